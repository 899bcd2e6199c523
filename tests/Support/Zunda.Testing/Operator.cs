using Zunda.Realtime.Http;
using Zunda.Server.Auth;

namespace Zunda.Testing;

/// <summary>
/// The operator's credential of the backends tests and benches start: it skips the access rules, so the tree can be
/// seeded and read the way an operator's tool would while the phones themselves sign in.
/// </summary>
public static class Operator
{
    public const string Secret = "operador-de-pruebas-0123456789";

    /// <summary>Backend access options with this operator and the given limits (the server's own when null).</summary>
    public static AccessOptions Access(RateLimitOptions? limits = null) => new() { OperatorSecret = Secret, Limits = limits ?? new() };

    /// <summary>Limits nothing reaches, where the measure or the test is about something else than the limits.</summary>
    public static RateLimitOptions Generous => new()
    {
        WritesPerMinute = int.MaxValue, AlertsPerMinute = int.MaxValue, PostsPerMinute = int.MaxValue,
        MessagesPerMinute = int.MaxValue, LikesPerMinute = int.MaxValue, RelayRequestsPerMinute = int.MaxValue,
        UploadsPerMinute = int.MaxValue, SignUpsPerMinute = int.MaxValue,
    };

    /// <summary>A database client acting as the operator; handlers run inline.</summary>
    public static HttpRealtimeClient Client(Uri server, string? ns = null) => new(server, ns, a => a(), null, () => Secret);
}
