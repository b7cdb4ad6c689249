using Rookery.Engine.Platform;

namespace Rookery.Engine.Raylib.Tests;

/// <summary>The system fonts the tests need, or a failure saying which package to install.</summary>
internal static class Fonts
{
    public static (string Primary, string Fallback) Require()
    {
        var found = FontLocator.Locate();
        if (found.PrimaryPath == null || found.FallbackPath == null)
            Assert.Fail($"font tests need fonts-dejavu-core and fonts-droid-fallback. {found.Report}");
        return (found.PrimaryPath, found.FallbackPath);
    }
}
