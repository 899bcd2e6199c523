using System.Globalization;
using Zunda.Realtime;

namespace Zunda.Devices;

/// <summary>
/// Panic button: answers its "Status", keeps "Tokens" 1, 2, … holding each phone that linked it (as each linking
/// phone writes "&lt;d&gt;/Token"), and when pressed switches "Activo" on and sends the panic notice to each phone on
/// its list, one after another. An alert switched on in an app is that app's to announce.
/// </summary>
public sealed class ButtonDevice(DeviceSession session, RelayClient? relay = null) : SimulatedDevice(session)
{
    public const int MaxTokens = 100;
    private readonly List<string> tokens = new();
    private bool listLoaded;
    private string pendingPhone = "";

    public IReadOnlyList<string> Tokens => tokens;

    public override Task StartAsync(CancellationToken cancel = default)
    {
        Listen(DeviceTree.Status(Name), AnswerStatus);
        Listen(DeviceTree.Tokens(Name), LoadTokens);
        Listen(DeviceTree.PhoneToken(Name), s =>
        {
            pendingPhone = s.Text ?? "";
            AddPhone();
        });
        Listen(DeviceTree.Active(Name), s =>
        {
            var active = s.Text ?? "";
            if (s.Exists) Emit(active == "1" ? "alert on" : "alert off");
        });
        Emit("started", "type p to press the button");
        return Task.CompletedTask;
    }

    private void LoadTokens(Snapshot list)
    {
        tokens.Clear();
        for (var k = 1; k <= MaxTokens; k++)
        {
            var child = list.Child(k.ToString(CultureInfo.InvariantCulture));
            if (!child.Exists || string.IsNullOrEmpty(child.Text)) break;
            tokens.Add(child.Text!);
        }
        listLoaded = true;
        AddPhone();
    }

    // A phone that linked the button joins the list once, under the next number.
    private void AddPhone()
    {
        if (!listLoaded || pendingPhone.Length == 0 || tokens.Contains(pendingPhone) || tokens.Count >= MaxTokens) return;
        tokens.Add(pendingPhone);
        Db.Set(DeviceTree.Tokens(Name).Child(tokens.Count), pendingPhone);
        Emit("phone added", $"token {tokens.Count}");
    }

    public override bool Command(string command)
    {
        if (command is not ("p" or "press" or "pulsar")) return false;
        Press();
        return true;
    }

    public void Press()
    {
        Emit("pressed");
        Db.Set(DeviceTree.Active(Name), 1);
        _ = NotifyAsync([.. tokens]);
    }

    private async Task NotifyAsync(IReadOnlyList<string> phones)
    {
        if (relay is null) return;
        foreach (var phone in phones)
        {
            var (ok, text) = await relay.SendPanicAsync(phone, Name);
            Emit("panic notice", ok ? "sent: " + text : "failed: " + text);
        }
    }
}
