using System.Security.Cryptography;
using System.Text;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>Opaque tags of a value, compared by conditional writes. An absent value has the tag "null_etag".</summary>
public static class ETags
{
    public const string Null = "null_etag";

    public static string Of(Node value) =>
        value.IsNull ? Null : Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(value.ToJson())));
}
