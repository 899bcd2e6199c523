/*
 * Measures what the desktop program costs while nobody touches it, on the login screen and on the
 * main screen. Run starts a private X server and calls Measure once for each data folder, after
 * Remember has prepared the second one. Measure starts the program, waits until the expected text
 * is in its trace file, and then compares process counters from /proc at both ends of a fixed
 * interval. Meanwhile Collect gathers frame counts from the program's output on other threads, in
 * a list that is locked for each access.
 */
using System.Diagnostics;
using System.Globalization;
using Zunda.App.Platform;
using Zunda.Server;
using Zunda.Server.Auth;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// The real window at rest, each time the same way: a private Xvfb server, the desktop binary on a fresh data folder
/// (the login screen), then on a folder with a remembered user (the main screen). For each: CPU of the whole process
/// (window, app and embedded backend) in cores, frames drawn and app steps per second, and its resident memory.
/// Options: --seconds S (per screen, default 30), --warmup S (default 8).
/// </summary>
public static class DesktopBench
{
    /// <summary>
    /// Returns 2 when the desktop binary is missing and 0 after both screens are measured; a screen
    /// that fails to appear throws. The display is disposed after the finally block, so it outlives
    /// both desktop processes.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        int seconds = Option(args, "--seconds", 30), warmup = Option(args, "--warmup", 8);
        var binary = Path.Combine(AppContext.BaseDirectory, "zunda.dll");
        if (!File.Exists(binary)) { Console.Error.WriteLine("desktop bench: zunda.dll is not beside the bench"); return 2; }
        var folder = Directory.CreateTempSubdirectory("zunda-bench-desktop-").FullName;
        using var display = XvfbServer.Start();
        try
        {
            Console.WriteLine($"desktop bench: display {display.Name}, {seconds} s per screen after {warmup} s, load {Load()}");
            var login = Path.Combine(folder, "login");
            Zunda.Realtime.PrivateFolder.Create(login);
            // The last text is what Measure looks for in the trace to know that this screen is up.
            // It must match the program's own wording, or the wait runs out.
            var first = Measure(binary, display.Name, login, "login screen", "Registrarse", seconds, warmup);

            var main = Path.Combine(folder, "main");
            // Must finish before the measurement, as it runs a backend of its own on the same
            // folder.
            await Remember(main, "banco");
            var second = Measure(binary, display.Name, main, "main screen", "Cerrar sesión", seconds, warmup);
            foreach (var r in new[] { first, second }) Console.WriteLine(r);
            Console.WriteLine($"  (goal on a still screen: ≤ 0.10 cores, ≤ 2 frames/s; load at the end {Load()})");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first number in /proc/loadavg is the average over one minute, so "0.42 0.30 0.25 ..." on
    /// 8 cores gives "0.42 on 8 cores". It shows whether other work disturbed the run.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores";

    /// <summary>A user signed in on the folder's own backend and past the tutorial: the window opens on the main screen.</summary>
    private static async Task Remember(string data, string user)
    {
        Zunda.Realtime.PrivateFolder.Create(data);
        // The configuration directory is set to a folder that is not created here, which keeps the
        // machine's own settings out of the bench.
        var settings = Settings.Load(["--data-directory", data], new Dictionary<string, string?> { ["ZUNDA_CONFIG_DIR"] = Path.Combine(data, "no-config") });
        // Set before BackendFor turns the settings into backend options.
        settings.OperatorSecret = OperatorSecretFile.ReadOrCreate(settings.DataDirectory);
        // The sign-in needs a running server, and what it leaves in the data folder is what the
        // desktop finds later. The block stops the server before the method returns.
        await using (var backend = await EmbeddedBackend.EnsureRunningAsync(Desktop.Program.BackendFor(settings)))
            (await TestSession.SignInAsync(backend.BaseUrl, data, user)).Dispose();
        // With three dollar signs only {{{user}}} is filled in, and the JSON's own double closing
        // braces stay text. The name is inserted as it is, so it must need no escaping.
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            $$$"""{"format":"zunda-preferences","version":1,"ints":{"User":1,"Tutorial":1},"floats":{},"strings":{"Username":"{{{user}}}"}}""");
    }

