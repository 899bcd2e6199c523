/*
 * Holds the SQLite and PostgreSQL account stores to the same behaviour through IAccountStore. Open
 * builds an empty store of the requested kind and notes what must be cleaned up, which
 * DisposeAsync does after each case. One test walks through names, temporary passwords and
 * sessions in a single store; the other moves exported records between the two kinds and compares
 * them as text through Shown.
 */
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Accounts;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>The same table of account and session cases against the SQLite file and the shared PostgreSQL store.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AccountStoreContractTests(PostgresCluster cluster) : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> opened = [];
    private readonly List<string> folders = [];
    /// <summary>
    /// A fixed instant, so expiry and session age depend on the offsets in the tests and not on the
    /// clock.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000);

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>
    /// Every call uses a new folder or a new database, so two stores of the same kind in one test
    /// share no rows.
    /// </summary>
    private async Task<IAccountStore> Open(string kind)
    {
        if (kind == "sqlite")
        {
            var folder = TestServer.NewFolder();
            folders.Add(folder);
            PrivateFolder.Create(folder);
            return new AccountStore(Path.Combine(folder, "accounts.db"));
        }
        var database = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = await cluster.NewDatabaseAsync() });
        opened.Add(database);
        return new PostgresAccountStore(database.Source);
    }

    private static PasswordHash Hash(string password) => PasswordHash.Create(password, 1000);

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Names_are_taken_once_temporaries_spent_once_and_sessions_end_as_they_should(string kind)
    {
        var store = await Open(kind);
        Assert.True(store.TryCreate("carla", "c@x", Hash("uno"), Now));
        Assert.False(store.TryCreate("carla", "d@x", Hash("dos"), Now));
        // A look-alike of a taken name is taken too; another case is another name only by its bytes.
        Assert.False(store.TryCreate("CARLA", "e@x", Hash("tres"), Now));
        // Creation refuses a look-alike, but Find wants the exact name: CARLA can't be created and
        // isn't found either.
        Assert.Null(store.Find("CARLA"));
        // The first password still matches, so the refused attempts changed nothing.
        Assert.True(store.Find("carla")!.Password.Matches("uno"));

        var temporary = Hash("temporal");
        store.SetTemporary("carla", temporary, Now.AddHours(1));
        Assert.Equal(Now.AddHours(1), store.Find("carla")!.TemporaryExpires);
        // Four tasks race to spend the same temporary password, each with a different replacement.
        // Exactly one may win, so the check and the clearing have to be one atomic step in the
        // store.
        var spent = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => store.SpendTemporary("carla", temporary, Hash("nueva" + i)))));
        Assert.Single(spent, s => s);
        Assert.Null(store.Find("carla")!.Temporary);

        byte[] first = [1, 2, 3], second = [4, 5, 6], third = [7, 8, 9];
        store.AddSession(first, "carla", Now);
        store.AddSession(second, "carla", Now.AddDays(-40));
        store.AddSession(third, "carla", Now);
        // The last argument is the oldest time still accepted. The first session dates from Now
        // and passes a cutoff 30 days back; the second is 40 days old and has no owner.
        Assert.Equal("carla", store.SessionOwner(first, Now.AddMinutes(1), Now.AddDays(-30)));
        Assert.Null(store.SessionOwner(second, Now.AddMinutes(1), Now.AddDays(-30)));
        Assert.True(store.DeleteSession(first));
        Assert.False(store.DeleteSession(first));
        store.DeleteSessions("carla");
        Assert.Null(store.SessionOwner(third, Now, Now.AddDays(-30)));
    }

    [SkippableTheory]
    [InlineData("sqlite", "postgres")]
    [InlineData("postgres", "sqlite")]
    public async Task What_one_store_exports_the_other_takes_as_it_is_and_all_or_nothing(string from, string to)
    {
        var source = await Open(from);
        Assert.True(source.TryCreate("ana", "a@x", Hash("secreta"), Now));
        Assert.True(source.TryCreate("beto", "b@x", Hash("otra"), Now.AddSeconds(1)));
        source.SetTemporary("beto", Hash("temporal"), Now.AddHours(1));
        source.AddSession([9, 9], "ana", Now);
        // The result is dropped on purpose: the session is used five minutes after its creation,
        // so a LastUsed changed by the lookup is part of what gets exported and compared.
        source.SessionOwner([9, 9], Now.AddMinutes(5), Now.AddDays(-30));
        var accounts = source.ExportAccounts();
        var sessions = source.ExportSessions();

        var target = await Open(to);
        target.Import(accounts, sessions);
        Assert.Equal(Shown(accounts), Shown(target.ExportAccounts()));
        Assert.Equal(Shown(sessions), Shown(target.ExportSessions()));
        Assert.True(target.Find("ana")!.Password.Matches("secreta"));
        Assert.True(target.Find("beto")!.Temporary!.Matches("temporal"));

        // A second import meets names already kept: nothing of it goes in.
        var third = await Open(to);
        // Only beto clashes. The name ana is free, so finding her afterwards would show that the
        // import had left part of its rows behind.
        Assert.True(third.TryCreate("beto", "x@x", Hash("x"), Now));
        // Any exception type will do, as the two stores need only agree on refusing.
        Assert.ThrowsAny<Exception>(() => third.Import(accounts, sessions));
        Assert.Null(third.Find("ana"));
        Assert.Empty(third.ExportSessions());
    }

    /// <summary>
    /// Byte arrays inside records compare by reference, so they are written as hex to compare their
    /// contents. Rows keep their list order, which means both stores must export in the same order;
    /// a missing temporary password becomes an empty field.
    /// </summary>
    private static string Shown(IEnumerable<AccountRecord> records) => string.Join('\n', records.Select(r =>
        $"{r.Name}|{r.NameKey}|{r.Email}|{Convert.ToHexString(r.Password.Salt)}|{r.Password.Iterations}|{Convert.ToHexString(r.Password.Hash)}|"
        + $"{(r.Temporary is null ? "" : Convert.ToHexString(r.Temporary.Hash))}|{r.TemporaryExpires}|{r.Created}"));

    private static string Shown(IEnumerable<SessionRecord> records) =>
        string.Join('\n', records.Select(r => $"{Convert.ToHexString(r.TokenHash)}|{r.Name}|{r.Created}|{r.LastUsed}"));

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Databases are closed first, then the SQLite folders are removed; a case that opened only one
    /// kind leaves the other list empty.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var database in opened) await database.DisposeAsync();
        foreach (var folder in folders) TestServer.DeleteFolder(folder);
    }
}
