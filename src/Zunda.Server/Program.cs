using System.Globalization;
using System.Runtime.InteropServices;
using Zunda.Server;
using Zunda.Server.Auth;

// Standalone backend: dotnet Zunda.Server.dll --port 5310 --data DIR [--access-rules on|off] [--operator-secret S]
// [--public-host NAME] [--trusted-proxies A,B] [--max-connections N] [--request-headers-timeout-seconds S]
// [--stream-buffer-bytes N] [--streams-per-user N] [--map-data EXTRACT.osm.pbf] [--alert-retention-days N]
// [--feed-posts-kept N] [--messages-kept N] [--route-copy-retention-days N] [--store postgres://USER:PASSWORD@HOST:PORT/DB]
// [--change-log-hours N] [--objects-folder DIR]. Without --store (or ZUNDA_STORE) everything is kept in SQLite files of the
// data folder; --objects-folder (ZUNDA_OBJECTS_FOLDER) names a folder the nodes share for stored objects.
// export / import / migrate move a deployment (see MoveCommand).
// Prints its URL and where the operator secret is kept, runs until SIGTERM or Ctrl+C.
const string usage = "usage: Zunda.Server [--port N] [--data DIR] [--access-rules on|off] [--operator-secret S] [--public-host NAME]"
    + " [--trusted-proxies A,B] [--max-connections N] [--request-headers-timeout-seconds S] [--stream-buffer-bytes N] [--streams-per-user N]"
    + " [--map-data EXTRACT.osm.pbf] [--alert-retention-days N] [--alerts-kept N] [--feed-posts-kept N] [--messages-kept N] [--route-copy-retention-days N]"
    + " [--store postgres://USER:PASSWORD@HOST:PORT/DB] [--change-log-hours N] [--objects-folder DIR]\n"
    + Zunda.Server.Moving.MoveCommand.Usage;
if (args is ["export" or "import" or "migrate", ..]) return await Zunda.Server.Moving.MoveCommand.RunAsync(args);
var port = 5310;
string? data = null;
var rules = true;
var secret = Environment.GetEnvironmentVariable("ZUNDA_OPERATOR_SECRET") ?? "";
var publicHost = Environment.GetEnvironmentVariable("ZUNDA_PUBLIC_HOST") ?? "";
var proxies = Environment.GetEnvironmentVariable("ZUNDA_TRUSTED_PROXIES") ?? "";
var connections = new Zunda.Server.Hosting.ConnectionOptions();
var realtime = new Zunda.Server.Realtime.RealtimeOptions();
var retention = new Zunda.Server.Retention.RetentionOptions();
var mapData = Environment.GetEnvironmentVariable("ZUNDA_MAP_DATA") ?? "";
var objectsFolder = Environment.GetEnvironmentVariable("ZUNDA_OBJECTS_FOLDER") ?? "";
var store = Environment.GetEnvironmentVariable("ZUNDA_STORE") ?? "";
var changeLogAge = TimeSpan.FromHours(24);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length: port = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--data" when i + 1 < args.Length: data = args[++i]; break;
        case "--access-rules" when i + 1 < args.Length && args[i + 1] is "on" or "off": rules = args[++i] == "on"; break;
        case "--operator-secret" when i + 1 < args.Length: secret = args[++i]; break;
        case "--public-host" when i + 1 < args.Length: publicHost = args[++i]; break;
        case "--trusted-proxies" when i + 1 < args.Length: proxies = args[++i]; break;
        case "--request-headers-timeout-seconds" when i + 1 < args.Length:
            connections = connections with { RequestHeadersTimeout = TimeSpan.FromSeconds(double.Parse(args[++i], CultureInfo.InvariantCulture)) }; break;
        case "--max-connections" when i + 1 < args.Length: connections = connections with { MaxConnections = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--stream-buffer-bytes" when i + 1 < args.Length: realtime = realtime with { StreamBufferBytes = long.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--streams-per-user" when i + 1 < args.Length: realtime = realtime with { StreamsPerUser = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--map-data" when i + 1 < args.Length: mapData = args[++i]; break;
        case "--objects-folder" when i + 1 < args.Length: objectsFolder = args[++i]; break;
        case "--store" when i + 1 < args.Length: store = args[++i]; break;
        case "--change-log-hours" when i + 1 < args.Length: changeLogAge = TimeSpan.FromHours(double.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--alert-retention-days" when i + 1 < args.Length:
            retention = retention with { AlertAge = TimeSpan.FromDays(double.Parse(args[++i], CultureInfo.InvariantCulture)) }; break;
        case "--alerts-kept" when i + 1 < args.Length: retention = retention with { AlertsKept = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--feed-posts-kept" when i + 1 < args.Length: retention = retention with { FeedKept = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--messages-kept" when i + 1 < args.Length: retention = retention with { MessagesKept = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--route-copy-retention-days" when i + 1 < args.Length:
            retention = retention with { RouteCopyAge = TimeSpan.FromDays(double.Parse(args[++i], CultureInfo.InvariantCulture)) }; break;
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}
data = Path.GetFullPath(data ?? Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
    ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "zunda"));

var configured = secret.Length > 0;
EmbeddedBackend backend;
try
{
    Zunda.Realtime.PrivateFolder.Ensure(data);
    secret = OperatorSecretFile.Resolve(secret, data);
    backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
    {
        DataDirectory = data, Port = port, ConsoleLog = true,
        // The app sends contact mail from the account the tree names, which the mail server must log in.
        SeedNodes = new Dictionary<string, string> { [Zunda.Protocol.TreeLayout.Join(Zunda.Protocol.UserNodes.Root, Zunda.Protocol.UserNodes.Mail)] = BackendOptions.DefaultOperatorMail },
        Store = store.Length > 0 ? new Zunda.Server.Postgres.PostgresOptions { Address = store, ChangeLogAge = changeLogAge } : null, AccessRules = rules, PublicHost = publicHost, Connections = connections, Realtime = realtime, Retention = retention,
        StaticMaps = new Zunda.Server.Maps.StaticMapOptions { MapData = mapData.Length > 0 ? mapData : null },
        Storage = new Zunda.Server.Storage.StorageOptions { SharedFolder = objectsFolder.Length > 0 ? Path.GetFullPath(objectsFolder) : null },
        Access = new AccessOptions { OperatorSecret = secret, TrustedProxies = proxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) },
    });
}
catch (Exception e) when (e is Zunda.Realtime.DataFolderException or Zunda.Server.Postgres.StoreUnavailableException)
{
    // One line that names the file and what to do; the start never goes on with a damaged or empty database.
    Console.Error.WriteLine("ERROR " + e.Message);
    return 1;
}
await using var running = backend;
if (!backend.OwnsServer)
{
    Console.WriteLine($"Already running at {backend.BaseUrl}");
    return 0;
}
Console.WriteLine($"Listening on {backend.BaseUrl}");
if (store.Length > 0) Console.WriteLine($"Store: {Zunda.Server.Postgres.StoreAddress.Shown(Zunda.Server.Postgres.StoreAddress.Parse(store))}");
// Where the credential is, never the credential.
Console.WriteLine(configured
    ? "Operator secret: the one given by --operator-secret or ZUNDA_OPERATOR_SECRET"
    : $"Operator secret: kept in {Path.Combine(data, OperatorSecretFile.FileName)} (readable by its owner only)");

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void Stop(PosixSignalContext context) { context.Cancel = true; stop.TrySetResult(); }
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
await stop.Task;
return 0;
