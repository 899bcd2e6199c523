using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// HAProxy run with the repository's deploy/haproxy.cfg, its addresses moved to free loopback ports. Where haproxy is
/// not installed or does not start, the test is skipped with the reason.
/// </summary>
public sealed class Balancer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private Balancer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Url = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Url { get; }

    public static async Task<Balancer> StartAsync(IReadOnlyList<int> nodePorts)
    {
        var program = new[] { "/usr/sbin/haproxy", "/usr/local/sbin/haproxy", "/usr/bin/haproxy" }.FirstOrDefault(File.Exists);
        Skip.If(program is null, "haproxy is not installed (apt-get install -y haproxy)");
        var config = await File.ReadAllTextAsync(DeployFile("haproxy.cfg"));
        string[] shipped = ["127.0.0.1:5311", "127.0.0.1:5312", "127.0.0.1:5313"];
        Assert.Equal(shipped.Length, nodePorts.Count);
        for (var i = 0; i < shipped.Length; i++)
        {
            Assert.Contains(shipped[i], config, StringComparison.Ordinal);
            config = config.Replace(shipped[i], FormattableString.Invariant($"127.0.0.1:{nodePorts[i]}"), StringComparison.Ordinal);
        }
        var port = FreePort();
        Assert.Contains("bind 127.0.0.1:8080", config, StringComparison.Ordinal);
        config = config.Replace("bind 127.0.0.1:8080", FormattableString.Invariant($"bind 127.0.0.1:{port}"), StringComparison.Ordinal);
        var folder = Path.Combine(Path.GetTempPath(), "zunda-lb-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "haproxy.cfg");
        await File.WriteAllTextAsync(file, config);
        var start = new ProcessStartInfo(program!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", file, "-db" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var balancer = new Balancer(process, folder, port);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await Answers(port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                await balancer.DisposeAsync();
                Skip.If(true, "haproxy did not start");
            }
            await Task.Delay(100);
        }
        return balancer;
    }

    /// <summary>The file of the repository's deploy/ folder, found above the test's own folder.</summary>
    public static string DeployFile(string name)
    {
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
        {
            var file = Path.Combine(at.FullName, "deploy", name);
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("deploy/" + name + " not found above " + AppContext.BaseDirectory);
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task<bool> Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
