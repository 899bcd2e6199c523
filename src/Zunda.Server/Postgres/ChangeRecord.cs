using System.Buffers;
using System.Text;
using System.Text.Json;
using Zunda.Realtime;

namespace Zunda.Server.Postgres;

/// <summary>A committed change as another node reads it from the log: what one write replaced, in its order.</summary>
internal sealed record StoredChange(string Namespace, long Position, DbPath BasePath, bool IsMerge, IReadOnlyList<(DbPath Path, Node Value)> Changes);

/// <summary>Changes read from the log, and where the server's log ended when they were read.</summary>
internal sealed record LogRead(IReadOnlyList<StoredChange> Changes, ulong Wal);

/// <summary>The log's text for a change: {"b": base path, "m": merge, "c": [[path, value], …]}.</summary>
internal static class ChangeRecord
{
    /// <param name="writeId">Names the transaction, for a writer that lost its answer to look for (first, as "w").</param>
    public static string Encode(DbPath basePath, bool isMerge, IReadOnlyList<(DbPath Path, Node Value)> changes, string? writeId = null)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            if (writeId is not null) json.WriteString("w", writeId);
            json.WriteString("b", basePath.ToString());
            json.WriteBoolean("m", isMerge);
            json.WriteStartArray("c");
            foreach (var (path, value) in changes)
            {
                json.WriteStartArray();
                json.WriteStringValue(path.ToString());
                value.WriteJson(json);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static StoredChange Decode(string ns, long position, string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 });
        var root = doc.RootElement;
        var changes = new List<(DbPath, Node)>();
        foreach (var pair in root.GetProperty("c").EnumerateArray())
            changes.Add((PathOf(pair[0].GetString()!), Node.FromJson(pair[1])));
        return new StoredChange(ns, position, PathOf(root.GetProperty("b").GetString()!), root.GetProperty("m").GetBoolean(), changes);
    }

    private static DbPath PathOf(string text) => DbPath.Parse(text);
}
