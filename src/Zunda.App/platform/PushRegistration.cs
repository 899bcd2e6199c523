/*
 * Keeps one push registration on disk so that a later start can reuse it. Load hands back a saved
 * record just when it is complete and belongs to the server asked for, and answers null otherwise;
 * Save replaces the file in one step, and Forget removes it. PushRegistrationJson supplies the
 * JSON code for the record and for WireNotice.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zunda.App.Platform;

/// <summary>
/// The installation's push registration, kept in <c>push.json</c> of the data folder: the server it belongs to,
/// the token (public: others address notices to it) and the secret that opens the stream (readable by the owner only).
/// </summary>
internal sealed record PushRegistration(
    [property: JsonPropertyName("server")] string Server,
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("secret")] string Secret)
{
    public const string FileName = "push.json";

    public static PushRegistration? Load(string directory, Uri server)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(directory, FileName));
            var saved = JsonSerializer.Deserialize(text, PushRegistrationJson.Default.PushRegistration);
            return saved is { Token.Length: > 0, Secret.Length: > 0 } && saved.Server == server.ToString() ? saved : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    public void Save(string directory)
    {
        Zunda.Realtime.PrivateFolder.Create(directory);
        var path = Path.Combine(directory, FileName);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, Zunda.Realtime.PrivateFolder.NewFile(FileMode.Create)))
        {
            JsonSerializer.Serialize(stream, this, PushRegistrationJson.Default.PushRegistration);
            // The bytes must be on disk before the rename below, or a crash could leave push.json
            // in place but empty or cut short.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void Forget(string directory)
    {
        try { File.Delete(Path.Combine(directory, FileName)); } catch (IOException) { }
    }
}

[JsonSerializable(typeof(PushRegistration))]
[JsonSerializable(typeof(WireNotice))]
internal sealed partial class PushRegistrationJson : JsonSerializerContext;

internal sealed record WireNotice(
    [property: JsonPropertyName("from")] string? From,
    [property: JsonPropertyName("title")] string? Title,
    [property: JsonPropertyName("body")] string? Body,
    [property: JsonPropertyName("data")] Dictionary<string, string>? Data);
