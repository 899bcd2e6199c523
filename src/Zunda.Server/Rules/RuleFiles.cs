using System.Reflection;
using Zunda.Server.Realtime;
using Zunda.Protocol;

namespace Zunda.Server.Rules;

/// <summary>
/// The rule file of each database: main.rules.json for the main one, devices.rules.json for the device
/// network ("tarvo"), from a configured folder or else the copies built into the server. Any other
/// database has no rules and so refuses every credential but the operator's.
/// </summary>
public sealed class RuleFiles
{
    public const string MainFile = "main.rules.json";
    public const string DevicesFile = "devices.rules.json";
    public const string DeviceNamespace = UnitNodes.Namespace;

    private readonly AccessRules main;
    private readonly AccessRules devices;

    private RuleFiles(AccessRules main, AccessRules devices)
    {
        this.main = main;
        this.devices = devices;
    }

    public AccessRules For(string ns) => ns switch
    {
        RealtimeStore.MainNamespace => main,
        DeviceNamespace => devices,
        _ => AccessRules.DenyAll,
    };

    /// <summary>Throws <see cref="RuleLoadException"/> when a file is missing or faulty.</summary>
    public static RuleFiles Load(string? folder = null) =>
        new(AccessRules.Parse(Text(folder, MainFile), MainFile), AccessRules.Parse(Text(folder, DevicesFile), DevicesFile));

    /// <summary>The built-in text of a rule file.</summary>
    public static string BuiltIn(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("rules/" + file)
            ?? throw new RuleLoadException($"{file} is not built into the server");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static string Text(string? folder, string file)
    {
        if (string.IsNullOrEmpty(folder)) return BuiltIn(file);
        var path = Path.Combine(folder, file);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RuleLoadException($"{path}: {e.Message}");
        }
    }
}
