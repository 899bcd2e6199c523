/*
 * Signs devices in on a standalone process started for each test case with a new folder.
 * InitializeAsync waits for the listening address and then writes three devices as the operator:
 * one with a generated key and two with short ones. The tests post those keys in altered forms to
 * auth/device and devices/link, and read the answers, the stored link and the process output. The
 * last test sends no request of its own and checks the DeviceKeys generator itself.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Security;

/// <summary>
/// Device keys on the standalone server: a long key signs in however it is grouped or cased, a short one from
/// before only exactly as stored, and with one warning in the log.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DeviceKeyTests : IAsyncLifetime
{
    private const string Secret = "secreto-de-operador-para-pruebas";
    private static readonly string Strong = DeviceKeys.New();
    private string folder = null!;
    private StandaloneProcess server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        folder = TestServer.NewFolder();
        server = StandaloneProcess.Start(["--port", "0", "--data", folder, "--operator-secret", Secret]);
        http = new HttpClient { BaseAddress = await server.ListeningAsync() };
        var devices = new Dictionary<string, Dictionary<string, string>>
        {
            ["nueva"] = new() { ["Clave"] = Strong, ["Tipo"] = "Cam" },
            ["vieja"] = new() { ["Clave"] = "12345678", ["Tipo"] = "Cam" },
            ["viejaletras"] = new() { ["Clave"] = "ab-cd", ["Tipo"] = "Cam" },
        };
        // The secret goes in the request address here, so the later check that the log doesn't
        // hold it has something to find if addresses are logged.
        using var put = await http.PatchAsJsonAsync($".json?auth={Secret}", devices);
        Assert.Equal(200, (int)put.StatusCode);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }

    /// <summary>
    /// Dashes, spaces and case don't matter for the 28 characters of a strong key, but a changed
    /// last character or the first 25 alone must fail. The short rows would match if dashes and
    /// case were dropped there too, as ab-cd and ABCD would both become abcd, so their 401 shows an
    /// exact comparison.
    /// </summary>
    public static TheoryData<string, string, int> Keys => new()
    {
        // device, key as typed, status
        { "nueva", Strong, 200 },
        { "nueva", Strong.Replace("-", ""), 200 },
        { "nueva", Strong.Replace('-', ' ').ToLowerInvariant(), 200 },
        { "nueva", Strong[..^1] + (Strong[^1] == 'A' ? 'B' : 'A'), 401 },
        { "nueva", Strong.Replace("-", "")[..25], 401 },
        { "vieja", "12345678", 200 },
        { "vieja", "1234-5678", 401 },
        { "viejaletras", "ab-cd", 200 },
        { "viejaletras", "ABCD", 401 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task A_key_matches_as_its_length_allows(string device, string typed, int status)
    {
        using var answer = await http.PostAsJsonAsync("auth/device", new { nombre = device, clave = typed, ns = "" });
        Assert.Equal(status, (int)answer.StatusCode);
        var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(status == 200, body.TryGetProperty("idToken", out _));
    }

    [Fact]
    public async Task A_short_key_keeps_working_and_is_said_once_to_need_replacing()
    {
        for (var i = 0; i < 3; i++)
        {
            using var answer = await http.PostAsJsonAsync("auth/device", new { nombre = "vieja", clave = "12345678", ns = "" });
            Assert.Equal(200, (int)answer.StatusCode);
        }
        using (var strong = await http.PostAsJsonAsync("auth/device", new { nombre = "nueva", clave = Strong, ns = "" }))
            Assert.Equal(200, (int)strong.StatusCode);
        await server.PrintedAsync("Device vieja has a short key");
        // Log lines arrive from another process with a delay, so a second warning gets this time
        // to appear before the output is counted.
        await Task.Delay(300);
        var lines = server.Output.Split('\n');
        Assert.Single(lines, l => l.Contains("short key", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Device vieja has a short key", StringComparison.Ordinal));
        // Neither the keys nor the operator credential of the requests' addresses reach the log.
        Assert.DoesNotContain("12345678", server.Output);
        Assert.DoesNotContain(Secret, server.Output);
        Assert.DoesNotContain(lines, l => l.StartsWith("info:", StringComparison.Ordinal) || l.StartsWith("dbug:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_link_typed_in_other_groups_keeps_the_stored_key_for_the_member()
    {
        using (var signUp = await http.PostAsJsonAsync("accounts/signup", new { name = "lia", email = "lia@x.org", password = "secreto-largo" }))
            Assert.Equal(201, (int)signUp.StatusCode);
        using var login = await http.PostAsJsonAsync("auth/login", new { user = "lia", pass = "secreto-largo" });
        var token = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        // The request names no user: the member comes from the bearer token, and the key is typed
        // with spaces in lower case to differ from the stored form.
        using var request = new HttpRequestMessage(HttpMethod.Post, "devices/link")
        {
            Content = JsonContent.Create(new { nombre = "nueva", clave = Strong.Replace('-', ' ').ToLowerInvariant() }),
        };
        request.Headers.Authorization = new("Bearer", token);
        using (var link = await http.SendAsync(request)) Assert.Equal(200, (int)link.StatusCode);
        // Compares with the dashed, upper-case form, in JSON quotes, to show the link stores the
        // device's own key and not what was typed.
        Assert.Equal($"\"{Strong}\"", await http.GetStringAsync($"Vinculos/nueva/lia.json?auth={Secret}"));
    }

    [Fact]
    public void New_keys_are_seven_groups_of_four_from_an_alphabet_without_look_alikes()
    {
        var keys = Enumerable.Range(0, 200).Select(_ => DeviceKeys.New()).ToList();
        Assert.All(keys, k =>
        {
            // The pattern leaves out I, O, 0 and 1, which leaves 24 letters and 8 digits: 32
            // symbols, or 5 bits each and 140 bits for 28 characters.
            Assert.Matches("^[A-HJ-NP-Z2-9]{4}(-[A-HJ-NP-Z2-9]{4}){6}$", k);
            Assert.True(DeviceKeys.IsStrong(k));
        });
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.False(DeviceKeys.IsStrong("12345678"));
    }
}