    /// <summary>
    /// One printed line per screen. The memory arrives in KiB and is shown in MiB, so 204800 prints
    /// as 200.
    /// </summary>
    private sealed record Result(string Screen, double Cores, double Frames, double Steps, long RssKiB)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"  {Screen,-13} cpu {Cores:0.000} cores  frames drawn {Frames:0.0}/s  app steps {Steps:0.0}/s  RSS {RssKiB / 1024.0:0} MiB");
    }

    /// <summary>
    /// Runs the desktop once on the given folder and returns its averages over the measured
    /// seconds. It blocks the calling thread throughout, and the process is stopped on success and
    /// on failure alike.
    /// </summary>
    private static Result Measure(string binary, string display, string data, string screen, string shownText, int seconds, int warmup)
    {
        var trace = Path.Combine(data, "trace.txt");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = data };
        info.ArgumentList.Add(binary);
        info.ArgumentList.Add("--data-directory");
        info.ArgumentList.Add(data);
        info.Environment["DISPLAY"] = display;
        // Both configuration locations are inside the data folder, so the user's own desktop
        // settings do not affect the result.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(data, "config");
        info.Environment["ZUNDA_CONFIG_DIR"] = Path.Combine(data, "config", "zunda");
        // Asks for a frame count each second; those are the lines that Collect reads from the
        // output.
        info.Environment["ZUNDA_FRAME_STATS_SECONDS"] = "1";
        info.Environment["ZUNDA_TRACE_TEXT"] = trace;
        // Nothing answers there: the fixed position is used, as on a machine without a receiver.
        info.Environment["ZUNDA_GPSD_PORT"] = "9";
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the desktop did not start");
        // The two output handlers run on pool threads while this method sleeps, so additions and
        // the final reading take the lock.
        var stats = new List<(DateTime At, long Drawn, long Steps)>();
        process.ErrorDataReceived += (_, e) => Collect(e.Data, stats);
        process.OutputDataReceived += (_, e) => Collect(e.Data, stats);
        // Reading both pipes all the time also keeps the program from blocking on a full one.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            // The 60 seconds cover the start of the process and the appearance of the text. The
            // trace file may not exist at first, and an early exit ends the wait at once.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(trace) && File.ReadAllText(trace).Contains(shownText, StringComparison.Ordinal)))
            {
                if (process.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException($"the {screen} did not show \"{shownText}\"");
                Thread.Sleep(200);
            }
            // Start-up work should have settled before the counters are read.
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            // The CPU counter is read next to the clock at both ends, so the two cover the same
            // interval. The sleep may last longer than asked, which is why the rates divide by the
            // measured time.
            var cpu0 = CpuSeconds(process.Id);
            var start = DateTime.UtcNow;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu1 = CpuSeconds(process.Id);
            var end = DateTime.UtcNow;
            long rss = RssKiB(process.Id);
            double wall = (end - start).TotalSeconds;
            long drawn, steps;
            lock (stats)
            {
                // Lines are stamped when they arrive, so those from start-up and warm-up are left
                // out here.
                var inside = stats.Where(s => s.At > start && s.At <= end).ToList();
                drawn = inside.Sum(s => s.Drawn);
                steps = inside.Sum(s => s.Steps);
            }
            // CPU seconds divided by elapsed seconds give cores: 3 seconds used over 30 is 0.100.
            // In the same way, 60 frames over 30 seconds are 2 per second.
            return new Result(screen, (cpu1 - cpu0) / wall, drawn / wall, steps / wall, rss);
        }
        finally
        {
            // Child processes are killed with the desktop, and the exit is awaited so that Run can
            // delete the folder afterwards.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    private static void Collect(string? line, List<(DateTime, long, long)> stats)
    {
        // "… frames: D drawn, S steps in T s"
        int at = line?.IndexOf("frames: ", StringComparison.Ordinal) ?? -1;
        // Covers other output lines as well as the null that marks the end of a stream.
        if (at < 0) return;
        // From "frames: 2 drawn, 60 steps in 1 s" the words are "2", "drawn,", "60" and so on, so
        // positions 0 and 2 hold the counts. A line of another form is ignored.
        var words = line![(at + 8)..].Split(' ');
        if (words.Length < 3 || !long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var drawn)
            || !long.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var steps)) return;
        lock (stats) stats.Add((DateTime.UtcNow, drawn, steps));
    }

    private static double CpuSeconds(int pid)
    {
        // Fields after the command name: utime and stime are the 14th and 15th of the whole line.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself contain spaces and brackets, so the split starts after the
        // last closing one. Index 0 is then field 3 of the line, and fields 14 and 15 are at 11
        // and 12.
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ
    }

    /// <summary>
    /// Reads the number from a line such as "VmRSS: 204800 kB", which gives 204800. The result is 0
    /// when the status has no such line.
    /// </summary>
    private static long RssKiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>A private X server for the run, on the first free display number from 90.</summary>
    private sealed class XvfbServer : IDisposable
    {
        private readonly Process process;

        /// <summary>
        /// Private because only Start hands out an instance, after the server's socket has
        /// appeared.
        /// </summary>
        private XvfbServer(Process process, string name) => (this.process, Name) = (process, name);

        public string Name { get; }

        public static XvfbServer Start()
        {
            for (int n = 90; n < 200; n++)
            {
                // A lock file or a socket means the number is taken. Should another server take it
                // after this check, Xvfb exits and the loop tries the next number.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var info = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1600x1600x24", "-nolisten", "tcp" })
                    info.ArgumentList.Add(a);
                Process process;
                // Process.Start throws Win32Exception when the executable cannot be started, and
                // this becomes a message naming the package. There is no point in trying other
                // numbers then.
                try { process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start"); }
                catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("Xvfb is not installed (package xvfb)"); }
                process.BeginErrorReadLine();
                process.BeginOutputReadLine();
                // The socket is the sign that clients can connect, so the desktop is not started
                // before it exists. A server not ready within 10 seconds is killed and the next
                // number is tried.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < until) Thread.Sleep(50);
                if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new XvfbServer(process, ":" + n.ToString(CultureInfo.InvariantCulture));
                if (!process.HasExited) process.Kill();
            }
            throw new InvalidOperationException("no free X display number for Xvfb");
        }

        /// <summary>
        /// Waits up to 5 seconds after the kill, so that the server is normally gone before its
        /// handle is released.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
