namespace Rookery.Engine.Diagnostics;

/// <summary>One row of the console's list: an entry and, when repeated lines are collapsed, how many it stands for.</summary>
/// <param name="Entry">The first entry of the row.</param>
/// <param name="Repeats">1, or the number of identical entries collapsed into the row.</param>
public readonly record struct LogRow(LogEntry Entry, int Repeats);
