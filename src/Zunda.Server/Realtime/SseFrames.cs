/*
 * Builds event-stream frames as ready-to-send byte arrays. Put and Patch supply only an event name
 * and a callback that writes the data value; Build wraps that value in an object with its path and
 * adds the framing. The fixed frames are encoded once and shared, so callers must not alter them.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>The bytes of server-sent events: "event: name\ndata: json\n\n". Node JSON never holds a raw newline.</summary>
public static class SseFrames
{
    public static readonly byte[] KeepAlive = Encoding.UTF8.GetBytes("event: keep-alive\ndata: null\n\n");
    public static readonly byte[] Cancel = Encoding.UTF8.GetBytes("event: cancel\ndata: \"The stream fell behind; reconnect for a fresh copy.\"\n\n");

    public static readonly byte[] PermissionDenied = Encoding.UTF8.GetBytes("event: cancel\ndata: \"Permission denied.\"\n\n");
    public static readonly byte[] AuthRevoked = Encoding.UTF8.GetBytes("event: auth_revoked\ndata: \"credential is no longer valid\"\n\n");

    /// <summary>
    /// Without validation the writer does not check the order of calls, so Build's callback must
    /// write exactly one complete value. The relaxed encoder still escapes quotes, backslashes and
    /// line breaks.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    public static byte[] Put(DbPath relative, Node data) => Build("put", relative, w => data.WriteJson(w));

    /// <summary>A patch: each key (one segment) is replaced by its value; a null value removes that child.</summary>
    public static byte[] Patch(DbPath relative, IEnumerable<KeyValuePair<string, Node>> children) => Build("patch", relative, w =>
    {
        w.WriteStartObject();
        foreach (var (key, value) in children)
        {
            w.WritePropertyName(key);
            value.WriteJson(w);
        }
        w.WriteEndObject();
    });

    public static string PathText(DbPath relative) => "/" + relative;

    /// <summary>
    /// A put of true at a/b gives the data line {"path":"/a/b","data":true}; the root's path is
    /// written as "/".
    /// </summary>
    private static byte[] Build(string name, DbPath relative, Action<Utf8JsonWriter> data)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        buffer.Write(Encoding.UTF8.GetBytes("event: " + name + "\ndata: "));
        // Disposal flushes the writer into the buffer, so it must happen before the closing blank
        // line is appended.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteString("path", PathText(relative));
            writer.WritePropertyName("data");
            data(writer);
            writer.WriteEndObject();
        }
        buffer.Write("\n\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
