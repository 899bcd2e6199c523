using System.Globalization;
using System.Runtime.InteropServices;
using Zunda.Server;

// Standalone backend: dotnet Zunda.Server.dll --port 5310 --data DIR [--access-rules on|off]. Prints its URL, runs until
// SIGTERM or Ctrl+C.
var port = 5310;
string? data = null;
var rules = true;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length: port = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--data" when i + 1 < args.Length: data = args[++i]; break;
        case "--access-rules" when i + 1 < args.Length && args[i + 1] is "on" or "off": rules = args[++i] == "on"; break;
        default:
            Console.Error.WriteLine("usage: Zunda.Server [--port N] [--data DIR] [--access-rules on|off]");
            return 2;
    }
}
data ??= Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
    ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "zunda");

await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = data, Port = port, ConsoleLog = true, AccessRules = rules });
if (!backend.OwnsServer)
{
    Console.WriteLine($"Already running at {backend.BaseUrl}");
    return 0;
}
Console.WriteLine($"Listening on {backend.BaseUrl}");

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void Stop(PosixSignalContext context) { context.Cancel = true; stop.TrySetResult(); }
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
await stop.Task;
return 0;
