namespace Zunda.Server.Relay;

public sealed class RelayOptions
{
    /// <summary>Path prefix of the two scripts, with leading and trailing slash.</summary>
    public string BasePath { get; init; } = "/relay/";
    /// <summary>Largest form body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 16 * 1024;
    public int MaxRecipientLength { get; init; } = 1000;
    public int MaxTitleLength { get; init; } = 200;
    public int MaxBodyLength { get; init; } = 2000;
    public int MaxNameLength { get; init; } = 200;
}
