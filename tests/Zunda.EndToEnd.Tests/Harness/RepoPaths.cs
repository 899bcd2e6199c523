namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>Where the repository, the desktop binary and the screenshot folder are.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Screenshots
    {
        get
        {
            var dir = Path.Combine(Root, "artifacts", "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// zunda.dll of src/Zunda.Desktop: the configuration named in ZUNDA_CONFIGURATION first, else the one this
    /// test assembly was built in, else whichever exists (the newest).
    /// </summary>
    public static string DesktopBinary() => Binary("Zunda.Desktop", "zunda.dll");

    /// <summary>The device simulator's Zunda.Devices.dll, found the same way.</summary>
    public static string DevicesBinary() => Binary("Zunda.Devices", "Zunda.Devices.dll");

    private static string Binary(string project, string dll)
    {
        var bin = Path.Combine(Root, "src", project, "bin");
        var wanted = new[] { Environment.GetEnvironmentVariable("ZUNDA_CONFIGURATION"), BuiltConfiguration() }
            .Where(c => !string.IsNullOrWhiteSpace(c))
            .Select(c => Path.Combine(bin, c!, "net10.0", dll));
        foreach (var candidate in wanted)
            if (File.Exists(candidate)) return candidate;
        var any = new[] { "Release", "Debug" }.Select(c => Path.Combine(bin, c, "net10.0", dll))
            .Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        return any ?? throw new FileNotFoundException(
            $"{dll} was not found under {bin}/<Release|Debug>/net10.0/: build Zunda.sln first.");
    }

    private static string? BuiltConfiguration()
    {
        // .../tests/Zunda.EndToEnd.Tests/bin/<Configuration>/net10.0/
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return dir.Parent?.Name;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zunda.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Zunda.sln was not found above " + AppContext.BaseDirectory);
    }
}
