using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using SkiaSharp;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Realtime.Tests.Storage;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A town's deployment exported from SQLite with the real command, imported into PostgreSQL, served from there, and
/// moved back: every file of the export comes out the same, and the app's logins, tree and pictures keep working.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class MoveDeploymentTests(PostgresCluster cluster) : IAsyncLifetime
{
    private const string Secret = "operator-secret-for-moving";
    private const string Alerts = """{"7":{"LAT":19.4,"LON":-99.1,"QUIEN":"ana","TITULO":"Robo"}}""";
    private readonly List<string> folders = [];

    private string Folder()
    {
        var folder = TestServer.NewFolder();
        folders.Add(folder);
        return folder;
    }

    private static async Task<EmbeddedBackend> Serve(string folder, string? store = null) =>
        await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, AccessRules = true, StaticMaps = null,
            Store = store is null ? null : new PostgresOptions { Address = store },
            Access = new AccessOptions { OperatorSecret = Secret },
        });

    private static async Task<(int Code, string Output)> Command(params string[] args)
    {
        await using var process = StandaloneProcess.Start(args);
        var code = await process.ExitAsync();
        return (code, process.Output);
    }

    [SkippableFact]
    public async Task A_deployment_goes_to_postgres_and_back_unchanged_and_is_served_from_there()
    {
        cluster.SkipUnlessRunning();
        var town = Folder();
        string refresh, download, pushToken, pushSecret;
        var picture = StorageHost.Picture(SKEncodedImageFormat.Png);
        await using (var backend = await Serve(town))
        {
            using var http = new HttpClient { BaseAddress = backend.BaseUrl };
            using (var signUp = await http.PostAsJsonAsync("accounts/signup", new { name = "ana", email = "ana@x.mx", password = "contraseña-de-ana" }))
                Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
            refresh = (await Json(await http.PostAsJsonAsync("auth/login", new { user = "ana", pass = "contraseña-de-ana" }))).GetProperty("refreshToken").GetString()!;
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync("Alertas.json?auth=" + Secret, new StringContent(Alerts))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync("Unidades/u1.json?ns=tarvo&auth=" + Secret, new StringContent("""{"Nombre":"Patrulla 1"}"""))).StatusCode);
            var ana = TokenSigner.ForFolder(town).Issue("ana", new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));
            var uploaded = await Upload(http, "feed/1.png", picture, ana);
            download = uploaded.GetProperty("downloadTokens").GetString()!;
            var registered = await Json(await http.PostAsync("push/register", null));
            (pushToken, pushSecret) = (registered.GetProperty("token").GetString()!, registered.GetProperty("secret").GetString()!);
        }
        using (var archive = new Zunda.Server.Retention.ArchiveStore(Path.Combine(town, ServerHost.DatabaseFile)))
            archive.AddAlone("alerts", "ana", DbPath.Parse("Alertas/3"), 1_700_000_000_000, Node.FromJson("""{"TITULO":"Viejo"}"""));

        var first = Folder();
        Assert.Equal(0, (await Command("export", "--data", town, "--to", first)).Code);
        var store = await cluster.NewDatabaseAsync();
        var node = Folder();
        var imported = await Command("import", "--data", node, "--store", store, "--from", first);
        Assert.True(imported.Code == 0, imported.Output);
        Assert.DoesNotContain(store[(store.IndexOf(':', 12) + 1)..store.IndexOf('@')], imported.Output, StringComparison.Ordinal);

        // A second import into a deployment that holds data is refused and changes nothing.
        var again = await Command("import", "--data", node, "--store", store, "--from", first);
        Assert.Equal(1, again.Code);
        Assert.Contains("already holds", again.Output, StringComparison.Ordinal);

        var second = Folder();
        Assert.Equal(0, (await Command("export", "--data", node, "--store", store, "--to", second)).Code);
        var back = Folder();
        Assert.Equal(0, (await Command("migrate", "--data", node, "--store", store, "--to-data", back)).Code);
        var third = Folder();
        Assert.Equal(0, (await Command("export", "--data", back, "--to", third)).Code);
        foreach (var export in new[] { second, third }) SameExport(first, export);

        // Served from PostgreSQL: the same password, the same session, the same tree and picture.
        await using (var backend = await Serve(node, store))
        {
            using var http = new HttpClient { BaseAddress = backend.BaseUrl };
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/login", new { user = "ana", pass = "contraseña-de-ana" })).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("auth/login", new { user = "ana", pass = "otra-contraseña" })).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/refresh", new { refreshToken = refresh })).StatusCode);
            Assert.Equal(Alerts, await http.GetStringAsync("Alertas.json?auth=" + Secret));
            Assert.Equal("""{"Nombre":"Patrulla 1"}""", await http.GetStringAsync("Unidades/u1.json?ns=tarvo&auth=" + Secret));
            Assert.Equal(picture, await http.GetByteArrayAsync(StorageHost.ObjectPath("feed/1.png") + "?alt=media&token=" + download));
            using var push = new HttpRequestMessage(HttpMethod.Get, "push/stream?token=" + pushToken);
            push.Headers.Authorization = new("Bearer", pushSecret);
            using var stream = await http.SendAsync(push, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
        }
        Assert.Contains(pushToken, File.ReadAllText(Path.Combine(third, "push.json")), StringComparison.Ordinal);
        Assert.Contains("Viejo", File.ReadAllText(Path.Combine(third, "archive.json")), StringComparison.Ordinal);
        Assert.Contains("\"ana\"", File.ReadAllText(Path.Combine(third, "accounts.json")), StringComparison.Ordinal);
        Assert.DoesNotContain("contraseña-de-ana", string.Concat(Directory.GetFiles(third).Select(File.ReadAllText)), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_running_server_a_used_export_folder_and_a_foreign_table_are_refused()
    {
        var town = Folder();
        await using (var backend = await Serve(town))
        {
            var running = await Command("export", "--data", town, "--to", Folder());
            Assert.Equal(1, running.Code);
            Assert.Contains("A server is running", running.Output, StringComparison.Ordinal);
        }
        var used = Folder();
        Directory.CreateDirectory(used);
        File.WriteAllText(Path.Combine(used, "x"), "x");
        Assert.Equal(1, (await Command("export", "--data", town, "--to", used)).Code);

        var export = Folder();
        Assert.Equal(0, (await Command("export", "--data", town, "--to", export)).Code);
        File.WriteAllText(Path.Combine(export, "push.json"), """{"sqlite_master":[{"name":"x"}]}""");
        var target = Folder();
        var foreign = await Command("import", "--data", target, "--from", export);
        Assert.Equal(1, foreign.Code);
        Assert.Contains("sqlite_master", foreign.Output, StringComparison.Ordinal);
        Assert.Equal(2, (await Command("export", "--data", town)).Code);
    }

    // Every file but the manifest, byte for byte; the object files by name and content.
    private static void SameExport(string expected, string actual)
    {
        foreach (var file in Directory.GetFiles(expected).Select(Path.GetFileName).Where(f => f != "manifest.json"))
            Assert.True(File.ReadAllText(Path.Combine(expected, file!)) == File.ReadAllText(Path.Combine(actual, file!)), $"{file} differs after the move");
        var objects = Directory.GetFiles(Path.Combine(expected, "objects")).Select(Path.GetFileName).Order().ToList();
        Assert.NotEmpty(objects);
        Assert.Equal(objects, Directory.GetFiles(Path.Combine(actual, "objects")).Select(Path.GetFileName).Order().ToList());
        foreach (var name in objects)
            Assert.Equal(File.ReadAllBytes(Path.Combine(expected, "objects", name!)), File.ReadAllBytes(Path.Combine(actual, "objects", name!)));
    }

    private static async Task<JsonElement> Json(HttpResponseMessage answer)
    {
        using (answer)
        {
            var text = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.IsSuccessStatusCode, $"{(int)answer.StatusCode} {text}");
            return JsonDocument.Parse(text).RootElement.Clone();
        }
    }

    private static async Task<JsonElement> Upload(HttpClient http, string name, byte[] bytes, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v0/b/zunda/o?name={Uri.EscapeDataString(name)}") { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new("image/png");
        request.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
        return await Json(await http.SendAsync(request));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        foreach (var folder in folders) TestServer.DeleteFolder(folder);
        return Task.CompletedTask;
    }
}
