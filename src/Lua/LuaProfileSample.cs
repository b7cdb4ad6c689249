namespace Rookery.Lua;

/// <summary>The totals of one named profiler sample: how often it was taken and how long it ran altogether.</summary>
public readonly record struct LuaProfileSample(int Count, double TotalMilliseconds);
