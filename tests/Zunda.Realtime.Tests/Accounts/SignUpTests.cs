/*
 * Checks account sign-up over HTTP and directly against the account store. The HTTP tests post to
 * a host shared by the class, so they draw fresh names from NewName to keep clear of each other's
 * accounts. They read both the reply and what the host's store and user tree hold afterwards. The
 * store test works on a database file of its own, which it turns back into an older table layout
 * before reopening it.
 */
using Xunit;
using Zunda.Server.Accounts;

namespace Zunda.Realtime.Tests.Accounts;

public class SignUpTests(AccountsHost host) : IClassFixture<AccountsHost>
{
    [Theory]
    [InlineData("Reg", 409, "reserved-name")]
    [InlineData("Mail", 409, "reserved-name")]
    [InlineData("Contacto", 409, "reserved-name")]
    [InlineData("", 400, "invalid-name")]
    [InlineData("a/b", 400, "invalid-name")]
    [InlineData("a.b", 400, "invalid-name")]
    [InlineData("a#b", 400, "invalid-name")]
    [InlineData("a\nb", 400, "invalid-name")]
    public async Task NamesThatAreNotUsersAreRefusedWithAReason(string name, int status, string code)
    {
        var (got, body) = await host.Post("/accounts/signup", new { name, email = "x@zunda.test", password = "Contraseña8" });
        // Status and code are compared as one pair, so a failure shows both. A reserved name is a
        // conflict (409), while an empty name or one with a slash, dot, hash or line break is
        // malformed (400).
        Assert.Equal((status, code), (got, body.GetProperty("code").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("reason").GetString()));
        Assert.DoesNotContain(name, host.Users.Tree.Root.Child("Users").Children.Keys);
    }

    /// <summary>
    /// Each refused row sits one character under a limit: 7 characters against 8 for the password,
    /// 3 against 4 for the address. The first row's address has 5 characters, so only the password
    /// can be at fault there.
    /// </summary>
    [Theory]
    [InlineData("1234567", "abcd@", 400, "short-password")]
    [InlineData("12345678", "a@b", 400, "short-email")]
    [InlineData("12345678", "a@bc", 201, null)]
    public async Task PasswordAndAddressNeedTheirLengths(string password, string email, int status, string? code)
    {
        var (got, body) = await host.Post("/accounts/signup", new { name = AccountsHost.NewName("Len"), email, password });
        Assert.Equal(status, got);
        if (code is not null) Assert.Equal(code, body.GetProperty("code").GetString());
    }

    [Fact]
    public void AccountsMadeBeforeNamesHadKeysKeepWorkingAndNoNewTwinJoinsThem()
    {
        var file = Path.Combine(Path.GetTempPath(), "zunda-legacy-" + Guid.NewGuid().ToString("N") + ".db");
        var hash = PasswordHash.Create("Contraseña8", AccountOptions.MinimumIterations);
        try
        {
            // Opening a store creates the accounts table and its index, which the SQL below then
            // cuts back.
            _ = new AccountStore(file);
            using (var legacy = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
            {
                // The table as it was: no name keys, and two names that differ only in case.
                legacy.Open();
                using var command = legacy.CreateCommand();
                // The index goes first because SQLite will not drop a column that an index still
                // uses.
                command.CommandText = """
                    DROP INDEX accounts_name_key; ALTER TABLE accounts DROP COLUMN name_key;
                    INSERT INTO accounts (name, email, salt, iterations, hash, created) VALUES
                        ('Luis', 'a@zunda.test', $salt, $iterations, $hash, 1), ('luis', 'b@zunda.test', $salt, $iterations, $hash, 2);
                    """;
                command.Parameters.AddWithValue("$salt", hash.Salt);
                command.Parameters.AddWithValue("$iterations", hash.Iterations);
                command.Parameters.AddWithValue("$hash", hash.Hash);
                command.ExecuteNonQuery();
            }

            var store = new AccountStore(file);
            Assert.True(store.Find("Luis")!.Password.Matches("Contraseña8"));
            Assert.True(store.Find("luis")!.Password.Matches("Contraseña8"));
            // LUIS matches the old pair when case is ignored, so it is refused. Luisa is new, and
            // once stored it blocks LUISA in turn.
            Assert.False(store.TryCreate("LUIS", "c@zunda.test", hash, DateTimeOffset.UnixEpoch));
            Assert.True(store.TryCreate("Luisa", "d@zunda.test", hash, DateTimeOffset.UnixEpoch));
            Assert.False(store.TryCreate("LUISA", "e@zunda.test", hash, DateTimeOffset.UnixEpoch));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The trailing wildcard also takes the side files SQLite may leave next to the
            // database.
            foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public async Task TwoSignUpsOfOneNameAtOnceMakeOneAccount()
    {
        var name = AccountsHost.NewName("Doble");
        // Holds the eight attempts back until all have been created, so that their requests
        // overlap.
        using var start = new ManualResetEventSlim();
        var attempts = Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
        {
            start.Wait();
            return (await host.Post("/accounts/signup", new { name, email = $"d{i}@zunda.test", password = $"Clave{i}xyz" })).Status;
        })).ToArray();
        start.Set();
        var statuses = await Task.WhenAll(attempts);

        Assert.Equal(1, statuses.Count(s => s == 201));
        Assert.Equal(7, statuses.Count(s => s == 409));
        // WhenAll keeps task order, so the index of the 201 is the attempt's own number. Address
        // and password must both carry that number, which shows that no losing request overwrote
        // part of the account.
        var winner = Array.IndexOf(statuses, 201);
        Assert.Equal($"d{winner}@zunda.test", host.Store.Find(name)!.Email);
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = $"Clave{winner}xyz" })).Status);
    }

    [Fact]
    public async Task ANameAlreadyInTheTreeIsTakenAndLeavesNoAccount()
    {
        var name = AccountsHost.NewName("Viejo");
        // Puts a node in the tree with no account behind it. The refusal must leave that node as
        // it was and store no account.
        host.Users.Tree.Set(DbPath.Parse($"Users/{name}/Cuenta"), Node.Leaf(3));
        Assert.Equal(409, (await host.Post("/accounts/signup", new { name, email = "v@zunda.test", password = "Contraseña8" })).Status);
        Assert.Null(host.Store.Find(name));
        Assert.Equal("{\"Cuenta\":3}", host.Users.User(name).ToJson());
    }
}
