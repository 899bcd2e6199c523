/*
 * Holds the JSON shapes of the push channel and turns a notice into the event-stream frame sent to
 * clients. Serialization goes through the generated PushJson context, so a new request or reply
 * type must be listed there before the endpoints can use it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zunda.Server.Push;

/// <summary>One notice as the app receives it. <see cref="From"/> is the sender ("zunda-relay") or the topic.</summary>
public sealed record PushNotice(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("from")] string From,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data)
{
    public static IReadOnlyDictionary<string, string> NoData { get; } = new Dictionary<string, string>();

    public PushNotice WithId(long id) => this with { Id = id };

    /// <summary>The server-sent event that carries this notice.</summary>
    public byte[] ToFrame()
    {
        // The JSON is compact and escapes line breaks inside texts, so it fits on the single data
        // line below; a raw line break would split the event.
        var json = JsonSerializer.Serialize(this, PushJson.Default.PushNotice);
        return System.Text.Encoding.UTF8.GetBytes("event: notice\nid: " + Id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "\ndata: " + json + "\n\n");
    }
}

[JsonSerializable(typeof(PushNotice))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(RegisterReply))]
[JsonSerializable(typeof(SubscribeRequest))]
[JsonSerializable(typeof(ErrorReply))]
internal sealed partial class PushJson : JsonSerializerContext;

internal sealed record ErrorReply([property: JsonPropertyName("error")] string Error);

internal sealed record RegisterReply([property: JsonPropertyName("token")] string Token, [property: JsonPropertyName("secret")] string Secret);

/// <summary>
/// Topic is nullable because a body may leave it out; the endpoint then answers 400.
/// </summary>
internal sealed record SubscribeRequest([property: JsonPropertyName("topic")] string? Topic);
