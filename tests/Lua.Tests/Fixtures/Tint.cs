namespace Rookery.Lua.Tests.Fixtures;

/// <summary>A host value type registered with the layer, like the engine's colours.</summary>
public readonly record struct Tint(float R, float G, float B);
