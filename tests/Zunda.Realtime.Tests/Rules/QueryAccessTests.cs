/*
 * Sends queries over HTTP to a server running the main rule table and checks which are refused and
 * how. The test framework makes a new instance for each case, so InitializeAsync starts and loads
 * a separate server every time and DisposeAsync stops it.
 */
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>Queries under the rules: a read right is needed at the queried node itself, and child orderings need a declared index.</summary>
public sealed class QueryAccessTests : IAsyncLifetime
{
    private RulesServer server = null!;

    public async Task InitializeAsync()
    {
        server = await RulesServer.StartAsync();
        await server.Load("", RuleTable.Main);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Appends the query with an ampersand, so the address from Url must already contain a question
    /// mark.
    /// </summary>
    private async Task<(int Status, string Body)> Get(string path, string query, string? token)
    {
        using var response = await server.Http.GetAsync(RulesServer.Url(path, "", token) + "&" + QueryTests.Escaped(query));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    // ana may read her own user node, but not the list of users: a query there is refused whole.
    [InlineData("Users", "orderBy=\"$key\"&equalTo=\"ana\"")]
    [InlineData("Users", "orderBy=\"$key\"&limitToFirst=1")]
    [InlineData("Users/beto/Chat", "orderBy=\"$key\"&equalTo=\"ana\"")]
    public async Task A_query_on_a_node_the_caller_may_not_read_is_refused_whole(string path, string query)
    {
        var token = server.UserToken("ana");
        // Shows that the token is good and ana can read her own node, so the 401 that follows
        // comes from the rules and not from the credential.
        Assert.Equal(200, (await server.Send("GET", "Users/ana", "", token)).Status);
        var (status, body) = await Get(path, query, token);
        Assert.Equal(401, status);
        Assert.Contains("Permission denied", body);
        // The same query as an event stream must be refused in the status itself. Reading only the
        // headers lets the call return even if a stream were opened, which would otherwise not
        // end.
        using var request = new HttpRequestMessage(HttpMethod.Get, RulesServer.Url(path, "", token) + "&" + QueryTests.Escaped(query));
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var stream = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(401, (int)stream.StatusCode);
    }

    [Fact]
    public async Task Ordering_by_a_child_needs_an_index_in_the_rules_but_keys_do_not()
    {
        var token = server.UserToken("ana");
        var (status, body) = await Get("Feed", "orderBy=\"Text\"&limitToLast=1", token);
        Assert.Equal(400, status);
        Assert.Equal("""{"error":"Index not defined, add \".indexOn\": \"Text\", for path \"/Feed\", to the rules"}""", body);
        (status, body) = await Get("Feed", "orderBy=\"$value\"&limitToLast=1", token);
        // The quotes are escaped in the JSON body. The index to declare is named ".value",
        // although the query says "$value".
        Assert.Equal((400, true), (status, body.Contains("\\\".indexOn\\\": \\\".value\\\"", StringComparison.Ordinal)));
        (status, body) = await Get("Feed", "orderBy=\"$key\"&limitToLast=1", token);
        Assert.Equal(200, status);
        Assert.StartsWith("{\"1\":", body);
    }
}
