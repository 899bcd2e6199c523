using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Chat;

/// <summary>
/// The message rows of the open conversation, copies of the row template under the message panel, named by their
/// numbers. Laying out a delivery gives the same rows as removing them all and copying them again, but a row whose
/// message did not change is kept (unchanged messages are the same node in each delivery), and only the rows near
/// the view are active, so a long conversation costs little per delivery and per frame.
/// </summary>
internal sealed class MessageRows(ChatSystem chat)
{
    private readonly Dictionary<int, Row> byNumber = new();
    private readonly List<ScreenObject> ordered = new();
    private int firstActive = -1, lastActive = -1;

    /// <summary>
    /// Lays out the newest messages of the conversation (at most <see cref="ChatPaths.Last"/>) in the order
    /// given, oldest first; returns how many.
    /// </summary>
    public int Show(Node conversation, string own, IReadOnlyList<int> order)
    {
        var template = chat.msjTemplate;
        var panel = chat.msjpanel;
        if (template == null || panel == null) return 0;
        var present = new List<(int N, Node Message)>();
        foreach (var n in order.Skip(Math.Max(0, order.Count - ChatPaths.Last)))
            if (conversation.Child(NumberedLists.Key(n)) is { IsNull: false } message) present.Add((n, message));

        var keep = new HashSet<int>();
        ordered.Clear();
        for (var i = 0; i < present.Count; i++)
        {
            var (n, message) = present[i];
            keep.Add(n);
            var sender = message.Child(ChatPaths.Sender).Text ?? "";
            var mine = sender == own;
            var position = new Vector2(mine ? ChatSystem.SideShift : -ChatSystem.SideShift, -ChatSystem.MessageRowStep * i);
            if (!byNumber.TryGetValue(n, out var row) || !ReferenceEquals(row.Message, message) || row.Mine != mine || !row.Object.IsAlive)
            {
                row?.Object.Destroy();
                row = new Row(Make(template, panel, n, message, sender, mine), message, mine);
                byNumber[n] = row;
            }
            row.Object.Position = position;
            ordered.Add(row.Object);
        }
        foreach (var n in byNumber.Keys.Where(k => !keep.Contains(k)).ToList())
        {
            byNumber[n].Object.Destroy();
            byNumber.Remove(n);
        }
        firstActive = lastActive = -1;
        return present.Count;
    }

    public void Clear()
    {
        foreach (var row in byNumber.Values) row.Object.Destroy();
        byNumber.Clear();
        ordered.Clear();
        firstActive = lastActive = -1;
    }

    /// <summary>Keeps active only the rows from <paramref name="first"/> to <paramref name="last"/> (by position in the column).</summary>
    public void KeepActive(int first, int last)
    {
        if (first == firstActive && last == lastActive) return;
        for (var i = 0; i < ordered.Count; i++) ordered[i].Active = i >= first && i <= last;
        firstActive = first;
        lastActive = last;
    }

    private static ScreenObject Make(ScreenObject template, ScreenObject panel, int n, Node message, string sender, bool mine)
    {
        var row = template.Copy(panel);
        row.Name = NumberedLists.Key(n);
        row.Tag = ChatSystem.MessageRowTag;
        row.Show();
        SetText(row, "Text", message.Child(ChatPaths.Text).Text ?? "");
        SetText(row, "Hora", message.Child(ChatPaths.Time).Text ?? "");
        SetText(row, "User", sender);
        if (row.FindChild("Yo") is { } yo) yo.Active = mine;
        if (row.FindChild("Otro") is { } otro) otro.Active = !mine;
        return row;
    }

    private static void SetText(ScreenObject row, string child, string text)
    {
        if (row.FindChild(child)?.Get<TextLabel>() is { } label) label.Text = text;
    }

    private sealed record Row(ScreenObject Object, Node Message, bool Mine);
}
