/*
 * Runs the export, import and migrate commands from the command line. RunAsync first collects the
 * flags and their values, then builds the place named by --data, and picks the command by its
 * first argument together with the flags given. Deployment does the actual work; this class only
 * turns its outcome into a printed line and an exit code: 0 when done, 1 when the move failed, 2
 * when the command line was wrong.
 */
namespace Zunda.Server.Moving;

/// <summary>
/// zunda-server export --data DIR [--store postgres://…] [--objects-folder DIR] --to FOLDER
/// zunda-server import --data DIR [--store postgres://…] [--objects-folder DIR] --from FOLDER
/// zunda-server migrate --data DIR [--store …] [--objects-folder DIR] --to-data DIR [--to-store …] [--to-objects-folder DIR]
/// Without --store the place is the data folder's SQLite files. Only flags name the places: a node's ZUNDA_STORE in the
/// shell must not turn a town's own files into the shared store.
/// </summary>
public static class MoveCommand
{
    public const string Usage = "usage: Zunda.Server export --data DIR [--store postgres://…] [--objects-folder DIR] --to FOLDER\n"
        + "       Zunda.Server import --data DIR [--store postgres://…] [--objects-folder DIR] --from FOLDER\n"
        + "       Zunda.Server migrate --data DIR [--store …] [--objects-folder DIR] --to-data DIR [--to-store …] [--to-objects-folder DIR]";

    public static async Task<int> RunAsync(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Starts at 1, since args[0] is the command itself.
        for (var i = 1; i < args.Length; i++)
        {
            // An unknown flag, a flag without a value and a flag given twice each end in the usage
            // text.
            if (args[i] is not ("--data" or "--store" or "--objects-folder" or "--to" or "--from" or "--to-data" or "--to-store" or "--to-objects-folder")
                || i + 1 >= args.Length || values.ContainsKey(args[i]))
                return Fail();
            // The argument after a flag is its value whatever it looks like; ++i steps over it so
            // that it isn't read as a flag.
            values[args[i]] = args[++i];
        }
        var store = values.GetValueOrDefault("--store");
        var objects = values.GetValueOrDefault("--objects-folder");
        // This also catches an empty command line: with no arguments there is no --data, so
        // args[0] below is never reached.
        if (!values.TryGetValue("--data", out var data)) return Fail();
        var here = new DeploymentPlace(Path.GetFullPath(data), store is { Length: > 0 } ? store : null, Full(objects));
        try
        {
            switch (args[0])
            {
                // A case applies only when its own flag is there and no foreign one is. An export
                // with an added --from matches no case and falls to the usage text, before any
                // store is opened.
                case "export" when values.TryGetValue("--to", out var to) && Only(values, "--data", "--store", "--objects-folder", "--to"):
                    await Deployment.ExportAsync(here, Path.GetFullPath(to));
                    Console.WriteLine($"Exported {Shown(here)} to {Path.GetFullPath(to)}");
                    return 0;
                case "import" when values.TryGetValue("--from", out var from) && Only(values, "--data", "--store", "--objects-folder", "--from"):
                    await Deployment.ImportAsync(Path.GetFullPath(from), here);
                    Console.WriteLine($"Imported {Path.GetFullPath(from)} into {Shown(here)}");
                    return 0;
                case "migrate" when values.TryGetValue("--to-data", out var toData) && Only(values, "--data", "--store", "--objects-folder", "--to-data", "--to-store", "--to-objects-folder"):
                    var there = new DeploymentPlace(Path.GetFullPath(toData), values.GetValueOrDefault("--to-store"), Full(values.GetValueOrDefault("--to-objects-folder")));
                    await Deployment.MigrateAsync(here, there);
                    Console.WriteLine($"Moved {Shown(here)} to {Shown(there)}");
                    return 0;
                default: return Fail();
            }
        }
        catch (Exception e) when (e is MoveException or Zunda.Realtime.DataFolderException or Postgres.StoreUnavailableException
            or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException or KeyNotFoundException)
        {
            // Only the message is shown, without a stack trace. Exceptions of types not listed in
            // the filter pass on to the caller.
            Console.Error.WriteLine("ERROR " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// An empty value counts as not given; Path.GetFullPath would throw on it.
    /// </summary>
    private static string? Full(string? folder) => folder is { Length: > 0 } ? Path.GetFullPath(folder) : null;

    /// <summary>
    /// Checks for flags too many, not too few: the required ones are tested by TryGetValue in the
    /// case itself.
    /// </summary>
    private static bool Only(Dictionary<string, string> values, params string[] allowed) => values.Keys.All(allowed.Contains);

    // The store's address without its password.
    private static string Shown(DeploymentPlace place) => place.Store is null
        ? place.DataDirectory
        : $"{Postgres.StoreAddress.Shown(Postgres.StoreAddress.Parse(place.Store))} (data folder {place.DataDirectory})";

    private static int Fail()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
