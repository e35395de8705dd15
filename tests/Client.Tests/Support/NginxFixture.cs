/*
 * Runs a real nginx over a given folder so that tests can compare it with the project's own
 * server. Start writes a configuration into a new temporary folder, launches the process and polls
 * the port until it accepts a connection, trying again with another port if that fails. The
 * returned fixture owns the process and the temporary folder, and Dispose ends the first before
 * deleting the second. The served folder belongs to the caller and is left alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quennbrook.Client.Tests.Support;

/// <summary>
/// Debian's nginx serving a folder on a loopback port, as the current user, with its
/// configuration, pid, logs and temporary files in a folder of its own. Stopped and cleaned up
/// when disposed.
/// </summary>
public sealed class NginxFixture : IPublishServer
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _dir;
    private bool _disposed;

    private NginxFixture(Process process, string dir, string root, int port)
    {
        _process = process;
        _dir = dir;
        Root = root;
        Port = port;
    }

    public static bool IsInstalled => File.Exists(Binary);

    public PublishServerKind Kind => PublishServerKind.Nginx;

    public string Url => $"http://127.0.0.1:{Port}/";

    public string Root { get; }

    public int Port { get; }

    /// <summary>The access log so far, one request per line.</summary>
    public string AccessLog => ReadShared(Path.Combine(_dir, "access.log"));

    public string ErrorLog => ReadShared(Path.Combine(_dir, "error.log"));

    /// <summary>
    /// Makes up to five attempts, each with its own folder and port, and throws the last failure if
    /// none comes up. A failed attempt is disposed before the next begins, so it leaves no process
    /// running.
    /// </summary>
    public static NginxFixture Start(string root)
    {
        if (!IsInstalled) throw new InvalidOperationException($"nginx is not installed ({Binary}); run scripts/setup.sh");
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"folder to serve '{root}' does not exist");

        // The port is chosen by the system, released, then taken by nginx; another process can win it meanwhile, so retry.
        Exception? last = null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "qb-nginx-" + Guid.NewGuid().ToString("N"));
            // nginx creates the last folder of each temp path itself but not the parent, so "tmp"
            // has to be there first.
            Directory.CreateDirectory(Path.Combine(dir, "tmp"));
            int port = FreePort();
            File.WriteAllText(Path.Combine(dir, "nginx.conf"), Config(dir, fullRoot, port));
            var psi = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The prefix and the early error log are given here because nginx uses them before it
            // has read the configuration; its built-in paths may not be writable for the current
            // user.
            foreach (var a in new[] { "-p", dir + "/", "-c", Path.Combine(dir, "nginx.conf"), "-e", Path.Combine(dir, "error.log") })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            ChildProcesses.Track(p);
            // Both redirected pipes are drained, since a full pipe would block nginx.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var fixture = new NginxFixture(p, dir, fullRoot, port);
            if (fixture.WaitReady(TimeSpan.FromSeconds(30))) return fixture;
            // The error log is read into the message now, because Dispose deletes the folder it
            // lies in.
            last = new InvalidOperationException($"nginx did not come up on port {port}:\n{fixture.ErrorLog}");
            fixture.Dispose();
        }
        throw last!;
    }

    /// <summary>
    /// In this raw string double braces insert a value and single braces are plain text, as nginx
    /// needs them. Running without daemon and master keeps nginx in the very process that was
    /// started, so HasExited and Kill act on the server itself.
    /// </summary>
    private static string Config(string dir, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{dir}}/nginx.pid;
        error_log {{dir}}/error.log warn;
        events { worker_connections 128; }
        http {
            access_log {{dir}}/access.log;
            client_body_temp_path {{dir}}/tmp/body;
            proxy_temp_path {{dir}}/tmp/proxy;
            fastcgi_temp_path {{dir}}/tmp/fastcgi;
            uwsgi_temp_path {{dir}}/tmp/uwsgi;
            scgi_temp_path {{dir}}/tmp/scgi;
            types { text/plain txt; }
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_timeout 30;
            server {
                listen 127.0.0.1:{{port}};
                server_name localhost;
                root {{root}};
                autoindex off;
                location / { }
            }
        }
        """;

    /// <summary>
    /// Ready means that a TCP connection is accepted. A process that has exited ends the wait at
    /// once, while a refused connection is tried again after 25 ms until the time is up.
    /// </summary>
    private bool WaitReady(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_process.HasExited) return false;
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(25); }
        }
        return false;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// nginx keeps its logs open for writing, so the file is opened with full sharing. A log that
    /// does not exist yet reads as empty.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return string.Empty; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                // Waits for the process to end, for at most five seconds, so that it no longer
                // writes into the folder deleted below.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
