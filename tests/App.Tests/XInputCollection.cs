namespace Rookery.App.Tests;

/// <summary>
/// Tests that drive the X pointer and keyboard (xdotool) share the display with every other window test of this
/// assembly: they run alone, after the parallel ones, so no other test's window can sit under the pointer.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class XInputCollection
{
    public const string Name = "X pointer and keyboard";
}
