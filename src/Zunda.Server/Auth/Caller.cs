using Zunda.Server.Rules;

namespace Zunda.Server.Auth;

public enum CallerKind { Anonymous, Operator, Signed, Expired, Invalid }

/// <summary>The credential of one request, checked: nobody, the operator, a valid token, or a refused one.</summary>
public sealed record Caller(CallerKind Kind, AuthInfo? Auth = null, DateTimeOffset Expires = default)
{
    public static readonly Caller Anonymous = new(CallerKind.Anonymous);
    public static readonly Caller Operator = new(CallerKind.Operator);

    public bool IsRefused => Kind is CallerKind.Expired or CallerKind.Invalid;

    /// <summary>The 401 text for a refused credential.</summary>
    public string RefusalText => Kind == CallerKind.Expired ? "Auth token is expired" : "Could not parse auth token.";

    /// <summary>Key for per-credential limits; the uid for users and devices.</summary>
    public string? LimitKey => Auth?.Uid;
}
