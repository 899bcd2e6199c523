/*
 * Exercises accounts, mail and maps through the complete embedded backend. xUnit makes a new
 * instance of the class for each test, so each one starts its own backend on a new folder and
 * removes it afterwards. The sign-up test stops the backend midway to read its files raw, then
 * starts another on the same folder, so the clean-up again has a running one to stop.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.Server;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Accounts;

/// <summary>The accounts service, the mail server and the map service as the embedded backend serves them.</summary>
public sealed class BackendAccountsTests : IAsyncLifetime
{
    private const string Password = "ClaveSegura9";
    /// <summary>
    /// The backend is configured with this value, and the inbox page is opened by passing it as the
    /// auth parameter.
    /// </summary>
    private const string OperatorSecret = "operador-de-estas-pruebas-0123";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-backend-accounts-" + Guid.NewGuid().ToString("N"));
    private EmbeddedBackend backend = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        // The seeded node gives the tree a user called Ocupado for whom no account was signed up,
        // which the sign-up test needs for its conflict.
        backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder,
            ServiceAccount = "servicio@zunda.test",
            OperatorMail = "alertas@zunda.test",
            SeedNodes = new Dictionary<string, string> { ["Users/Ocupado/Cuenta"] = "0" },
            Access = new Zunda.Server.Auth.AccessOptions { OperatorSecret = OperatorSecret },
        });
        http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await backend.DisposeAsync();
        // Idle pooled connections would still hold the database files when the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<int> Post(string path, object body)
    {
        using var response = await http.PostAsJsonAsync(path, body);
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task SignUpWritesTheUserIntoTheTreeWithoutItsPasswordAndOneNameGetsOneAccount()
    {
        // The four requests run at once with different addresses, so the name is all they can
        // clash over. Which one wins is left open, so the statuses are sorted before comparing.
        var attempts = await Task.WhenAll(Enumerable.Range(0, 4).Select(i =>
            Post("/accounts/signup", new { name = "Lucia", email = $"lucia{i}@zunda.test", password = Password })));
        Assert.Equal([201, 409, 409, 409], attempts.Order());

        var user = backend.Store!.Read(RealtimeStore.MainNamespace, DbPath.Parse("Users/Lucia"));
        Assert.Equal("{\"Cuenta\":0}", user.ToJson());
        // Ocupado is refused because of its node in the tree alone, and "lucia" because it differs
        // from Lucia only in case.
        Assert.Equal(409, await Post("/accounts/signup", new { name = "Ocupado", email = "o@zunda.test", password = Password }));
        Assert.Equal(409, await Post("/accounts/signup", new { name = "lucia", email = "l@zunda.test", password = Password }));

        Assert.Equal(200, await Post("/accounts/login", new { name = "Lucia", password = Password }));
        // The same letters in upper case must fail: passwords are compared with their case.
        Assert.Equal(401, await Post("/accounts/login", new { name = "Lucia", password = Password.ToUpperInvariant() }));

        await backend.DisposeAsync(); // flush every file before reading them raw
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            // A pooled connection closed meanwhile by another test takes its journal with it.
            byte[] bytes;
            try { bytes = await File.ReadAllBytesAsync(file); }
            catch (FileNotFoundException) { continue; }
            // Text may lie on disk as UTF-8 or as UTF-16, so each file is searched in both
            // readings.
            Assert.DoesNotContain(Password, Encoding.UTF8.GetString(bytes));
            Assert.DoesNotContain(Password, Encoding.Unicode.GetString(bytes));
        }
        // DisposeAsync stops whatever this field holds; without a new backend it would dispose the
        // stopped one a second time.
        backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder });
    }

    [Fact]
    public async Task RecoveryMailArrivesInTheInboxPageAndTheMapServiceAnswers()
    {
        Assert.Equal(201, await Post("/accounts/signup", new { name = "Mario", email = "mario@zunda.test", password = Password }));
        // The right name with another address must be refused before the matching pair is
        // accepted.
        Assert.Equal(404, await Post("/accounts/recover", new { name = "Mario", email = "otro@zunda.test" }));
        Assert.Equal(200, await Post("/accounts/recover", new { name = "Mario", email = "mario@zunda.test" }));

        // Decoding first lets the accented subject match even where the page writes its letters as
        // entities.
        var inbox = System.Net.WebUtility.HtmlDecode(await http.GetStringAsync("mail?auth=" + OperatorSecret));
        Assert.Contains("Recuperación de contraseñas Zunda", inbox);
        Assert.Contains("mario@zunda.test", inbox);
        Assert.DoesNotContain(Password, inbox);

        using var map = await http.GetAsync("maps/staticmap?center=20.5,-100.4&zoom=14&size=64x64");
        Assert.Equal("image/png", map.Content.Headers.ContentType?.MediaType);
        var png = await map.Content.ReadAsByteArrayAsync();
        // A PNG begins with the byte 0x89 and the letters PNG, so this shows real image data
        // behind the declared content type.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
