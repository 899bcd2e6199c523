using System.Globalization;
using Npgsql;

namespace Zunda.Server.Postgres;

/// <summary>Turns a postgres:// address into Npgsql's settings; never shows the password it holds.</summary>
public static class StoreAddress
{
    public static NpgsqlConnectionStringBuilder Parse(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0)
            throw new FormatException("The store must be given as postgres://user:password@host:port/database");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || database.Contains('/')) throw new FormatException("The store address must name one database: postgres://…/database");
        var settings = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.Port > 0 ? uri.Port : 5432,
            Database = database,
        };
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            settings.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) settings.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var name = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            settings.SslMode = name switch
            {
                "sslmode" when Enum.TryParse<SslMode>(value.Replace("-", "", StringComparison.Ordinal), ignoreCase: true, out var mode) => mode,
                _ => throw new FormatException($"The store address takes only sslmode=disable|prefer|require|verify-ca|verify-full, not \"{name}\""),
            };
        }
        return settings;
    }

    /// <summary>The address as it may be shown: the password left out.</summary>
    public static string Shown(NpgsqlConnectionStringBuilder settings) => string.Create(CultureInfo.InvariantCulture,
        $"postgres://{(settings.Username is { Length: > 0 } user ? Uri.EscapeDataString(user) + "@" : "")}{settings.Host}:{settings.Port}/{Uri.EscapeDataString(settings.Database ?? "")}");
}
