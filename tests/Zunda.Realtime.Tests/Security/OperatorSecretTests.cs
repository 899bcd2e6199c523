/*
 * Starts the standalone server with its operator secret given by option, by environment variable,
 * by both or by neither, and checks which one it accepts. Put sends one write to a path that the
 * rules close to strangers, so its status tells whether a credential counts as the operator's. The
 * captured output is searched for the secret after those writes.
 */
using System.Net.Http.Headers;
using System.Text;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Security;

/// <summary>The standalone process with the rules on: the operator credential it takes or makes, and what it prints about it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OperatorSecretTests
{
    public static TheoryData<string, string?, string?> Sources => new()
    {
        // row, --operator-secret, ZUNDA_OPERATOR_SECRET
        { "flag", "secreto-por-opcion-0123456789", null },
        { "environment", null, "secreto-por-entorno-0123456789" },
        { "flag over environment", "secreto-por-opcion-0123456789", "secreto-por-entorno-0123456789" },
        { "made at first start", null, null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task The_standalone_server_has_an_operator_and_never_prints_its_secret(string row, string? flag, string? env)
    {
        var folder = TestServer.NewFolder();
        try
        {
            var args = new List<string> { "--port", "0", "--data", folder };
            if (flag is not null) args.AddRange(["--operator-secret", flag]);
            var environment = env is null ? null : new Dictionary<string, string> { ["ZUNDA_OPERATOR_SECRET"] = env };
            var kept = Path.Combine(folder, OperatorSecretFile.FileName);
            string expected;
            await using (var server = StandaloneProcess.Start(args, environment))
            {
                var url = await server.ListeningAsync();
                // The option wins over the environment; with neither, the server has written a
                // secret to its data folder by the time it listens, so the file is read only now.
                expected = flag ?? env ?? File.ReadAllText(kept).Trim();
                Assert.True(expected.Length >= 20, row);
                if (flag is null && env is null)
                {
                    // A made secret is readable and writable by its owner alone. The output names
                    // the file's path, which is how an operator finds it.
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
                    await server.PrintedAsync(kept);
                }
                else Assert.False(File.Exists(kept), row);

                Assert.Equal(401, await Put(url, null));
                Assert.Equal(401, await Put(url, "otro-secreto-cualquiera"));
                // With both given, the environment's secret must not work as a second key.
                if (env is not null && flag is not null) Assert.Equal(401, await Put(url, env));
                Assert.Equal(200, await Put(url, expected));
                Assert.DoesNotContain(expected, server.Output);
            }
            // Only a made secret has to survive a restart. The first process is already disposed
            // here, so two never share the folder.
            if (flag is not null || env is not null) return;
            // A restart on the same folder speaks with the same operator.
            await using var again = StandaloneProcess.Start(args);
            Assert.Equal(200, await Put(await again.ListeningAsync(), expected));
            Assert.DoesNotContain(expected, again.Output);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    /// <summary>
    /// Without a credential no Authorization header is sent at all.
    /// </summary>
    private static async Task<int> Put(Uri url, string? credential)
    {
        using var http = new HttpClient { BaseAddress = url };
        using var request = new HttpRequestMessage(HttpMethod.Put, "Users/Reg.json") { Content = new StringContent("\"ZOK\"", Encoding.UTF8, "application/json") };
        if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }
}
