/*
 * Checks what a server answers while a large SQLite database is still being loaded, and how writes
 * and streams behave around the end of that load. LargeDatabase writes the rows straight into the
 * file, and each test starts a server on a folder made that way. Both tests depend on being
 * quicker than the load, so they assert IsLoaded after their early reads; if that fails, the
 * database is too small for the machine.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.Realtime.Tests.Rules;
using Zunda.Server;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Server;

/// <summary>A server on a database too large to load at once answers from SQLite until its trees are in memory.</summary>
public sealed class ColdStartTests
{
    /// <summary>
    /// At ten leaves a user this makes 600,000 rows, plus two for the camera. The number has to
    /// keep the load running longer than the early requests take.
    /// </summary>
    private const int Users = 60_000;

    // Ten leaves a user, written as rows the way the store keeps them; user 7 also has a linked camera.
    private static string LargeDatabase()
    {
        var folder = TestServer.NewFolder();
        PrivateFolder.Create(folder);
        var file = Path.Combine(folder, ServerHost.DatabaseFile);
        // Opening and closing the store makes the file with its leaves table, which the plain
        // INSERT below relies on.
        new SqliteTreeStore(file).Dispose();
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stays on it when the server opens it or the folder is deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        // One transaction covers all the rows; committing each insert by itself would make this
        // far slower. It begins before CreateCommand so that the command takes part in it.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO leaves (ns, path, kind, value) VALUES ('', $path, 0, $value)";
        var path = insert.Parameters.Add("$path", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Text);
        // Reuses the one command and changes only its two values.
        void Row(string p, string v)
        {
            path.Value = p;
            value.Value = v;
            insert.ExecuteNonQuery();
        }
        for (var u = 0; u < Users; u++)
        {
            var user = "Users/u" + u.ToString(CultureInfo.InvariantCulture);
            Row(user + "/Cuenta", "0");
            for (var place = 1; place <= 3; place++)
            {
                var at = user + "/Lugares/" + place.ToString(CultureInfo.InvariantCulture);
                Row(at + "/LAT", "19.43");
                Row(at + "/LON", "-99.13");
                Row(at + "/NOMBRE", "casa" + place.ToString(CultureInfo.InvariantCulture));
            }
        }
        // Only u7 gets this link, so in the rules test u7 may read the camera and u8 may not.
        Row("Vinculos/cam1/u7", "1");
        Row("Dispositivos/cam1/Silencio", "0");
        // Without the commit, disposing the transaction would roll back every row.
        transaction.Commit();
        return folder;
    }

    /// <summary>
    /// What each user's Lugares must read as. It is compared as text, so key order and spacing
    /// count, and the coordinates are strings because Row stores them that way.
    /// </summary>
    private const string Places = """{"1":{"LAT":"19.43","LON":"-99.13","NOMBRE":"casa1"},"2":{"LAT":"19.43","LON":"-99.13","NOMBRE":"casa2"},"3":{"LAT":"19.43","LON":"-99.13","NOMBRE":"casa3"}}""";

    [Fact]
    public async Task Reads_are_answered_before_the_load_and_writes_and_streams_follow_it_in_order()
    {
        var folder = LargeDatabase();
        try { await ReadsAndWrites(folder); }
        finally { TestServer.DeleteFolder(folder); }
    }

    private static async Task ReadsAndWrites(string folder)
    {
        await using var server = await TestServer.StartAsync(folder);
        var store = server.Backend.Store!;
        // Not ready for a balancer until streams and writes stop waiting, though reads are answered already.
        var starting = await server.Send("GET", "healthz");
        Assert.Equal(503, starting.Status);
        Assert.Equal("starting", starting.Json.GetProperty("status").GetString());
        Assert.Equal(Places, await server.Get("Users/u7/Lugares"));
        Assert.Equal("null", await server.Get("Users/nadie"));
        // Asked after the reads, so a false here proves that they were all answered before the
        // load ended.
        Assert.False(store.IsLoaded, "the load ended before the first answer: make the database larger");

        // Writes made before the load wait for it and go in in the order they were made.
        var opened = SseClient.OpenAsync(server.Http, "Users/u7/Lugares/9.json");
        var first = store.SetAsync("", "Users/u7/Lugares/9", Node.Leaf("a"));
        var second = store.SetAsync("", "Users/u7/Lugares/9", Node.Leaf("b"));
        // Still pending while the load runs. A write finished at this point would not have waited
        // for it.
        Assert.False(first.IsCompleted);
        Assert.Equal(WriteStatus.Written, (await first).Status);
        Assert.Equal(WriteStatus.Written, (await second).Status);
        Assert.True(store.IsLoaded);
        Assert.Equal(200, (await server.Send("GET", "healthz")).Status);
        Assert.Equal("\"b\"", await server.Get("Users/u7/Lugares/9"));
        // Opened without waiting before the writes, and awaited only now, since the stream too may
        // not answer until the load is over.
        await using var stream = await opened;
        // The first value depends on when the stream joined: null before both writes, "a" between
        // them, "b" after them. Reading on until "b" accepts each of these timings.
        var seen = new List<string> { (await stream.NextChange()).Value };
        while (seen[^1] != "\"b\"") seen.Add((await stream.NextChange()).Value);
        Assert.Contains(seen[0], new[] { "null", "\"a\"", "\"b\"" });
        // A shallow read gives one property per child, so the count must be 60,000: the load
        // brought in every user, and the writes added none.
        Assert.Equal(Users, System.Text.Json.JsonDocument.Parse(await server.Get("Users", "?shallow=true")).RootElement.EnumerateObject().Count());
    }

    [Fact]
    public async Task Before_the_load_the_rules_read_what_they_need_from_the_database()
    {
        await using var server = await RulesServer.StartAsync(folder: LargeDatabase());
        var (linked, camera) = await server.Send("GET", "Dispositivos/cam1", "", server.UserToken("u7"));
        var (stranger, _) = await server.Send("GET", "Dispositivos/cam1", "", server.UserToken("u8"));
        var (own, places) = await server.Send("GET", "Users/u8/Lugares", "", server.UserToken("u8"));
        var (other, _) = await server.Send("GET", "Users/u8/Lugares", "", server.UserToken("u7"));
        // Comes before the checks on the replies, so that a load that ended too early is reported
        // as such. The four requests were already answered by then.
        Assert.False(server.Backend.Store!.IsLoaded, "the load ended before the answers: make the database larger");
        Assert.Equal((200, """{"Silencio":"0"}"""), (linked, camera));
        Assert.Equal(401, stranger);
        Assert.Equal((200, Places), (own, places));
        // A link to a camera opens only the camera: u7 is still refused the places of u8.
        Assert.Equal(401, other);
    }
}
