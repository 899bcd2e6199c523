using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>
/// Several installations on one backend: the first window owns it in its data folder, the others are given its
/// address. Each has its own data folder (preferences, push registration).
/// </summary>
public static class SharedBackend
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>A user remembered in the data folder, past the tutorial: the window opens on the main screen.</summary>
    public static void Remember(string data, string user) =>
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            $$$"""{"format":"zunda-preferences","version":1,"ints":{"User":1,"Tutorial":1},"floats":{},"strings":{"Username":"{{{user}}}"}}""");

    /// <summary>The database address of the backend the window owns in <paramref name="data"/>, once it listens.</summary>
    public static Uri WaitForUrl(DesktopProcess owner, string data, TimeSpan timeout) =>
        Wait.Until(() => Url(data), timeout, () => "the backend's port file\n" + owner.Diagnostics());

    private static Uri? Url(string data)
    {
        try
        {
            using var stream = new FileStream(Path.Combine(data, "backend.port"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var port = JsonDocument.Parse(stream);
            return new Uri($"http://127.0.0.1:{port.RootElement.GetProperty("Port").GetInt32().ToString(CultureInfo.InvariantCulture)}/");
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; } // not written yet, or half written
    }

    public static void Put(Uri database, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var reply = Http.PutAsync(new Uri(database, path + ".json"), content).GetAwaiter().GetResult();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"PUT {path}: {(int)reply.StatusCode}");
    }

    public static JsonElement Get(Uri database, string path)
    {
        using var doc = JsonDocument.Parse(Http.GetStringAsync(new Uri(database, path + ".json")).GetAwaiter().GetResult());
        return doc.RootElement.Clone();
    }
}
