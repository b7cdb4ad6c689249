namespace Rookery.Tweens;

/// <summary>One item of a sequence: a nested tween or a callback, at a time on the sequence's timeline.</summary>
internal readonly record struct SequenceEntry(float At, Tween? Tween, Action? Callback);
