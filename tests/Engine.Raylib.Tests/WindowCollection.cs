namespace Rookery.Engine.Raylib.Tests;

/// <summary>raylib has one window per process and is not thread-safe: window tests run one at a time on one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "raylib window";
}
