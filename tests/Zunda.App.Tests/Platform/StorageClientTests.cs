/*
 * Runs StorageClient against a loopback web server that gives canned answers, and checks that
 * refusals surface as StorageException with a readable reason.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Xunit;
using Zunda.App.Platform;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Platform;

public sealed class StorageClientTests
{
    /// <summary>
    /// The reason is the text of error.message, or of error itself when that is a string. Otherwise
    /// it is the standard phrase for the status, as for the numeric message 7, which gives "Bad
    /// Request".
    /// </summary>
    public static TheoryData<int, string, string> Refusals => new()
    {
        // status, body, what the failure says after its status
        { 403, """{"error":{"code":403,"message":"Permission denied."}}""", "Permission denied." },
        { 500, """{"error":"Internal server error"}""", "Internal server error" },
        { 502, "[1,2]", "Bad Gateway" },
        { 503, "no es json", "Service Unavailable" },
        { 400, """{"error":{"message":7}}""", "Bad Request" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upload_or_metadata_read_fails_with_its_status_and_reason_whatever_the_body(int status, string body, string reason)
    {
        await using var app = LoopbackWeb.NewApp();
        app.MapPost("/v0/b/zunda/o", () => Results.Content(body, "application/json", statusCode: status));
        // The metadata read answers 200 with the same body, so its failure comes from the content
        // and not from the status.
        app.MapGet("/v0/b/zunda/o/{name}", () => Results.Content(body, "application/json", statusCode: 200));
        using var client = new StorageClient(await LoopbackWeb.StartAsync(app) + "/v0/b/zunda");

        var refused = await Assert.ThrowsAsync<StorageException>(() => client.Put("feed/1.jpg", [1, 2, 3]));
        Assert.Equal((status, $"{status}: {reason}"), (refused.Status, refused.Message));
        // An answer without the metadata's token is a failure of its own, not a crash.
        await Assert.ThrowsAsync<StorageException>(() => client.DownloadAddress("feed/1.jpg"));
    }
}
