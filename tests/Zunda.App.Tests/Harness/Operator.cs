using Zunda.Realtime.Http;
using Zunda.Server.Auth;

namespace Zunda.App.Tests.Harness;

/// <summary>
/// The operator's credential of every backend the loopback tests start: it skips the access rules, so a test can seed
/// and read the tree the way an operator's tool would while the phones themselves sign in.
/// </summary>
internal static class Operator
{
    public const string Secret = "operador-de-pruebas-0123456789";

    /// <summary>Backend access options with this operator and the given limits (the server's own when null).</summary>
    public static AccessOptions Access(RateLimitOptions? limits = null) => new() { OperatorSecret = Secret, Limits = limits ?? new() };

    /// <summary>Limits no test run reaches, for tests about something else than the limits.</summary>
    public static RateLimitOptions Generous => new()
    {
        WritesPerMinute = 100_000, AlertsPerMinute = 10_000, PostsPerMinute = 10_000, MessagesPerMinute = 10_000,
        LikesPerMinute = 10_000, RelayRequestsPerMinute = 10_000, UploadsPerMinute = 10_000,
    };

    /// <summary>A database client acting as the operator; handlers run inline.</summary>
    public static HttpRealtimeClient Client(Uri server, string? ns = null) => new(server, ns, a => a(), null, () => Secret);
}
