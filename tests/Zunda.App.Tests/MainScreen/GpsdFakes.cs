using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zunda.App.Tests.MainScreen;

/// <summary>A TCP server speaking gpsd's JSON lines as a script says: one client at a time.</summary>
internal sealed class FakeGpsd : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private TcpClient? client;
    private StreamWriter? writer;

    public FakeGpsd() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Connections { get; private set; }

    /// <summary>Accepts the next client and returns the command it sent first.</summary>
    public async Task<string?> Accept(TimeSpan? limit = null)
    {
        using var cancel = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(10));
        client = await listener.AcceptTcpClientAsync(cancel.Token);
        Connections++;
        var stream = client.GetStream();
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadLineAsync(cancel.Token);
    }

    public async Task Send(params string[] lines)
    {
        foreach (var line in lines) await writer!.WriteLineAsync(line);
    }

    /// <summary>Drops the client, as a gpsd that stops does.</summary>
    public void Hangup()
    {
        client?.Dispose();
        client = null;
    }

    public void Dispose()
    {
        Hangup();
        listener.Stop();
    }

    public static string Tpv(int mode, double? lat, double? lon)
    {
        var b = new StringBuilder("{\"class\":\"TPV\",\"device\":\"/dev/ttyUSB0\",\"mode\":");
        b.Append(mode.ToString(CultureInfo.InvariantCulture));
        if (lat is { } la) b.Append(",\"lat\":").Append(la.ToString("R", CultureInfo.InvariantCulture));
        if (lon is { } lo) b.Append(",\"lon\":").Append(lo.ToString("R", CultureInfo.InvariantCulture));
        return b.Append('}').ToString();
    }

    public const string Version = "{\"class\":\"VERSION\",\"release\":\"3.22\",\"proto_major\":3,\"proto_minor\":14}";
}

/// <summary>A real gpsd started by gpsfake on a free port, replaying a small NMEA log of one position.</summary>
internal sealed class GpsFake : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    public static bool Available => FindOnPath("gpsfake") && (FindOnPath("gpsd") || File.Exists("/usr/sbin/gpsd"));

    public int Port { get; }

    public GpsFake(double lat, double lon)
    {
        folder = Directory.CreateTempSubdirectory("zunda-gpsfake-").FullName;
        var log = Path.Combine(folder, "fix.nmea");
        File.WriteAllText(log, Nmea(lat, lon, 30), Encoding.ASCII);
        Port = FreePort();
        var start = new ProcessStartInfo("gpsfake")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-q", "-P", Port.ToString(CultureInfo.InvariantCulture), "-c", "0.1", log }) start.ArgumentList.Add(a);
        // gpsd lives in sbin, which a test runner's PATH may lack.
        start.Environment["PATH"] = (Environment.GetEnvironmentVariable("PATH") ?? "") + ":/usr/sbin:/sbin";
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => process.HasExited;

    public void Stop()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>GGA, GSA and RMC sentences, one second apart, for a 3D fix at one position.</summary>
    public static string Nmea(double lat, double lon, int seconds)
    {
        var text = new StringBuilder();
        string la = Degrees(Math.Abs(lat), 2) + (lat >= 0 ? ",N" : ",S");
        string lo = Degrees(Math.Abs(lon), 3) + (lon >= 0 ? ",E" : ",W");
        for (int i = 0; i < seconds; i++)
        {
            var t = $"1200{i:00}.00";
            text.Append(Sentence($"GPGGA,{t},{la},{lo},1,08,0.9,1820.0,M,-8.0,M,,"));
            text.Append(Sentence("GPGSA,A,3,04,05,09,12,17,20,24,28,,,,,1.8,0.9,1.5"));
            text.Append(Sentence($"GPRMC,{t},A,{la},{lo},0.0,0.0,230626,,,A"));
        }
        return text.ToString();
    }

    private static string Degrees(double value, int width)
    {
        int whole = (int)value;
        double minutes = (value - whole) * 60;
        return whole.ToString(new string('0', width), CultureInfo.InvariantCulture) + minutes.ToString("00.0000", CultureInfo.InvariantCulture);
    }

    private static string Sentence(string body)
    {
        int sum = 0;
        foreach (var c in body) sum ^= c;
        return $"${body}*{sum:X2}\r\n";
    }

    /// <summary>
    /// A free port below the range the system hands out for outgoing connections and port 0. A port from that range
    /// can be taken, before gpsd binds it, as the source port of any connection on a busy machine, even of the
    /// service's own retries, which then reach themselves and never hear gpsd.
    /// </summary>
    private static int FreePort()
    {
        var low = 32768;
        try { low = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split('\t', ' ')[0], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        var from = Math.Max(1024, low - 12000);
        for (var attempt = 0; attempt < 200 && from < low; attempt++)
        {
            var port = Random.Shared.Next(from, low);
            try
            {
                var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        var given = ((IPEndPoint)any.LocalEndpoint).Port;
        any.Stop();
        return given;
    }

    private static bool FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin")
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}
