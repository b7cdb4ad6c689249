/*
 * Feeds small JSON texts to RuntimeSettingsData.Parse and checks the two ways it reports trouble.
 * A bad value leaves its field at the default and adds an entry to the caller's problems list,
 * while text that is not a JSON object throws a FormatException.
 */
using System.Text;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Tests.Core;

public class RuntimeSettingsDataTests
{
    [Fact]
    public void EmptyObjectGivesTheDefaults()
    {
        var problems = new List<string>();
        var d = RuntimeSettingsData.Parse("{}"u8, problems);
        Assert.Equal((10.0, 20.0), (d.httpConnectTimeoutSeconds, d.httpIdleTimeoutSeconds));
        Assert.Equal((1L << 20, 16L << 20, 64L * 1024), (d.updateConfigMaxBytes, d.updateManifestMaxBytes, d.updateFileSizeMarginBytes));
        Assert.Empty(problems);
    }

    public static TheoryData<string, string, bool> Values => new()
    {
        // JSON member, value, accepted
        { "httpIdleTimeoutSeconds", "2.5", true },
        { "httpIdleTimeoutSeconds", "0", false },
        { "httpIdleTimeoutSeconds", "-1", false },
        { "httpIdleTimeoutSeconds", "\"5\"", false },
        { "httpConnectTimeoutSeconds", "1e9", false },
        { "updateManifestMaxBytes", "1024", true },
        { "updateManifestMaxBytes", "0", false },
        { "updateManifestMaxBytes", "1.5", false },
        { "updateFileSizeMarginBytes", "0", true },
        { "updateConfigMaxBytes", "null", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void BadValuesKeepTheDefaultAndAreReported(string member, string value, bool accepted)
    {
        var problems = new List<string>();
        // The value is pasted in raw, so a row can hold a number, a quoted string or null. The
        // extra unknown member must go unreported, since an accepted row expects no problems at
        // all.
        var d = RuntimeSettingsData.Parse(Encoding.UTF8.GetBytes($"{{ \"{member}\": {value}, \"unknown\": [1] }}"), problems);
        var defaults = new RuntimeSettingsData();
        var field = typeof(RuntimeSettingsData).GetField(member)!;
        // A value counts as accepted when the field differs from that of a fresh instance, so an
        // accepted row must not use the default: 1024 works because the manifest limit defaults to
        // 16 MiB.
        Assert.Equal(accepted, !Equals(field.GetValue(defaults), field.GetValue(d)));
        Assert.Equal(accepted ? 0 : 1, problems.Count);
        if (!accepted)
        {
            Assert.Contains(member, problems[0]);
        }
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    public void TextThatIsNotAJsonObjectIsAFormatError(string text)
    {
        Assert.Throws<FormatException>(() => RuntimeSettingsData.Parse(Encoding.UTF8.GetBytes(text), new List<string>()));
    }
}
