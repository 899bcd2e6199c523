using Zunda.App.Alerts;
using Zunda.App.Chat;
using Zunda.App.Community;
using Zunda.App.Map;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>
/// What a screen hands itself in its other layout: the texts typed, the field being typed in, the panels in view, how
/// far each list is scrolled, the pages of past records read, and on the main screen the window open from the bottom
/// bar, an open conversation or forum, the alert details shown, the premium offer and the map's centre. Objects are
/// found again by their names from the root, which both layouts share.
/// </summary>
internal sealed class LayoutCarry
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> shown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> scrolled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PastRecords.Pages> pages = new(StringComparer.Ordinal);
    // The alert details on show: the texts and shown parts of the panel, as the pressed marker filled it.
    private readonly Dictionary<string, (bool Active, string? Text)> details = new(StringComparer.Ordinal);
    private string? focused;
    private string? barButton;
    private string? conversation;
    private bool forum, premium;
    // What was drawn over the forum (the picture viewer, the picker, a dialog), in drawing order.
    private readonly List<string> overForum = new();
    private (float Lon, float Lat)? centre;

    // Opened and closed by their features, not by showing them.
    private static readonly HashSet<string> OwnedByFeatures = new(StringComparer.Ordinal)
    {
        "Chat", "AlertasVentana", "forowindow", "sliderpremium",
    };

    public static LayoutCarry Take(Screen screen)
    {
        var carry = new LayoutCarry();
        var root = screen.Root;
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Get<InputField>() is { Text.Length: > 0 } field) carry.texts.TryAdd(PathOf(o), field.Text);
            if (!o.ActiveInHierarchy) continue;
            if (o.Get<ScrollList>() is { Offset: > 0 } list) carry.scrolled.TryAdd(PathOf(o), list.Offset);
            if (o.Get<PastRecords>() is { } past) carry.pages.TryAdd(PathOf(o), past.SoFar);
        }
        if (screen.Stage.FocusedInput is { } focus) carry.focused = PathOf(focus.Object);
        foreach (var child in root.Children)
        {
            carry.shown.TryAdd(child.Name, child.Active);
            foreach (var inner in child.Children) carry.shown.TryAdd(child.Name + "/" + inner.Name, inner.Active);
        }
        if (MasterOf(root) is { } master) carry.TakeMain(root, master);
        return carry;
    }

    private void TakeMain(ScreenObject root, Master master)
    {
        foreach (var (button, _) in MainLayout.BarWindows)
            if (root.FindDeep(button)?.Get<ShownMark>() is { IsMarking: true }) barButton = button;
        if (master.Feature<AlertControls>().alertwindowF?.Position == AlertControls.AlertWindowShown) barButton = "BotonAlertas";
        if (root.FindChild("Chat")?.Get<ChatSystem>() is { } chat)
        {
            if (chat.ConversationOpen) conversation = ChatSystem.currentchatuser;
            else if (chat.listwindow is { Active: true }) barButton = "BotonChat";
        }
        forum = master.Feature<Forum>().forowindow is { Active: true };
        if (forum && RootChildHolding(root, master.Feature<Forum>().forowindow!) is { } forumAt)
        {
            var order = root.Children.ToList();
            for (int i = order.IndexOf(forumAt) + 1; i < order.Count; i++)
                if (order[i].Active) overForum.Add(order[i].Name);
        }
        if (DetailsOf(root) is { ActiveInHierarchy: true } panel)
            foreach (var o in panel.SelfAndDescendants())
                details[PathOf(o)] = (o.Active, o.Get<TextLabel>()?.Text);
        premium = master.sliderstatus;
        centre = master.ViewCentre();
    }

    public void Restore(Screen screen)
    {
        var root = screen.Root;
        var windows = MainLayout.BarWindows.Select(b => b.Window).OfType<string>().ToHashSet(StringComparer.Ordinal);
        foreach (var (path, active) in shown)
        {
            if (OwnedByFeatures.Contains(path.Split('/')[0]) || Find(root, path) is not { } o || o.Active == active) continue;
            // The bar's windows open through their buttons, which load what they show; here they only close.
            if (windows.Contains(path) && active) continue;
            o.Active = active;
        }
        if (MasterOf(root) is { } master) RestoreMain(root, master);
        foreach (var (path, kept) in pages)
            if (Find(root, path)?.Get<PastRecords>() is { } past && past.Object.Parent is { ActiveInHierarchy: true }) past.Resume(kept);
        foreach (var (path, offset) in scrolled)
            if (Find(root, path)?.Get<ScrollList>() is { } list) list.Hold(offset);
        foreach (var (path, text) in texts)
            if (Find(root, path)?.Get<InputField>() is { } field) field.Text = text;
        if (focused != null && Find(root, focused)?.Get<InputField>() is { } typing && typing.Object.ActiveInHierarchy) typing.Focus();
    }

    private void RestoreMain(ScreenObject root, Master master)
    {
        if (centre is { } c) master.ZoomAt(c.Lon, c.Lat, Master.zoom);
        if (barButton != null && root.FindDeep(barButton)?.Get<Button>()?.OnClick is { } open) open();
        if (conversation is { Length: > 0 } partner && root.FindChild("Chat")?.Get<ChatSystem>() is { } chat)
        {
            ChatSystem.currentchatuser = partner;
            chat.OpenChat();
        }
        if (forum)
        {
            var foro = master.Feature<Forum>();
            foro.GetForo();
            foro.ShowForo();
        }
        master.sliderstatus = premium;
        if (details.Count > 0 && DetailsOf(root) is { } panel)
        {
            foreach (var (path, (active, text)) in details)
            {
                if (Find(root, path) is not { } o) continue;
                o.Active = active;
                if (text != null && o.Get<TextLabel>() is { } label) label.Text = text;
            }
            panel.BringToFront();
            // Under the forum, when that is open too: it was opened from these details.
            if (forum) master.Feature<Forum>().ShowForo();
        }
        // Opening the forum again brought it to the front: what was over it goes back over it.
        foreach (var name in overForum)
            root.FindChild(name)?.BringToFront();
    }

    private static ScreenObject? RootChildHolding(ScreenObject root, ScreenObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Parent == root) return p;
        return null;
    }

    private static ScreenObject? DetailsOf(ScreenObject root) => root.FindDeep("DetalleAlerta")?.FindChild("Child");

    private static Master? MasterOf(ScreenObject root) => root.FindDeep("MasterMap")?.Get<Master>();

    private static string PathOf(ScreenObject o)
    {
        var names = new List<string>();
        for (var p = o; p.Parent != null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static ScreenObject? Find(ScreenObject root, string path)
    {
        var o = root;
        foreach (var name in path.Split('/'))
            if ((o = o.FindChild(name)) == null) return null;
        return o;
    }
}
