namespace Rookery.Engine.UI;

/// <summary>Where a run of a graphic's vertices lies in its canvas's batch: its start, how many are drawn, and how many fit there.</summary>
internal readonly record struct BatchPlace(int Start, int Count, int Capacity);
