using System.Globalization;
using System.Text.Json;

namespace Zunda.App.Platform;

/// <summary>
/// The installation's stored preferences: integers, floats and strings by key. A key never written reads 0, 0.0f
/// or "" (also when it holds a value of another type). Every set is written at once to one JSON file, atomically
/// (temp file, flush to disk, rename), so a crash leaves either the old or the new file. A damaged or unknown file
/// is moved aside, reported in the log, and the preferences start empty.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    private const string Format = "zunda-preferences";
    private const int Version = 1;

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log? log;

    /// <summary>Preferences kept in <c>preferences.json</c> of <paramref name="directory"/>.</summary>
    public Preferences(string directory, Log? log = null)
    {
        this.log = log;
        Zunda.Realtime.PrivateFolder.Create(directory);
        path = Path.Combine(directory, FileName);
        Read();
    }

    private Preferences() { }

    /// <summary>Preferences that live only in memory (tests).</summary>
    public static Preferences InMemory() => new();

    public string? FilePath => path;

    public int GetInt(string key)
    {
        lock (gate) return ints.GetValueOrDefault(key);
    }

    public float GetFloat(string key)
    {
        lock (gate) return floats.GetValueOrDefault(key);
    }

    public string GetString(string key)
    {
        lock (gate) return strings.GetValueOrDefault(key) ?? "";
    }

    public void SetInt(string key, int value) => Set(key, () => ints[key] = value);

    public void SetFloat(string key, float value) => Set(key, () => floats[key] = value);

    public void SetString(string key, string value) => Set(key, () => strings[key] = value ?? "");

    private void Set(string key, Action store)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // One key holds one value: the last type written wins.
            ints.Remove(key);
            floats.Remove(key);
            strings.Remove(key);
            store();
            try { Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The value stays in memory for this run; the next successful save carries it.
                log?.Error($"Stored preferences could not be written to {path}: {e.Message}");
            }
        }
    }

    // ---- file ----

    private void Save()
    {
        if (path == null) return;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, Zunda.Realtime.PrivateFolder.NewFile(FileMode.Create, share: FileShare.None)))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("format", Format);
                w.WriteNumber("version", Version);
                w.WriteStartObject("ints");
                foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                w.WriteEndObject();
                // Floats as round-trip text: exact, and NaN or infinities stay representable.
                w.WriteStartObject("floats");
                foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v.ToString("R", CultureInfo.InvariantCulture));
                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private void Read()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != Version)
                throw new FormatException("unknown format");
            foreach (var p in Section(root, "ints"))
                ints[p.Name] = p.Value.GetInt32();
            foreach (var p in Section(root, "floats"))
                floats[p.Name] = float.Parse(p.Value.GetString() ?? throw new FormatException($"float \"{p.Name}\" is not a text"),
                    NumberStyles.Float, CultureInfo.InvariantCulture);
            foreach (var p in Section(root, "strings"))
                strings[p.Name] = p.Value.GetString() ?? throw new FormatException($"string \"{p.Name}\" is not a text");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            var aside = MoveAside(path);
            log?.Error($"Stored preferences in {path} are unreadable ({e.Message}); kept as {aside}, starting with defaults.");
        }
    }

    private static IEnumerable<JsonProperty> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" is not an object");
        return section.EnumerateObject();
    }

    private static string MoveAside(string file)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{file}.damaged-{stamp}-{n}";
        File.Move(file, target);
        return target;
    }
}
