/*
 * Starts the installed nginx as a child process with a configuration written for the one test, and
 * gives its address as BaseUrl. Config, logs, pid file and temp folders lie in a private folder,
 * so no system folder has to be writable. The constructor returns once the port accepts a
 * connection, so callers can send requests right away. Dispose kills the process first and then
 * deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Quennbrook.Client.Tests.Update;

/// <summary>Debian's nginx serving a folder on a loopback port, in the foreground, stopped on dispose.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public static bool Available => File.Exists("/usr/sbin/nginx");

    public NginxServer(string root)
    {
        _dir = Path.Combine(Path.GetTempPath(), "qb-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // The port goes into the configuration text, so it must be chosen before nginx starts.
        Port = VersionCheckTests.FreePort();
        string conf = Path.Combine(_dir, "nginx.conf");
        // With daemon and master process off, nginx stays the very process started here, so
        // HasExited and Kill act on the server itself. In this raw string double braces insert a
        // value and single ones are nginx's own.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_dir}}/nginx.pid;
            error_log {{_dir}}/error.log;
            events { worker_connections 128; }
            http {
                access_log off;
                client_body_temp_path {{_dir}}/body;
                proxy_temp_path {{_dir}}/proxy;
                fastcgi_temp_path {{_dir}}/fastcgi;
                uwsgi_temp_path {{_dir}}/uwsgi;
                scgi_temp_path {{_dir}}/scgi;
                sendfile on;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    location / { }
                }
            }
            """);
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _dir, "-e", Path.Combine(_dir, "error.log"), "-c", conf }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect("127.0.0.1", Port);
                break;
            }
            catch (SocketException)
            {
                // A refused connection is normal while nginx starts. The loop gives up when the
                // process has ended or after ten seconds, and puts the error log into the message.
                if (_process.HasExited || watch.Elapsed.TotalSeconds > 10)
                    throw new InvalidOperationException("nginx did not start: " + SafeRead(Path.Combine(_dir, "error.log")));
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    private static string SafeRead(string path)
    {
        // A missing log must not hide the start failure being reported; FileNotFoundException is
        // an IOException too.
        try { return File.ReadAllText(path); } catch (IOException) { return "(no log)"; }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
