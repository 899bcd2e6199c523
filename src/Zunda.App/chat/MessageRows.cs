using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Chat;

/// <summary>
/// The message rows of the open conversation, copies of the row template under the message panel, named by their
/// numbers. Laying out a delivery gives the same rows as removing them all and copying them again, but a row whose
/// message did not change is kept (unchanged messages are the same node in each delivery), and only the rows near
/// the view are active, so a long conversation costs little per delivery and per frame. A row is one step below
/// the one before; a text longer than the template's two lines makes its row taller by the lines past them, and
/// the rows after it that much lower.
/// </summary>
internal sealed class MessageRows(ChatSystem chat)
{
    private readonly Dictionary<int, Row> byNumber = new();
    private readonly List<ScreenObject> ordered = new();
    // Each row's top below the first row's, in the panel's units.
    private readonly List<float> tops = new();
    private int firstActive = -1, lastActive = -1;
    // The canvas scale the texts were measured at: a window resized measures them again.
    private float measuredAt;

    /// <summary>How much taller than their steps the rows are in all, in the panel's units.</summary>
    public float Growth { get; private set; }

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
        var remeasure = chat.Stage.Mapping.Scale != measuredAt;
        measuredAt = chat.Stage.Mapping.Scale;
        for (var i = 0; i < present.Count; i++)
        {
            var (n, message) = present[i];
            keep.Add(n);
            var sender = message.Child(ChatPaths.Sender).Text ?? "";
            var mine = sender == own;
            if (!byNumber.TryGetValue(n, out var row) || !ReferenceEquals(row.Message, message) || row.Mine != mine || !row.Object.IsAlive)
            {
                row?.Object.Destroy();
                row = new Row(Make(template, panel, n, message, sender, mine), message, mine);
                byNumber[n] = row;
                Fit(row.Object);
            }
            else if (remeasure) Fit(row.Object);
            ordered.Add(row.Object);
        }
        foreach (var n in byNumber.Keys.Where(k => !keep.Contains(k)).ToList())
        {
            byNumber[n].Object.Destroy();
            byNumber.Remove(n);
        }
        Place();
        firstActive = lastActive = -1;
        return present.Count;
    }

    /// <summary>Measures the texts again when the window's scale changed since; true when it did.</summary>
    public bool Refit()
    {
        if (chat.Stage.Mapping.Scale == measuredAt) return false;
        measuredAt = chat.Stage.Mapping.Scale;
        foreach (var row in ordered) Fit(row);
        Place();
        return true;
    }

    /// <summary>How far the top of the row at <paramref name="index"/> (in the column) is below the first row's top.</summary>
    public float TopOf(int index) => index < tops.Count ? tops[index] : tops.Count * ChatSystem.MessageRowStep + Growth;

    /// <summary>The row whose place holds <paramref name="y"/> below the first row's top; -1 above it.</summary>
    public int IndexAt(float y)
    {
        if (y < 0 || tops.Count == 0) return -1;
        int low = 0, high = tops.Count - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (tops[mid] <= y) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    // Every row one step below the one before, lower by what the rows above it grew; the user's at the column's right
    // and the partner's at its left, the phone's step aside from the middle widened by what a wider column adds.
    private void Place()
    {
        tops.Clear();
        var y = 0f;
        var side = ChatSystem.SideShift + Math.Max(0, (chat.msjpanel?.Size.X ?? 0) - Screen.PhoneCanvas.X) / 2;
        foreach (var row in ordered)
        {
            tops.Add(y);
            var mine = row.FindChild("Yo")?.Active ?? false;
            row.Position = new Vector2(mine ? side : -side, -y);
            y += ChatSystem.MessageRowStep + (row.Size.Y - ChatLayout.RowHeight);
        }
        Growth = y - ordered.Count * ChatSystem.MessageRowStep;
    }

    // The row as tall as its text needs: the template holds two lines, each line past them adds its height.
    private static void Fit(ScreenObject row)
    {
        if (row.FindChild("Text") is not { } box || box.Get<TextLabel>() is not { } label || row.Stage is not { } stage) return;
        var size = label.FontSize * box.WorldScale.Y;
        var lines = label.Text.Length == 0 ? 1 : TextLayout.Wrap(label.Text, box.Rect.Width, t => stage.MeasureText(t, size).X).Count;
        var growth = Math.Max(0, lines - ChatLayout.TextLines) * label.FontSize * label.LineSpacing;
        row.Size = new Vector2(row.Size.X, ChatLayout.RowHeight + growth);
        foreach (var back in new[] { "Yo", "Otro" })
            if (row.FindChild(back) is { } o) o.Size = new Vector2(o.Size.X, ChatLayout.RowHeight + growth);
        box.Size = new Vector2(box.Size.X, ChatLayout.TextHeight + growth);
        if (row.FindChild("Hora") is { } time) time.Position = new Vector2(time.Position.X, -(ChatLayout.TimeTop + growth));
    }

    public void Clear()
    {
        foreach (var row in byNumber.Values) row.Object.Destroy();
        byNumber.Clear();
        ordered.Clear();
        tops.Clear();
        Growth = 0;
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
        // The muted grey all but vanishes on the own orange bubble: there the time is written in the dark ground's colour.
        if (row.FindChild("Hora")?.Get<TextLabel>() is { } time) time.TextColor = mine ? Palette.Background : Palette.Muted;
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
