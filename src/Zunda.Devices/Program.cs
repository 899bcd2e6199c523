/*
 * Runs the simulator from the command line and turns the outcome into an exit code: 0 for success,
 * 1 when the backend or the provisioned set is missing or provisioning is refused, 2 for wrong
 * usage. Run parses the options and finds the backend, then either provisions devices and saves
 * their keys or starts devices from a saved set. Provisioning therefore has to come first for a
 * data folder. Started devices run until "q" or Ctrl+C cancels the shared quit token.
 */
using System.Globalization;
using Zunda.Devices;

return await Cli.Run(args);

/// <summary>dotnet run --project src/Zunda.Devices -- &lt;command&gt; [options]</summary>
internal static class Cli
{
    private const string Usage = """
        Zunda device simulator

          provision   make the devices in the database and print their names and keys
          sensor | button | cam | relay | sentinel | box   run one simulated device
          all         run every provisioned device

        Options:
          --server URL          backend root (default: the one the desktop started for --data-dir)
          --data-dir DIR        the desktop's data folder (default: $XDG_DATA_HOME/zunda)
          --operator-secret S   operator credential for provision (or ZUNDA_OPERATOR_SECRET; default:
                                the one the desktop generated in --data-dir)
          --fresh               provision: new keys even if a set exists
          --fps N               camera pictures per second (default 1)
          --motion-every S      sensor: a motion every S seconds (default: only on "m")
          --json                one JSON object per event instead of plain lines

        While running, type: m = motion, p = press the panic button, q = quit.
        """;

    public static async Task<int> Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var command = args[0];
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        var switches = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--json" or "--fresh") { switches.Add(a[2..]); continue; }
            // Options other than the two switches need a value, so a final "--fps" is refused just
            // like a word without dashes.
            if (!a.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"Unexpected argument '{a}'.\n\n{Usage}");
                return 2;
            }
            // Steps past the value as well: "--fps 2" stores "2" under "fps", and a repeated
            // option keeps its last value.
            flags[a[2..]] = args[++i];
        }

        var data = flags.GetValueOrDefault("data-dir") ?? ServerLocator.DefaultDataFolder();
        // The final slash matters when RelayClient resolves "relay/" against this root: without
        // it, a root ending in "/app" would lose its "app" part.
        Uri? server = flags.TryGetValue("server", out var s) ? new Uri(s.EndsWith('/') ? s : s + "/") : ServerLocator.FromDataFolder(data);
        if (server == null)
        {
            Console.Error.WriteLine($"No backend found for {data}: start the app first (dotnet run --project src/Zunda.Desktop) or give --server.");
            return 1;
        }
        var events = EventSink.Console(switches.Contains("json"));

        if (command == "provision")
        {
            var set = (switches.Contains("fresh") ? null : DeviceSet.Load(data)) ?? DeviceSet.Fresh();
            // The first source that is not null wins. An empty option value also ends the search,
            // and the provisioner then sends no credential.
            var secret = flags.GetValueOrDefault("operator-secret") ?? Environment.GetEnvironmentVariable("ZUNDA_OPERATOR_SECRET")
                ?? ServerLocator.OperatorSecret(data);
            try { await Provisioner.ProvisionAsync(server, set, secret); }
            catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            // Saved only after provisioning succeeded, so a refused "--fresh" leaves the earlier
            // set in the folder.
            set.Save(data);
            foreach (var d in set.Devices)
            {
                var link = DeviceKinds.AppKind(d.Kind) is { } kind ? $"link as \"{kind}\"" : "not linked";
                events.Emit(d.Name, d.Kind, "provisioned", $"key {d.Key} ({link})");
                if (!Zunda.Realtime.Auth.DeviceKeys.IsStrong(d.Key))
                    Console.Error.WriteLine($"{d.Name}: its key is short; \"provision --fresh\" gives every device a new one of 140 bits");
            }
            return 0;
        }

        // Null marks an unknown command. This comes after the backend lookup, so a misspelt
        // command with no backend found returns 1, not 2.
        var kinds = command == "all" ? DeviceKinds.All : DeviceKinds.All.Contains(command) ? [command] : null;
        if (kinds == null)
        {
            Console.Error.WriteLine($"Unknown command '{command}'.\n\n{Usage}");
            return 2;
        }
        var provisioned = DeviceSet.Load(data);
        if (provisioned == null)
        {
            Console.Error.WriteLine($"Nothing is provisioned in {data}: run \"provision\" first.");
            return 1;
        }
        var options = new SimulatorOptions
        {
            Server = server, DataFolder = data,
            PicturesPerSecond = flags.TryGetValue("fps", out var fps) ? double.Parse(fps, CultureInfo.InvariantCulture) : 1,
            MotionEverySeconds = flags.TryGetValue("motion-every", out var m) ? double.Parse(m, CultureInfo.InvariantCulture) : 0,
        };
        await using var simulator = new Simulator(options, events);
        using var quit = new CancellationTokenSource();
        // Stops Ctrl+C from killing the process, so that Run returns normally and the simulator is
        // disposed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Cancel(); };
        await simulator.StartAsync(provisioned, kinds, quit.Token);
        // ReadLine blocks, hence a task of its own. It starts after StartAsync because Command
        // walks the device list filled there. End of input ends only this task; the devices keep
        // running.
        _ = Task.Run(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                var c = line.Trim().ToLowerInvariant();
                if (c is "q" or "quit" or "salir") { quit.Cancel(); return; }
                if (c.Length > 0 && !simulator.Command(c)) Console.Error.WriteLine("Commands: m = motion, p = press, q = quit");
            }
        });
        // This wait can end only by cancellation, so the exception is the normal way out.
        try { await Task.Delay(Timeout.Infinite, quit.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }
}
