using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// A node's JSON written to a response as it is made, a chunk at a time, each chunk handed on only once the
/// connection has taken the one before. A large read then costs the server a chunk per reader, not a copy of
/// the node; an answer that fits in one chunk still goes whole with its length.
/// </summary>
internal static class NodeOutput
{
    public const int Chunk = 32 * 1024;
    private static readonly byte[] PutStart = "event: put\ndata: "u8.ToArray();

    /// <summary>A REST answer; status, type and headers are set by the caller.</summary>
    public static async Task WriteAsync(HttpResponse response, Node value, JsonWriterOptions options, CancellationToken cancel)
    {
        var output = new Output(response, spilled: false);
        using var writer = new Utf8JsonWriter(output, options);
        await Write(writer, value, output, cancel);
        writer.Flush();
        await output.FinishAsync(cancel);
    }

    /// <summary>A stream's first event: a put of the whole node at the stream's own path.</summary>
    public static async Task WritePutAsync(HttpResponse response, Node value, JsonWriterOptions options, CancellationToken cancel)
    {
        var output = new Output(response, spilled: true);
        output.Write(PutStart);
        using var writer = new Utf8JsonWriter(output, options);
        writer.WriteStartObject();
        writer.WriteString("path", "/");
        writer.WritePropertyName("data");
        await Write(writer, value, output, cancel);
        writer.WriteEndObject();
        writer.Flush();
        output.Write("\n\n"u8);
        await output.FinishAsync(cancel);
    }

    /// <summary>A ready frame, in chunks, so a large one never sits whole in the connection's buffer.</summary>
    public static async Task WriteFrameAsync(HttpResponse response, byte[] frame, CancellationToken cancel)
    {
        for (var at = 0; at < frame.Length; at += Chunk)
            await response.Body.WriteAsync(frame.AsMemory(at, Math.Min(Chunk, frame.Length - at)), cancel);
    }

    private static async ValueTask Write(Utf8JsonWriter writer, Node node, Output output, CancellationToken cancel)
    {
        if (!node.IsObject)
        {
            node.WriteJson(writer);
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in node.Children)
        {
            writer.WritePropertyName(key);
            if (child.IsObject) await Write(writer, child, output, cancel);
            else child.WriteJson(writer);
            if (writer.BytesPending + output.Unflushed >= Chunk) await output.HandOnAsync(writer, cancel);
        }
        writer.WriteEndObject();
    }

    /// <summary>Collects the first chunk apart (so a small answer keeps its length), then writes to the connection.</summary>
    private sealed class Output(HttpResponse response, bool spilled) : IBufferWriter<byte>
    {
        private readonly PipeWriter pipe = response.BodyWriter;
        private ArrayBufferWriter<byte>? first = spilled ? null : new ArrayBufferWriter<byte>(256);

        public long Unflushed { get; private set; }

        public void Advance(int count)
        {
            if (first is not null) first.Advance(count);
            else pipe.Advance(count);
            Unflushed += count;
        }

        public Memory<byte> GetMemory(int sizeHint = 0) => first?.GetMemory(sizeHint) ?? pipe.GetMemory(sizeHint);
        public Span<byte> GetSpan(int sizeHint = 0) => first is not null ? first.GetSpan(sizeHint) : pipe.GetSpan(sizeHint);

        public void Write(ReadOnlySpan<byte> bytes) => ((IBufferWriter<byte>)this).Write(bytes);

        public async ValueTask HandOnAsync(Utf8JsonWriter writer, CancellationToken cancel)
        {
            writer.Flush();
            if (first is not null)
            {
                pipe.Write(first.WrittenSpan);
                first = null;
            }
            Unflushed = 0;
            await pipe.FlushAsync(cancel);
        }

        public async Task FinishAsync(CancellationToken cancel)
        {
            if (first is not null)
            {
                response.ContentLength = first.WrittenCount;
                await response.Body.WriteAsync(first.WrittenMemory, cancel);
                return;
            }
            Unflushed = 0;
            await pipe.FlushAsync(cancel);
        }
    }
}
