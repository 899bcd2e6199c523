/*
 * Drives the object storage over HTTP and checks what a client sees, and in several tests what is
 * left on disk. Each test starts a StorageHost with the cap, rules and limit it needs, sends
 * requests through it, and disposes it at the end. Uploads answer with JSON whose downloadTokens
 * value is needed for the later download. The refusal table names its inputs by kind, and Bytes
 * turns a kind into real, damaged or foreign data, with GiantHeader and Crc32 forging one PNG
 * header.
 */
using System.Buffers.Binary;
using System.Text;
using SkiaSharp;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Storage;

public sealed class StorageContractTests
{
    /// <summary>
    /// Shared by the tests, so it must not be written to: GiantHeader patches a clone.
    /// </summary>
    private static readonly byte[] Png = StorageHost.Picture(SKEncodedImageFormat.Png);
    private static readonly byte[] Jpeg = StorageHost.Picture(SKEncodedImageFormat.Jpeg);

    [Fact]
    public async Task Upload_metadata_and_download_with_the_token_give_back_the_bytes()
    {
        await using var host = await StorageHost.StartAsync();
        // The name ends in .jpg and the upload labels its part application/octet-stream, so the
        // image/png expected below can only come from the bytes themselves.
        var (status, body) = await host.Upload("foro/12/ab.jpg", Png);
        Assert.Equal(200, status);
        Assert.Equal("foro/12/ab.jpg", body.GetProperty("name").GetString());
        Assert.Equal("image/png", body.GetProperty("contentType").GetString());
        // The size travels as a JSON string, not a number; GetString would throw on a number.
        Assert.Equal(Png.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), body.GetProperty("size").GetString());

        // Metadata needs no credentials here because access rules are off; with rules on the same
        // kind of request answers 401.
        var meta = await host.Http.GetStringAsync(StorageHost.ObjectPath("foro/12/ab.jpg"));
        var token = System.Text.Json.JsonDocument.Parse(meta).RootElement.GetProperty("downloadTokens").GetString()!;
        Assert.Equal(body.GetProperty("downloadTokens").GetString(), token);

        var (got, bytes, type) = await host.Download("foro/12/ab.jpg", token);
        Assert.Equal(200, got);
        Assert.Equal(Png, bytes);
        Assert.Equal("image/png", type);

        Assert.Equal(403, (await host.Download("foro/12/ab.jpg", Guid.NewGuid().ToString())).Status);
        Assert.Equal(403, (await host.Download("foro/12/ab.jpg", "")).Status);
        // An unknown object answers like a wrong token: nothing tells whether it exists.
        Assert.Equal(403, (await host.Download("foro/12/zz.jpg", token)).Status);
        Assert.Equal(404, (int)(await host.Http.GetAsync(StorageHost.ObjectPath("nada.jpg"))).StatusCode);
        // The object exists, but under another bucket name it must not be found.
        Assert.Equal(404, (int)(await host.Http.GetAsync("v0/b/otro/o/" + Uri.EscapeDataString("foro/12/ab.jpg"))).StatusCode);

