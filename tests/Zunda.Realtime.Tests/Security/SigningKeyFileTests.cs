/*
 * Checks how TokenSigner.ForFolder makes and reads the key file of a data folder. One test lets
 * eight threads ask for a signer on the same fresh folder and compares their keys through a token;
 * the other writes damaged content first and expects a refusal that leaves the file alone.
 */
using Xunit;
using Zunda.Realtime;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Security;

/// <summary>The token key kept in a data folder: made by several processes starting on it at once, or found damaged.</summary>
public sealed class SigningKeyFileTests
{
    [Fact]
    public void Signers_starting_together_on_a_fresh_folder_all_take_the_one_whole_key()
    {
        var claims = new Dictionary<string, object> { ["rol"] = "usuario" };
        for (var round = 0; round < 30; round++)
        {
            var folder = TestServer.NewFolder();
            try
            {
                // Holds each caller until all eight have arrived, so that their calls to ForFolder
                // overlap on the empty folder.
                using var start = new Barrier(8);
                var signers = new TokenSigner[8];
                Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
                {
                    start.SignalAndWait();
                    signers[i] = TokenSigner.ForFolder(folder);
                });
                // The keys are compared through their use: a signer holding another key would not
                // find the first one's token valid.
                var token = signers[0].Issue("lia", claims, TimeSpan.FromHours(1));
                Assert.All(signers, signer => Assert.Equal(TokenState.Valid, signer.Verify(token).State));
                // The key must be the only file left, so a temporary file that stayed behind fails
                // the round.
                Assert.Equal([TokenSigner.KeyFile], Directory.GetFiles(folder).Select(Path.GetFileName));
            }
            finally { TestServer.DeleteFolder(folder); }
        }
    }

    [Theory]
    [InlineData("")] // emptied, or left by a start that died before writing it
    [InlineData("c2hvcnQ=")] // too short to sign with
    [InlineData("??no es una clave??")]
    public void A_damaged_key_stops_the_start_naming_its_file_and_is_left_as_it_was(string content)
    {
        var folder = TestServer.NewFolder();
        try
        {
            PrivateFolder.Create(folder);
            var path = Path.Combine(folder, TokenSigner.KeyFile);
            File.WriteAllText(path, content);
            var error = Assert.Throws<DataFolderException>(() => TokenSigner.ForFolder(folder));
            Assert.Contains(path, error.Message);
            Assert.Contains("move it away to make a new one", error.Message);
            Assert.Equal(content, File.ReadAllText(path));
        }
        finally { TestServer.DeleteFolder(folder); }
    }
}
