using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Storage;

/// <summary>Errors in the storage service's own shape: {"error": {"code": n, "message": "..."}}.</summary>
internal static class StorageErrors
{
    public static IResult Of(int status, string message) =>
        Results.Json(new { error = new { code = status, message } }, statusCode: status);
}