        var avatar = await host.Http.GetByteArrayAsync("avatars/default.png");
        Assert.Equal("image/png", Zunda.Server.Storage.PictureCheck.Sniff(avatar));
    }

    /// <summary>
    /// Columns are the kind passed to Bytes, the object name and the expected status. The last two
    /// rows are accepted uploads, so a server that refuses everything fails too.
    /// </summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        { "gif", "ok.jpg", 400 },
        { "text", "ok.jpg", 400 },
        { "truncated-png", "ok.jpg", 400 },
        { "giant-png", "ok.jpg", 400 },
        { "oversized", "ok.jpg", 413 },
        { "png", "../secreto.jpg", 400 },
        { "png", "feed/../../x.jpg", 400 },
        { "png", "/etc/x.jpg", 400 },
        { "png", "a\u0001b.jpg", 400 },
        { "png", "a\nb.jpg", 400 },
        { "png", "a//b.jpg", 400 },
        { "png", "", 400 },
        { "jpeg", "perfil/ana.jpg", 200 },
        { "png", "feed/1.jpg", 200 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Only_pictures_within_the_cap_under_sound_names_are_taken(string kind, string name, int expected)
    {
        // The cap is 65,536 bytes. The oversized body adds 71,680 zero bytes to a valid PNG, so it
        // passes the cap whatever the PNG's own size and must answer 413, not 400.
        await using var host = await StorageHost.StartAsync(maxBytes: 64 * 1024);
        var (status, body) = await host.Upload(name, Bytes(kind));
        Assert.Equal(expected, status);
        if (expected != 200)
        {
            // The error body repeats the HTTP status as its code. The folder check also covers
            // leftovers of a refused upload, and it throws if the folder itself is missing.
            Assert.Equal(expected, body.GetProperty("error").GetProperty("code").GetInt32());
            Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetProperty("message").GetString()));
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(host.DataDirectory, "storage", "objects")));
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(37)]
    [InlineData(700)]
    public async Task An_upload_arriving_in_small_pieces_is_stored_whole(int piece)
    {
        // The delimiter between parts is 37 bytes: CRLF, two dashes and a 33-character boundary.
        // Pieces of 5 cut it several times, pieces of 37 match its length, and pieces of 700 can
        // hold it whole.
        await using var host = await StorageHost.StartAsync();
        var picture = StorageHost.Picture(SKEncodedImageFormat.Png, 40, 30, SKColors.Teal);
        var (status, body) = await host.Upload("feed/trozos.png", picture, piece: piece);
        Assert.Equal(200, status);
        Assert.Equal(picture, (await host.Download("feed/trozos.png", body.GetProperty("downloadTokens").GetString()!)).Bytes);
        // The hash is the Base64 form of the 16 MD5 bytes, not hexadecimal.
        Assert.Equal(Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(picture)), body.GetProperty("md5Hash").GetString());
    }

    [Fact]
    public async Task An_upload_cut_off_midway_leaves_no_file()
    {
        await using var host = await StorageHost.StartAsync();
        var objects = Path.Combine(host.DataDirectory, "storage", "objects");
        // A raw socket lets the test promise 200,000 bytes and then hang up.
        using (var client = new System.Net.Sockets.TcpClient())
        {
            await client.ConnectAsync(host.Backend.BaseUrl.Host, host.Backend.BaseUrl.Port);
            var stream = client.GetStream();
            var head = $"POST /v0/b/{StorageHost.Bucket}/o?name=feed%2Fcortado.png HTTP/1.1\r\nHost: x\r\nContent-Type: image/png\r\nContent-Length: 200000\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var picture = StorageHost.Picture(SKEncodedImageFormat.Png, 40, 30, SKColors.Teal);
            await stream.WriteAsync(picture);
            // With this padding the body is still far short of the declared length, so the server
            // keeps waiting for more when the socket closes.
            await stream.WriteAsync(new byte[50_000]);
            await stream.FlushAsync();
            // The half received is in its pending file; then the caller goes away.
            Assert.True(await Eventually(() => Directory.EnumerateFiles(objects).Any()), "no pending file while the body arrived");
        }
        // The server notices the closed connection in its own time, so the removal is polled for
        // rather than checked once.
        Assert.True(await Eventually(() => !Directory.EnumerateFiles(objects).Any()), "the cut-off upload's file stayed");
        Assert.Equal(404, (int)(await host.Http.GetAsync(StorageHost.ObjectPath("feed/cortado.png"))).StatusCode);
    }

    /// <summary>
    /// Checks the condition about every 20 ms for up to 20 seconds. It is tested before the
    /// deadline, so one that already holds returns at once; running out of time gives false, which
    /// lets the caller's assert supply the message.
    /// </summary>
    private static async Task<bool> Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [Fact]
    public async Task The_same_name_twice_replaces_the_bytes_under_a_new_token_and_keeps_one_file()
    {
        await using var host = await StorageHost.StartAsync();
        // A different format from the first upload, so the content type has to change along with
        // the bytes.
        var second = StorageHost.Picture(SKEncodedImageFormat.Jpeg, 10, 10, SKColors.Blue);
        var (_, first) = await host.Upload("perfil/ana.jpg", Png);
        var (_, again) = await host.Upload("perfil/ana.jpg", second);
        var oldToken = first.GetProperty("downloadTokens").GetString()!;
        var newToken = again.GetProperty("downloadTokens").GetString()!;
        Assert.NotEqual(oldToken, newToken);
        // Generations are strings in the JSON and are compared as numbers, since as text "10"
        // would sort before "9".
        Assert.True(long.Parse(again.GetProperty("generation").GetString()!) > long.Parse(first.GetProperty("generation").GetString()!));
        Assert.Equal(403, (await host.Download("perfil/ana.jpg", oldToken)).Status);
        var (status, bytes, type) = await host.Download("perfil/ana.jpg", newToken);
        Assert.Equal((200, "image/jpeg"), (status, type));
        Assert.Equal(second, bytes);
        // No polling here: the replaced file must be gone once the second upload has answered. The
        // file name on disk must not reveal the object name either.
        var files = Directory.GetFiles(Path.Combine(host.DataDirectory, "storage", "objects"));
        Assert.Single(files);
        Assert.DoesNotContain("ana", Path.GetFileName(files[0]));
    }

    [Fact]
    public async Task Stored_objects_survive_a_restart()
    {
        var folder = TestServer.NewFolder();
        string token;
        // The first host is fully disposed before the second opens the same folder, so the token
        // and bytes can only come from what was stored there.
        await using (var host = await StorageHost.StartAsync(folder: folder))
            token = (await host.Upload("feed/7.jpg", Jpeg)).Body.GetProperty("downloadTokens").GetString()!;
        await using (var host = await StorageHost.StartAsync(folder: folder))
        {
            var (status, bytes, _) = await host.Download("feed/7.jpg", token);
            Assert.Equal(200, status);
            Assert.Equal(Jpeg, bytes);
        }
    }

    [Fact]
    public async Task With_rules_on_uploads_need_a_user_and_owners_keep_their_objects()
    {
        // The order of uploads matters: ana's three accepted ones use up the limit of 3, so
        // another one added before the 429 check would shift it.
        await using var host = await StorageHost.StartAsync(rules: true, uploadsPerMinute: 3);
        string ana = host.UserToken("ana"), bob = host.UserToken("bob");
        Assert.Equal(401, (await host.Upload("feed/1.jpg", Png)).Status);
        Assert.Equal(401, (await host.Upload("feed/1.jpg", Png, "not-a-token")).Status);
        // Nothing is stored under this name yet, so bob is refused because of the name;
        // foro/3/x.jpg below is refused to him after ana has stored it.
        Assert.Equal(403, (await host.Upload("perfil/ana.jpg", Png, bob)).Status);
        Assert.Equal(200, (await host.Upload("perfil/ana.jpg", Png, ana)).Status);
        Assert.Equal(200, (await host.Upload("foro/3/x.jpg", Png, ana)).Status);
        Assert.Equal(403, (await host.Upload("foro/3/x.jpg", Jpeg, bob)).Status);
        Assert.Equal(200, (await host.Upload("perfil/ana.jpg", Jpeg, ana)).Status);
        // The fourth accepted upload within a minute is over the limit.
        Assert.Equal(429, (await host.Upload("feed/2.jpg", Png, ana)).Status);
        Assert.Equal(401, (int)(await host.Http.GetAsync(StorageHost.ObjectPath("perfil/ana.jpg"))).StatusCode);
    }

    /// <summary>
    /// An unknown kind throws, so a typing error in the table fails its row. The truncated PNG
    /// keeps 30 bytes: 8 of signature, 8 of chunk length and type, 13 of header data and the first
    /// checksum byte.
    /// </summary>
    private static byte[] Bytes(string kind) => kind switch
    {
        "png" => Png,
        "jpeg" => Jpeg,
        "gif" => Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00\x00\x00\x00;"),
        "text" => Encoding.UTF8.GetBytes("hola, no soy una imagen"),
        "truncated-png" => Png[..30],
        "giant-png" => GiantHeader(),
        "oversized" => [.. Png, .. new byte[70 * 1024]],
        _ => throw new ArgumentException(kind),
    };

    // A real PNG whose header declares 60000 × 60000 pixels: small on the wire, huge once decoded.
    private static byte[] GiantHeader()
    {
        var bytes = (byte[])Png.Clone();
        // Width sits at offset 16, after the 8-byte signature and the chunk's 4-byte length and
        // 4-byte type; height follows at 20, both big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), 60000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 60000);
        // The checksum covers the chunk type and its 13 data bytes, 17 from offset 12, and is
        // stored right after them at 29. Left stale, it could get the picture refused for damage
        // instead of its dimensions.
        var crc = Crc32(bytes.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), crc);
        return bytes;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit without a table: it starts from all ones,
    /// works from the lowest bit up and inverts the result. Empty input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
