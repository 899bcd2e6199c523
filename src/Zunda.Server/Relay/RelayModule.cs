using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.Realtime;
using Zunda.Server.Auth;
using Zunda.Server.Push;
using Zunda.Protocol;
using Zunda.Server.Realtime;
using Zunda.Server.Rules;

namespace Zunda.Server.Relay;

/// <summary>
/// The notification relay: "SendNotificationWithDelay2.php" (recipient, titulo, descripcion, optionally alerta:
/// the alert's number, passed on as the notice's data entry "alerta") and
/// "TevrinBotonNotif.php" (recipient, nombre) under the base path, each turning one form POST into one notice
/// on the push channel. The recipient is an installation's token, or a topic ("/topics/all").
/// Answers: 200 "delivered…", 202 "queued…", and refusals as {"error": …}: 404 unknown recipient, 400 a bad form.
/// A user's or device's ID token is taken as <c>auth=</c> or "Authorization: Bearer"; with access rules on, one
/// is required (401 without), each credential may send so many requests a minute (429 past that), only the
/// operator publishes to a topic, and a panic notice comes only from that button's own device credential or a user
/// who proved its key, and goes only to a token on its list (403 otherwise).
/// </summary>
public sealed class RelayModule(PushHub hub, RelayOptions? options = null, AccessGate? gate = null, RealtimeStore? store = null) : IServerModule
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
        if (Admit(context, out var caller) is { } refused) return refused;
        var (form, problem) = await RelayForm.ReadAsync(context.Request, options,
            [(RelayScripts.Recipient, options.MaxRecipientLength), (RelayScripts.Title, options.MaxTitleLength), (RelayScripts.Description, options.MaxBodyLength)],
            [(RelayScripts.Alert, PushTexts.MaxAlertDigits)]);
        if (form == null) return BadRequest(problem!);
        Dictionary<string, string>? data = null;
        if (form.Optional(RelayScripts.Alert) is { } alert)
        {
            if (!alert.All(char.IsAsciiDigit)) return BadRequest($"field \"{RelayScripts.Alert}\" is not an alert number");
            data = new Dictionary<string, string> { [PushTexts.AlertKey] = alert };
        }
        return await Deliver(caller, form[RelayScripts.Recipient], form[RelayScripts.Title], form[RelayScripts.Description], data);
    }

    private async Task<IResult> PanicButton(HttpContext context)
    {
        if (Admit(context, out var caller) is { } refused) return refused;
        var (form, problem) = await RelayForm.ReadAsync(context.Request, options,
            [(RelayScripts.Recipient, options.MaxRecipientLength), (RelayScripts.Name, options.MaxNameLength)]);
        if (form == null) return BadRequest(problem!);
        var name = form[RelayScripts.Name];
        if (PanicRefusal(caller, form[RelayScripts.Recipient], name) is { } refusal) return Refuse(StatusCodes.Status403Forbidden, refusal);
        return await Deliver(caller, form[RelayScripts.Recipient], RelayTexts.PanicTitle, RelayTexts.PanicBody(name),
            new Dictionary<string, string> { [RelayTexts.DataKey] = name });
    }

    // A panic notice speaks for a button: its own device credential, or a user who proved its key (the phone's
    // "Activar alerta"); in the button's name only, and only to a phone on its token list.
    private string? PanicRefusal(Caller caller, string recipient, string name)
    {
        if (!Checked || caller.Kind == CallerKind.Operator) return null;
        if (!AccessGate.FitsNamespace(caller, RealtimeStore.MainNamespace) || caller.Auth is not { } auth)
            return "forbidden: a panic notice comes only from the panic button or a phone that linked it";
        if (auth is { Role: AuthInfo.DeviceRole, Device: { } device })
        {
            if (name != device) return "forbidden: a panic button sends notices in its own name only";
        }
        else if (auth.Role != AuthInfo.UserRole || !KeyRules.IsValid(name) || !HasLinked(auth.Uid, name))
            return "forbidden: a panic notice comes only from the panic button or a phone that linked it";
        var list = store?.Read(RealtimeStore.MainNamespace, DbPath.Root.Child(DeviceNodes.Root).Child(name).Child(DeviceNodes.Tokens)) ?? Node.Null;
        if (!list.Children.Values.Any(t => t.IsLeaf && t.Text == recipient))
            return "forbidden: the recipient is not on this panic button's list";
        return null;
    }

    private bool HasLinked(string user, string device) =>
        KeyRules.IsValid(user)
        && store?.Read(RealtimeStore.MainNamespace, DbPath.Root.Child(MemberNodes.Root).Child(device).Child(user)) is { IsNull: false };

    private bool Checked => gate is { Enforced: true };

    private async Task<IResult> Deliver(Caller caller, string recipient, string title, string body, IReadOnlyDictionary<string, string>? data)
    {
        if (recipient.StartsWith(Push.PushTopics.Prefix, StringComparison.Ordinal))
        {
            if (!Push.PushTopics.IsValid(recipient)) return BadRequest("recipient is not a valid topic");
            // Every installation listens to a topic: a broadcast is the operator's alone.
            if (Checked && caller.Kind != CallerKind.Operator)
                return Refuse(StatusCodes.Status403Forbidden, "forbidden: only the operator publishes to a topic");
            var reached = await hub.PublishAsync(recipient, title, body, data);
            return Results.Text($"sent to topic {recipient}: {reached} device(s)\n", statusCode: 200);
        }
        var outcome = await hub.SendAsync(recipient, PushHub.RelaySender, title, body, data);
        return outcome switch
        {
            DeliveryOutcome.Delivered => Results.Text("delivered: the notice reached the recipient's open connection\n", statusCode: 200),
            DeliveryOutcome.Queued => Results.Text("queued: the recipient's device is offline; the notice waits for it up to "
                + "one day\n", statusCode: 202),
            _ => Refuse(StatusCodes.Status404NotFound, "unknown recipient: no device holds this token"),
        };
    }

    /// <summary>Null when the request may go on, else the refusal.</summary>
    private IResult? Admit(HttpContext context, out Caller caller)
    {
        caller = Caller.Anonymous;
        if (gate is not { Enforced: true }) return null;
        caller = gate.Identify(context);
        if (caller.IsRefused) return Refuse(StatusCodes.Status401Unauthorized, "unauthorized: " + caller.RefusalText);
        if (caller.Kind == CallerKind.Anonymous)
            return Refuse(StatusCodes.Status401Unauthorized, "unauthorized: sign in first; send the ID token as auth= or \"Authorization: Bearer\"");
        if (gate.TakeRelayRequest(caller) is { } limited) return Refuse(StatusCodes.Status429TooManyRequests, limited);
        return null;
    }

    private static IResult BadRequest(string problem) => Refuse(StatusCodes.Status400BadRequest, "bad request: " + problem);

    private static IResult Refuse(int status, string error) => Results.Json(new { error }, statusCode: status);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
