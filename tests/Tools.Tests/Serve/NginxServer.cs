/*
 * Runs a real nginx process so that tests can fetch a published tree from an ordinary web server.
 * Start picks a port, writes a configuration into a temporary folder, launches the binary and
 * polls until a connection is accepted; only then does a caller get an instance. The instance owns
 * both the process and the folder, and Dispose ends the one and deletes the other. AccessLog reads
 * from that same folder, so it has to be read before Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Rookery.Tools.Tests.Serve;

/// <summary>
/// Debian's nginx serving a published tree on a free loopback port, from a generated configuration in a folder of
/// its own; the configuration service form "/APP/config?platform=NAME" maps to "APP/config/NAME.json".
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private const string Binary = "/usr/sbin/nginx";
    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The access log's lines ("METHOD PATH STATUS BYTES RANGE").</summary>
    public string[] AccessLog => File.Exists(Path.Combine(_prefix, "access.log")) ? File.ReadAllLines(Path.Combine(_prefix, "access.log")) : [];

    public static NginxServer Start(string root, string appName)
    {
        Assert.True(File.Exists(Binary), $"{Binary} is missing: the launcher's package list installs nginx");
        var prefix = Directory.CreateTempSubdirectory("rookery-nginx").FullName;
        // Attempts 0 to 5 give at most six launches. Another launch follows only when the error
        // log names an address in use; any other failure throws at once with the log text.
        for (int attempt = 0; ; attempt++)
        {
            // FreePort lets go of the port before nginx binds it, so another process can take it
            // in between. Each pass therefore picks a new port and rewrites the configuration with
            // it.
            int port = FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, Path.GetFullPath(root), appName, port));
            var psi = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // With -e nginx writes its error log there even before it has parsed the
            // configuration, and that text decides about a retry below.
            foreach (var a in new[] { "-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
            {
                psi.ArgumentList.Add(a);
            }

            var process = Process.Start(psi)!;
            var clock = Stopwatch.StartNew();
            // "daemon off" keeps the launched process in the foreground as the master, so
            // HasExited means the start failed and ends the wait before the 10 seconds are up.
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                if (Accepts(port))
                {
                    return new NginxServer(process, prefix, port);
                }

                Thread.Sleep(20);
            }

            var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
            if (attempt >= 5 || !log.Contains("Address already in use", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("nginx did not start: " + log);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The nginx workers are children of this process, hence the whole tree; the wait of up
            // to 5 seconds lets them end before their folder is deleted.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The configuration this test set-up runs; docs/hot-update.md shows the same server block.</summary>
    private static string Config(string prefix, string root, string appName, int port) => $$"""
        worker_processes 1;
        daemon off;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 64; }
        http {
            log_format plain '$request_method $request_uri $status $body_bytes_sent "$http_range"';
            access_log {{prefix}}/access.log plain;
            client_body_temp_path {{prefix}}/body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            types { application/json json; text/plain txt lua; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location = /{{appName}}/config {
                    if ($arg_platform !~ "^[A-Za-z0-9_.-]+$") { return 400; }
                    try_files /{{appName}}/config/$arg_platform.json =404;
                }
                location = /{{appName}}/config.sig {
                    if ($arg_platform !~ "^[A-Za-z0-9_.-]+$") { return 400; }
                    try_files /{{appName}}/config/$arg_platform.json.sig =404;
                }
            }
        }
        """;

    /// <summary>
    /// Binding port 0 makes the system choose a free port, which must be read while the probe is
    /// still listening.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Opens and closes a bare TCP connection without sending a request; a SocketException only
    /// means nginx is not listening yet.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
