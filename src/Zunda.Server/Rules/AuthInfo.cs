namespace Zunda.Server.Rules;

/// <summary>
/// Who a request speaks for, as rules see it: <c>auth.uid</c> and the token's claims <c>auth.token.*</c>
/// (strings, numbers or booleans). The operator has no AuthInfo: its credential skips the rules.
/// </summary>
public sealed class AuthInfo
{
    public const string RoleClaim = "rol";
    public const string DeviceClaim = "dispositivo";
    /// <summary>The session an ID token was given for (a digest of its refresh token, never the token).</summary>
    public const string SessionClaim = "sid";
    public const string UserRole = "usuario";
    public const string DeviceRole = "dispositivo";
    public const string DeviceUidPrefix = "#dev:";

    public AuthInfo(string uid, IReadOnlyDictionary<string, object> claims)
    {
        Uid = uid;
        Claims = claims;
        var token = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in claims) token[key] = value is long or int ? Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) : value;
        RuleValue = new AuthObject(new Dictionary<string, object?>(StringComparer.Ordinal) { ["uid"] = uid, ["token"] = new AuthObject(token) });
    }

    public string Uid { get; }
    public IReadOnlyDictionary<string, object> Claims { get; }
    public string? Role => Claims.TryGetValue(RoleClaim, out var r) ? r as string : null;
    /// <summary>The device name for a device credential, else null.</summary>
    public string? Device => Claims.TryGetValue(DeviceClaim, out var d) ? d as string : null;
    public string? Session => Claims.TryGetValue(SessionClaim, out var s) ? s as string : null;

    internal AuthObject RuleValue { get; }

    public static AuthInfo User(string name) =>
        new(name, new Dictionary<string, object> { [RoleClaim] = UserRole });

    public static AuthInfo ForDevice(string name) =>
        new(DeviceUidPrefix + name, new Dictionary<string, object> { [RoleClaim] = DeviceRole, [DeviceClaim] = name });

    public override string ToString() => Uid;
}

/// <summary>The <c>auth</c> and <c>auth.token</c> objects of a rule; a missing member reads as null.</summary>
internal sealed class AuthObject(IReadOnlyDictionary<string, object?> members)
{
    public object? Member(string name) => members.TryGetValue(name, out var v) ? v : null;
}
