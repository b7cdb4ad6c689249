/*
 * Checks in which order FontLocator looks for the text font and its fallback, and what it reports.
 * Two tests replace its environment lookup, file check and fc-match query with delegates, so their
 * results do not depend on the machine; Run then does the search and fills PrimaryPath,
 * FallbackPath and Report. The last test calls Locate against the real system.
 */
using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.Platform;

public sealed class FontLocatorTests
{
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// The rows follow the precedence: environment, setting, standard path, fc-match. A named file
    /// that is missing is passed over instead of ending the search. In the last row the .ttc file
    /// exists and is offered twice, yet is refused for being a collection.
    /// </summary>
    public static TheoryData<string, string?, string[], string?, string?, string> Cases => new()
    {
        // name, env ROOKERY_FONT, files present, setting, fc-match answer, expected primary (or "null")
        { "standard path", null, [Dejavu], null, null, Dejavu },
        { "env wins over all", "/opt/a.ttf", ["/opt/a.ttf", "/opt/b.ttf", Dejavu], "/opt/b.ttf", null, "/opt/a.ttf" },
        { "setting beats standard", null, ["/opt/b.ttf", Dejavu], "/opt/b.ttf", null, "/opt/b.ttf" },
        { "missing env falls through", "/nope.ttf", [Dejavu], null, null, Dejavu },
        { "fc-match when nothing standard", null, ["/x/DejaVuSans.ttf"], null, "/x/DejaVuSans.ttf", "/x/DejaVuSans.ttf" },
        { "fc-match of another family refused", null, ["/x/Arial.ttf"], null, "/x/Arial.ttf", "null" },
        { "collections refused", "/x/DejaVuSans.ttc", ["/x/DejaVuSans.ttc"], null, "/x/DejaVuSans.ttc", "null" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PrimaryFontIsFoundInOrder(string name, string? env, string[] files, string? setting, string? fcMatch, string expected)
    {
        // Only the primary variable and DejaVu families get an answer, so the search for the
        // fallback font cannot pick up a row's values.
        var locator = new FontLocator(v => v == FontLocator.PrimaryVariable ? env : null, files.Contains, family => family.StartsWith("DejaVu") ? fcMatch : null);
        locator.Run(setting, null);
        // A plain truth check is used so that a failure can print the row's name and the search
        // report.
        Assert.True((expected == "null" ? null : expected) == locator.PrimaryPath, $"{name}: got {locator.PrimaryPath ?? "null"}; {locator.Report}");
    }

    [Fact]
    public void ReportSaysWhereFontsCameFromAndWhatWasTriedWhenMissing()
    {
        // Only the standard text font exists here, and the fallback variable points to a missing
        // file, so one search succeeds and the other fails with its attempts listed.
        var locator = new FontLocator(v => v == FontLocator.FallbackVariable ? "/gone.ttf" : null, p => p == Dejavu, _ => null);
        locator.Run(null, null);
        Assert.Equal(Dejavu, locator.RequirePrimary());
        Assert.Null(locator.FallbackPath);
        Assert.Contains($"text font: {Dejavu} (from standard path)", locator.Report);
        Assert.Contains("fallback font: NOT FOUND", locator.Report);
        Assert.Contains("$ROOKERY_FALLBACK_FONT=/gone.ttf (missing)", locator.Report);
        Assert.Contains("fc-match (not available)", locator.Report);

        var none = new FontLocator(_ => null, _ => false, _ => null);
        none.Run(null, null);
        // Asking for a required font that was not found throws, and the message names the package
        // to install.
        var error = Assert.Throws<FileNotFoundException>(none.RequirePrimary);
        Assert.Contains("fonts-dejavu-core", error.Message);
    }

    [Fact]
    public void OnThisMachineTheDebianFontsAreFound()
    {
        // Depends on the machine: both font packages have to be installed for this to pass.
        var found = FontLocator.Locate();
        Assert.True(found.PrimaryPath != null && found.FallbackPath != null,
            $"install fonts-dejavu-core and fonts-droid-fallback: {found.Report}");
    }
}
