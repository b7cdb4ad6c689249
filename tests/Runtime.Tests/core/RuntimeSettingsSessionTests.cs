/*
 * Checks the session fields of RuntimeSettingsData on a new object for their defaults, then on the
 * result of Parse for values given in JSON.
 */
using System.Text;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Tests.Core;

public class RuntimeSettingsSessionTests
{
    [Fact]
    public void SessionLimitsHaveGenerousDefaultsAndReadFromTheFile()
    {
        var defaults = new RuntimeSettingsData();
        Assert.Equal(15, defaults.sessionConnectTimeoutSeconds);
        Assert.Equal(3, defaults.sessionMaxDeliveryRetries);
        Assert.Equal(16L * 1024 * 1024, defaults.sessionMaxPendingBytes);

        var problems = new List<string>();
        var read = RuntimeSettingsData.Parse(Encoding.UTF8.GetBytes("""
            { "sessionConnectTimeoutSeconds": 5, "sessionMaxDeliveryRetries": 0, "sessionMaxPendingBytes": -1 }
            """), problems);
        Assert.Equal(5, read.sessionConnectTimeoutSeconds);
        // Zero retries is a valid value and is kept, whereas the negative byte limit falls back to
        // its 16 MiB default and is the only problem reported.
        Assert.Equal(0, read.sessionMaxDeliveryRetries);
        Assert.Equal(16L * 1024 * 1024, read.sessionMaxPendingBytes);
        Assert.Single(problems, p => p.Contains("sessionMaxPendingBytes"));
    }
}
