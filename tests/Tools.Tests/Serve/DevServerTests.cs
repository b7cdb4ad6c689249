/*
 * Starts a DevServer over a temporary folder and queries it with a real HttpClient.
 * InitializeAsync writes the tree, subscribes to the request log and starts the server;
 * DisposeAsync stops it and deletes the tree, so each test has its own server, hit counts and
 * failure settings. Get returns status and body together, which lets tests inspect error answers
 * as well. Failures are set either by FailPath in the process or by POST to the control paths
 * under /_serve.
 */
using System.Net;
using System.Text;
using Rookery.Tools.Serve;

namespace Rookery.Tools.Tests.Serve;

public sealed class DevServerTests : IAsyncLifetime
{
    private static readonly HttpClient Client = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "devserver-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Written from the server's request handling and read by the test, so each access takes the
    /// lock on the list itself.
    /// </summary>
    private readonly List<string> _lines = new();
    private DevServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "App", "config"));
        Directory.CreateDirectory(Path.Combine(_root, "app", "assetbundle"));
        File.WriteAllText(Path.Combine(_root, "App", "config", "android_c.json"), "{\"appName\":\"App\"}");
        File.WriteAllText(Path.Combine(_root, "App", "config", "android_c.json.sig"), "SIG");
        // The bytes 0 and 255 would be damaged if the server passed the file through a text
        // encoding.
        File.WriteAllBytes(Path.Combine(_root, "app", "assetbundle", "f-1.ab"), new byte[] { 0, 1, 2, 255 });
        // Lies beside the served tree, one level above its root. From /app, the first ".." leads
        // to the root and the second to this folder, which is the path the traversal cases try.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "devserver-outside.txt"), "secret");
        _server = new DevServer(_root);
        // Subscribed before the start, so that no request can go unlogged.
        _server.RequestLogged += l =>
        {
            lock (_lines)
            {
                _lines.Add(l);
            }
        };
        await _server.StartAsync(0);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it isn't serving files while they are deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private async Task<(HttpStatusCode Code, byte[] Body)> Get(string pathAndQuery)
    {
        using var response = await Client.GetAsync(_server.BaseUrl + pathAndQuery);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The query form maps platform=android_c to config/android_c.json, and config.sig to the same
    /// name with .sig. A platform without a file gives 404, one containing path parts gives 400,
    /// and a folder gives 404. A null body means that only the status and the absence of the marker
    /// text are checked.
    /// </summary>
    [Theory]
    [InlineData("/app/assetbundle/f-1.ab", HttpStatusCode.OK, "\0\u0001\u0002\u00ff")]
    [InlineData("/App/config?platform=android_c", HttpStatusCode.OK, "{\"appName\":\"App\"}")]
    [InlineData("/App/config.sig?platform=android_c", HttpStatusCode.OK, "SIG")]
    [InlineData("/App/config/android_c.json", HttpStatusCode.OK, "{\"appName\":\"App\"}")]
    [InlineData("/App/config?platform=android", HttpStatusCode.NotFound, null)]
    [InlineData("/App/config?platform=../../x", HttpStatusCode.BadRequest, null)]
    [InlineData("/missing.txt", HttpStatusCode.NotFound, null)]
    [InlineData("/app/%2E%2E/%2E%2E/devserver-outside.txt", HttpStatusCode.NotFound, null)]
    [InlineData("/app/..%2F..%2Fdevserver-outside.txt", HttpStatusCode.NotFound, null)]
    [InlineData("/app", HttpStatusCode.NotFound, null)]
    public async Task ServesFilesAndTheConfigurationFormButNothingOutsideTheTree(string path, HttpStatusCode code, string? body)
    {
        var (status, bytes) = await Get(path);
        Assert.Equal(code, status);
        if (body != null)
        {
            Assert.Equal(body.Select(c => (byte)c).ToArray(), bytes);
        }

        // Latin-1 maps every byte to one character, so the search works on binary and error bodies
        // too.
        Assert.DoesNotContain("secret", Encoding.Latin1.GetString(bytes));
    }

    [Fact]
    public async Task ChosenPathsFailTheGivenNumberOfTimesAndEveryRequestIsLogged()
    {
        _server.FailPath("/app/assetbundle/f-1.ab", 2);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get("/app/assetbundle/f-1.ab")).Code);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get("/app/assetbundle/f-1.ab")).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get("/app/assetbundle/f-1.ab")).Code);
        // Hits counts the two failed requests as well as the one that succeeded.
        Assert.Equal(3, _server.Hits("/app/assetbundle/f-1.ab"));

        // A request is logged once its answer is written, which the client may see complete a moment before.
        Assert.True(SpinWait.SpinUntil(() => { lock (_lines) { return _lines.Count >= 3; } }, TimeSpan.FromSeconds(5)));
        lock (_lines)
        {
            // The order is certain because each request was awaited before the next. The last
            // number on the 200 line is the size of the four-byte file.
            Assert.Equal(new[] { "[Serve] GET /app/assetbundle/f-1.ab 500 17", "[Serve] GET /app/assetbundle/f-1.ab 500 17", "[Serve] GET /app/assetbundle/f-1.ab 200 4" }, _lines);
        }
    }

    [Fact]
    public async Task ControlEndpointSetsAndClearsFailures()
    {
        // A count of -1 does not run out: three requests fail in a row, and only the reset ends
        // it. The path is given without a query, yet it matches requests that carry ?platform=.
        using (var r = await Client.PostAsync(_server.BaseUrl + "/_serve/fail?path=/App/config&count=-1", null))
        {
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.InternalServerError, (await Get("/App/config?platform=android_c")).Code);
        }

        using (var r = await Client.PostAsync(_server.BaseUrl + "/_serve/reset", null))
        {
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, (await Get("/App/config?platform=android_c")).Code);
        // The control paths accept POST; a plain GET gets 405 and is not looked up as a file.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await Get("/_serve/reset")).Code);
    }

    [Fact]
    public void ListensOnLoopbackOnly()
    {
        // The server was started with port 0, so Port must report the one the system chose.
        Assert.NotEqual(0, _server.Port);
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
    }
}
