using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.Server.Auth;
using Zunda.Server.Push;
using Zunda.Protocol;

namespace Zunda.Server.Relay;

/// <summary>
/// The notification relay: "SendNotificationWithDelay2.php" (recipient, titulo, descripcion) and
/// "TevrinBotonNotif.php" (recipient, nombre) under the base path, each turning one form POST into one notice
/// on the push channel. The recipient is an installation's token, or a topic ("/topics/all").
/// Answers: 200 "delivered…", 202 "queued…", 404 "unknown recipient…", 400 with the reason for a bad form.
/// A user's or device's ID token is taken as <c>auth=</c> or "Authorization: Bearer"; with access rules on, one
/// is required (401 without) and each credential may send so many requests a minute (429 past that).
/// </summary>
public sealed class RelayModule(PushHub hub, RelayOptions? options = null, AccessGate? gate = null) : IServerModule
{
    public const string DelayedMessageScript = RelayScripts.DelayedMessage;
    public const string PanicButtonScript = RelayScripts.PanicButton;

    private readonly RelayOptions options = options ?? new RelayOptions();

    public void Map(WebApplication app)
    {
        var root = "/" + options.BasePath.Trim('/') + "/";
        if (root == "//") root = "/";
        app.MapPost(root + DelayedMessageScript, async (HttpContext c) => await (await DelayedMessage(c)).ExecuteAsync(c));
        app.MapPost(root + PanicButtonScript, async (HttpContext c) => await (await PanicButton(c)).ExecuteAsync(c));
    }

    private async Task<IResult> DelayedMessage(HttpContext context)
    {
        if (Admit(context) is { } refused) return refused;
        var (form, problem) = await RelayForm.ReadAsync(context.Request, options,
            [(RelayScripts.Recipient, options.MaxRecipientLength), (RelayScripts.Title, options.MaxTitleLength), (RelayScripts.Description, options.MaxBodyLength)]);
        if (form == null) return BadRequest(problem!);
        return await Deliver(form[RelayScripts.Recipient], form[RelayScripts.Title], form[RelayScripts.Description], null);
    }

    private async Task<IResult> PanicButton(HttpContext context)
    {
        if (Admit(context) is { } refused) return refused;
        var (form, problem) = await RelayForm.ReadAsync(context.Request, options,
            [(RelayScripts.Recipient, options.MaxRecipientLength), (RelayScripts.Name, options.MaxNameLength)]);
        if (form == null) return BadRequest(problem!);
        var name = form[RelayScripts.Name];
        return await Deliver(form[RelayScripts.Recipient], RelayTexts.PanicTitle, RelayTexts.PanicBody(name),
            new Dictionary<string, string> { [RelayTexts.DataKey] = name });
    }

    private async Task<IResult> Deliver(string recipient, string title, string body, IReadOnlyDictionary<string, string>? data)
    {
        if (recipient.StartsWith(Push.PushTopics.Prefix, StringComparison.Ordinal))
        {
            if (!Push.PushTopics.IsValid(recipient)) return BadRequest("recipient is not a valid topic");
            var reached = await hub.PublishAsync(recipient, title, body, data);
            return Results.Text($"sent to topic {recipient}: {reached} device(s)\n", statusCode: 200);
        }
        var outcome = await hub.SendAsync(recipient, PushHub.RelaySender, title, body, data);
        return outcome switch
        {
            DeliveryOutcome.Delivered => Results.Text("delivered: the notice reached the recipient's open connection\n", statusCode: 200),
            DeliveryOutcome.Queued => Results.Text("queued: the recipient's device is offline; the notice waits for it up to "
                + "one day\n", statusCode: 202),
            _ => Results.Text("unknown recipient: no device holds this token\n", statusCode: 404),
        };
    }

    /// <summary>Null when the request may go on, else the refusal.</summary>
    private IResult? Admit(HttpContext context)
    {
        if (gate is not { Enforced: true }) return null;
        var caller = gate.Identify(context);
        if (caller.IsRefused) return Results.Text("unauthorized: " + caller.RefusalText + "\n", statusCode: 401);
        if (caller.Kind == CallerKind.Anonymous)
            return Results.Text("unauthorized: sign in first; send the ID token as auth= or \"Authorization: Bearer\"\n", statusCode: 401);
        if (gate.TakeRelayRequest(caller) is { } limited) return Results.Text(limited + "\n", statusCode: 429);
        return null;
    }

    private static IResult BadRequest(string problem) => Results.Text("bad request: " + problem + "\n", statusCode: 400);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
