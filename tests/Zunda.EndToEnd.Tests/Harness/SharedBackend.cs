using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zunda.App;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime.Auth;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Testing;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>
/// Several installations on one backend: the first window owns it in its data folder, the others are given its
/// address. Each has its own data folder (preferences, push registration, session). Users are real accounts
/// signed in before their window starts; the test seeds and reads the tree as the operator.
/// </summary>
public static class SharedBackend
{
    public const string Password = TestSession.Password;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>A user remembered in the data folder, signed in, past the tutorial: the window opens on the main screen.</summary>
    public static void Remember(string data, string user) => RememberOn(data, (data, user));

    /// <summary>
    /// As <see cref="Remember(string, string)"/> for installations that will use the backend owned in
    /// <paramref name="owner"/>: each user's account is made there and its session kept in the installation's folder.
    /// </summary>
    public static void RememberOn(string owner, params (string Data, string User)[] installations)
    {
        SignInOn(owner, installations);
        foreach (var (data, user) in installations)
            File.WriteAllText(Path.Combine(data, "preferences.json"),
                $$$"""{"format":"zunda-preferences","version":1,"ints":{"User":1,"Tutorial":1},"floats":{},"strings":{"Username":"{{{user}}}"}}""");
    }

    /// <summary>
    /// Signs the users up on the backend of <paramref name="owner"/> and in on their installations, leaving the
    /// refresh token where each window resumes from. The backend runs here only meanwhile, as the desktop would
    /// run it (same options, same generated operator secret); the window then brings it up again on the same
    /// port and files.
    /// </summary>
    public static void SignInOn(string owner, params (string Data, string User)[] installations) => Task.Run(async () =>
    {
        var settings = Settings.Load(["--data-directory", owner],
            new Dictionary<string, string?> { ["ZUNDA_CONFIG_DIR"] = Path.Combine(owner, "no-config") });
        settings.OperatorSecret = OperatorSecretFile.ReadOrCreate(settings.DataDirectory);
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(Desktop.Program.BackendFor(settings));
        if (!backend.OwnsServer) throw new InvalidOperationException($"the backend of {owner} is already running elsewhere");
        foreach (var (data, user) in installations)
            (await TestSession.SignInAsync(backend.BaseUrl, data, user)).Dispose();
    }).GetAwaiter().GetResult();

    /// <summary>The backend the window owns in <paramref name="data"/>, once it listens.</summary>
    public static Database WaitFor(DesktopProcess owner, string data, TimeSpan timeout)
    {
        var url = Wait.Until(() => Url(data), timeout, () => "the backend's port file\n" + owner.Diagnostics());
        return new Database(url, OperatorSecretFile.ReadOrCreate(data));
    }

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

    /// <summary>A backend's database root and its operator's credential.</summary>
    public sealed record Database(Uri Url, string OperatorSecret)
    {
        public void Put(string path, string json)
        {
            using var request = Request(HttpMethod.Put, path);
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using var reply = Http.Send(request);
            if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"PUT {path}: {(int)reply.StatusCode}");
        }

        public JsonElement Get(string path)
        {
            using var request = Request(HttpMethod.Get, path);
            using var reply = Http.Send(request);
            var body = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"GET {path}: {(int)reply.StatusCode} {body}");
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.Clone();
        }

        private HttpRequestMessage Request(HttpMethod method, string path) => new(method, new Uri(Url, path + ".json"))
        {
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", OperatorSecret) },
        };
    }
}
