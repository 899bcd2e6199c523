/*
 * Uploads real, oversized and broken pictures to the standalone server and checks that just the
 * sound ones are stored and how they are served back. UploadServer runs one process for the class
 * and keeps a signed-in user's token, which Upload sends with the bytes. Forge turns the name of a
 * row in Pictures into bytes, building most PNGs by hand through Png, Zlib and Chunk, because an
 * encoder would not write damaged ones.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Realtime.Tests.Storage;

namespace Zunda.Realtime.Tests.Security;

/// <summary>The standalone server with the rules on and a signed-in uploader.</summary>
public sealed class UploadServer : IAsyncLifetime
{
    private readonly string folder = TestServer.NewFolder();
    private StandaloneProcess server = null!;

    public HttpClient Http { get; private set; } = null!;
    public string Token { get; private set; } = "";
    /// <summary>
    /// May not exist before the first picture is stored, so the test counts a missing folder as
    /// zero files.
    /// </summary>
    public string Objects => Path.Combine(folder, "storage", "objects");

    public async Task InitializeAsync()
    {
        server = StandaloneProcess.Start(["--port", "0", "--data", folder]);
        Http = new HttpClient { BaseAddress = await server.ListeningAsync() };
        (await Http.PostAsJsonAsync("accounts/signup", new { name = "Paco", email = "paco@zunda.test", password = "ClaveDePaco1" })).EnsureSuccessStatusCode();
        using var login = await Http.PostAsJsonAsync("accounts/login", new { name = "Paco", password = "ClaveDePaco1" });
        Token = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
    }

    /// <summary>
    /// The bytes are declared as image/jpeg whatever they are, PNG and HTML included, so the server
    /// cannot rely on the declared type. Escaping turns the slash of the name into %2F, which keeps
    /// it one value.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> Upload(string name, byte[] bytes)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v0/b/zunda/o?name={Uri.EscapeDataString(name)}") { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        request.Headers.TryAddWithoutValidation("Authorization", "Firebase " + Token);
        using var answer = await Http.SendAsync(request);
        return ((int)answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }
}

public sealed class PictureUploadTests(UploadServer server) : IClassFixture<UploadServer>
{
    /// <summary>
    /// The cap lies between 5000 x 3000 = 15,000,000 pixels, accepted, and 4000 x 4001 =
    /// 16,004,000, refused. The 2000 x 2000 rows are well below it, so they are refused for their
    /// missing or cut data and not for their size.
    /// </summary>
    public static TheoryData<string, int> Pictures => new()
    {
        { "small-png", 200 },
        { "small-jpeg", 200 },
        { "png-15mpx", 200 },
        { "png-16mpx-and-a-row", 400 },
        { "png-64mpx", 400 },
        { "header-only-12000x5333", 400 },
        { "header-only-2000x2000", 400 },
        { "png-rows-cut-in-half", 400 },
        { "jpeg-cut-in-half", 400 },
        { "png-rows-not-zlib", 400 },
        { "html-named-jpg", 400 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task Only_pictures_that_decode_within_the_pixel_cap_are_stored_and_none_is_served_as_a_page(string kind, int expected)
    {
        var name = $"feed/{kind}.jpg";
        var before = Directory.Exists(server.Objects) ? Directory.GetFiles(server.Objects).Length : 0;
        var (status, body) = await server.Upload(name, Forge(kind));
        Assert.Equal(expected, status);
        if (expected != 200)
        {
            Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetProperty("message").GetString()));
            // A refused upload must leave no file behind. The count is reliable because xUnit runs
            // the tests of one class one after another.
            Assert.Equal(before, Directory.GetFiles(server.Objects).Length);
            return;
        }
        var token = body.GetProperty("downloadTokens").GetString()!;
        using var download = await server.Http.GetAsync($"v0/b/zunda/o/{Uri.EscapeDataString(name)}?alt=media&token={token}");
        Assert.Equal(200, (int)download.StatusCode);
        // The stored name ends in .jpg for PNGs too, so the served type is checked only for being
        // an image. The sandbox policy and nosniff keep a browser from running the content as a
        // page.
        Assert.StartsWith("image/", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", download.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Contains("sandbox", download.Headers.GetValues("Content-Security-Policy").Single());
        var disposition = download.Content.Headers.ContentDisposition;
        Assert.Equal("inline", disposition?.DispositionType);
        Assert.Equal(body.GetProperty("contentDisposition").GetString(), disposition?.ToString());
    }

    /// <summary>
    /// The half-cut PNG declares 2000 rows but packs 1000 rows of 251 bytes: one filter byte and
    /// 2000 / 8 = 250 bytes of pixels. Its compressed stream is complete, so the fault shows only
    /// when rows are counted.
    /// </summary>
    private static byte[] Forge(string kind) => kind switch
    {
        "small-png" => StorageHost.Picture(SKEncodedImageFormat.Png),
        "small-jpeg" => StorageHost.Picture(SKEncodedImageFormat.Jpeg),
        "png-15mpx" => Png(5000, 3000),
        "png-16mpx-and-a-row" => Png(4000, 4001),
        "png-64mpx" => Png(8000, 8000),
        "header-only-12000x5333" => Png(12000, 5333, rows: []),
        "header-only-2000x2000" => Png(2000, 2000, rows: []),
        "png-rows-cut-in-half" => Png(2000, 2000, rows: Zlib(new byte[1000 * 251])),
        "jpeg-cut-in-half" => Half(StorageHost.Picture(SKEncodedImageFormat.Jpeg, 400, 300, SKColors.Teal)),
        "png-rows-not-zlib" => Png(200, 200, rows: Encoding.ASCII.GetBytes(new string('x', 400))),
        "html-named-jpg" => Encoding.UTF8.GetBytes("<html><script>alert(document.cookie)</script></html>"),
        _ => throw new ArgumentException(kind),
    };

    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    /// <summary>A one-bit grey PNG of all-black rows, small on the wire at any size; <paramref name="rows"/> replaces its compressed rows.</summary>
    private static byte[] Png(int width, int height, byte[]? rows = null)
    {
        // A row is one filter byte plus its bits rounded up to bytes: 5000 pixels take 1 + 625 =
        // 626 bytes, and 3000 rows 1,878,000 before packing. Zeros mean no filter and black. An
        // empty array is not null, so the header-only pictures keep an empty IDAT.
        rows ??= Zlib(new byte[(long)(1 + (width + 7) / 8) * height]);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1; // bit depth; colour type 0 (grey), no interlace
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", rows);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Zlib(byte[] raw)
    {
        var packed = new MemoryStream();
        // The inner stream must be closed before ToArray, since closing writes the last block and
        // the checksum; leaveOpen keeps the buffer usable.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
        return packed.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, so IEND has
    /// length 0 and a checksum over its four letters. Broken pictures get right checksums too,
    /// which leaves their rows as the reason for refusal.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit: start with all ones, shift right,
    /// apply the polynomial whenever the bit shifted out is 1, and invert at the end.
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
