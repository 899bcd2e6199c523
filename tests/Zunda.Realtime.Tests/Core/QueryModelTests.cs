/*
 * Checks that a Query can be built only in forms the protocol accepts, that it survives being
 * written as parameters and parsed again, and that queries with the same meaning are equal. The
 * round trip takes its cases from the shared QueryCases list, so a case added there is tested here
 * as well.
 */
using Xunit;
using Zunda.Realtime.Queries;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Core;

public sealed class QueryModelTests
{
    /// <summary>
    /// Each case is a delegate, so the exception arises inside the assertion and not while the
    /// cases are collected. EqualTo occupies both ends of the range, which is why it cannot be
    /// combined with StartAt or EndAt in either order.
    /// </summary>
    public static IEnumerable<object[]> Refusals =>
    [
        [() => Query.ByKey().StartAt(Node.Leaf(3L))],
        [() => Query.ByKey().EndAt("a", "tie")],
        [() => Query.ByChild(DbPath.Root)],
        [() => Query.ByValue().StartAt(Node.FromJson("""{"a":1}"""))],
        [() => Query.ByValue().LimitToFirst(0)],
        [() => Query.ByValue().LimitToFirst(1).LimitToLast(1)],
        [() => Query.ByValue().StartAt("a").EqualTo("b")],
        [() => Query.ByValue().EqualTo("a").EndAt("b")],
        [() => Query.ByValue().StartAt("a").StartAt("b")],
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Queries_the_protocol_refuses_cannot_be_built(Func<Query> build) => Assert.ThrowsAny<ArgumentException>(build);

    [Theory]
    [MemberData(nameof(QueryCases.Names), MemberType = typeof(QueryCases))]
    public void A_query_reads_back_from_its_parameters(string name)
    {
        var query = DatabaseContract.QueryOf(QueryCases.Find(name).Query);
        var parameters = QueryParameters.Of(query).ToDictionary(p => p.Key, p => p.Value);
        // Parse looks each parameter up by name and receives null for those this query does not
        // have.
        Assert.Equal(query, QueryParameters.Parse(parameters.GetValueOrDefault));
    }

    [Fact]
    public void Equal_queries_are_one_query()
    {
        // The bounds 1L and 1.0 are the same leaf, so the two queries must be the same too.
        Assert.Equal(Query.ByChild("a/b").StartAt(Node.Leaf(1L), "k").LimitToLast(5), Query.ByChild("a/b").StartAt(Node.Leaf(1.0), "k").LimitToLast(5));
        Assert.NotEqual(Query.ByKey().LimitToLast(5), Query.ByKey().LimitToFirst(5));
        Assert.Equal("equalTo", QueryParameters.Of(Query.ByValue().EqualTo(Node.Leaf(true), "k"))[1].Key);
        // The bound is written as JSON, with the tie key after a comma.
        Assert.Equal("true,\"k\"", QueryParameters.Of(Query.ByValue().EqualTo(Node.Leaf(true), "k"))[1].Value);
    }
}
