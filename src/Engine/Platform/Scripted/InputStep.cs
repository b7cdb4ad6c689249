namespace Rookery.Engine.Platform.Scripted;

/// <summary>One step of an input script: when it runs and what it does.</summary>
/// <param name="Index">Its position in the file, from 0 (for messages).</param>
/// <param name="Frame">The frame it runs in (1 is the first frame), or null when <paramref name="Time"/> says when.</param>
/// <param name="Time">Seconds of unscaled time since the first frame, or null when <paramref name="Frame"/> says when.</param>
/// <param name="Action">What it does.</param>
/// <param name="Target">The point of a move or click, the start of a drag.</param>
/// <param name="DragTo">The end of a drag.</param>
/// <param name="DragFrames">Frames a drag moves over (its release comes with the last move).</param>
/// <param name="Button">Mouse button of a down or up (0 left).</param>
/// <param name="Key">Key of a key step.</param>
/// <param name="Text">Text of a text step.</param>
public sealed record InputStep(
    int Index,
    int? Frame,
    double? Time,
    InputAction Action,
    InputTarget Target = default,
    InputTarget DragTo = default,
    int DragFrames = 0,
    int Button = 0,
    Key Key = Key.None,
    string Text = "");
