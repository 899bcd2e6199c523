/*
 * Checks where the chat window puts its message rows and how far it scrolls, on one phone over an
 * in-memory tree. Each test writes the conversation into the tree first, opens it as ana with beto
 * as the partner, and steps the stage so that the delivery reaches the screen. The expected
 * positions are worked out here with the layout's own figures: rows 223 apart in the panel, 218 of
 * scroll for each message, and 48 more for each text line past the second. A change to the row
 * layout therefore has to be matched in these sums. The tests belong to the chat collection
 * because opening a conversation sets a static partner name.
 */
using System.Numerics;
using Xunit;
using Zunda.App.Chat;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Realtime.Memory;

namespace Zunda.App.Tests.Chat;

[Collection(ChatCollection.Name)]
public class ConversationLayoutTests
{
    /// <summary>
    /// The scroll for a count is 218 × count − 32296. Six messages give −30988, which lies above
    /// the first message's resting place of −30939, so the view stays there and scrollchat keeps
    /// −30770. Seven give exactly −30770, and from then on both values follow the count: ten give
    /// −30116. Only the count matters, so [1, 2, 4] expects the same as [1, 2, 3].
    /// </summary>
    public static TheoryData<int[], float, float> Conversations => new()
    {
        // messages present, scrollchat after the delivery, scroll position after it
        { [1, 2, 3], -30770, -30939 },
        { [1, 2, 4], -30770, -30939 },
        { [1, 2, 3, 4, 5, 6], -30770, -30939 },
        { [1, 2, 3, 4, 5, 6, 7], 218 * 7 - 32296, 218 * 7 - 32296 },
        { Enumerable.Range(1, 10).ToArray(), -30116, -30116 },
        { [3, 9, 40, 41, 42, 43, 44, 45, 46, 499, 500], 218 * 11 - 32296, 218 * 11 - 32296 },
    };

    /// <summary>
    /// Positions come from a row's index and not from its number: in [1, 2, 4] message 4 sits at
    /// −446, right under message 2, with no space left for the absent 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversations))]
    public async Task Rows_follow_the_numbers_without_gaps_and_the_scroll_follows_the_count(int[] numbers, float scrollchat, float scroll)
    {
        var tree = new InMemoryTree();
        // Odd numbers were sent by ana (this phone), even ones by beto.
        foreach (var n in numbers)
            tree.Set(ChatPaths.Message("beto", "ana", n), ConversationCopies.Record("mensaje " + n, "01/02/2025 10:00:0" + (n % 10), n % 2 == 1 ? "ana" : "beto"));
        // One number past the ring's last. The row names and the count asserted below would both
        // change if it were shown.
        tree.Set(ChatPaths.Message("beto", "ana", ChatPaths.Ring.Last + 1), ConversationCopies.Record("no se muestra", "x", "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");

        ana.Open("beto");
        ana.Stage.Step(0);

        var rows = ana.Rows;
        // A row's name is its message number, so this proves the order and that nothing was left
        // out or added.
        Assert.Equal(numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.Name));
        for (var i = 0; i < numbers.Length; i++)
        {
            var own = numbers[i] % 2 == 1;
            var row = rows[i];
            // Own messages stand to the right at 175 and the partner's to the left at −175. The
            // third row, at index 2, is at −446.
            Assert.Equal(new Vector2(own ? 175 : -175, -223 * i), row.Position);
            Assert.Equal("mensaje " + numbers[i], ChatPhone.TextOf(row, "Text"));
            Assert.Equal(own ? "ana" : "beto", ChatPhone.TextOf(row, "User"));
            Assert.Equal("01/02/2025 10:00:0" + (numbers[i] % 10), ChatPhone.TextOf(row, "Hora"));
            // A row carries both backs, and the sender decides which one is active.
            Assert.Equal(own, row.FindChild("Yo")!.Active);
            Assert.Equal(!own, row.FindChild("Otro")!.Active);
            Assert.Equal(ChatSystem.MessageRowTag, row.Tag);
        }
        Assert.Equal(numbers.Length, ana.Chat.cuantosmensajes);
        Assert.Equal(scrollchat, ana.Chat.scrollchat);
        Assert.Equal(scroll, ana.Chat.ScrollY);
        // The count is logged as a bare number, once per delivery. A second line would mean that
        // the conversation was laid out twice.
        Assert.Equal(1, ana.Count(l => l == numbers.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // The clamp: never past scrollchat + 200, never above the first message.
        ana.Chat.ScrollY = scrollchat + 5000;
        // The limits are applied during a step, so the value set by hand is only pulled back after
        // this.
        ana.Stage.Step(0);
        Assert.Equal(scrollchat + 200, ana.Chat.ScrollY);
        ana.Chat.ScrollY = -40000;
        ana.Stage.Step(0);
        Assert.Equal(ChatSystem.ScrollTop, ana.Chat.ScrollY);
    }

    // Words of 28 letters: one fills a line of the row's text, two never share one, so n of them take n lines.
    private static string Lines(int n) => string.Join(" ", Enumerable.Repeat(new string('z', 28), n));

    /// <summary>
    /// Only lines past the second make a row grow, by 48 each. In [2, 12, 1, 5, 1] the second row
    /// grows by 480 and the fourth by 144, 624 in all. The cases put the long text in the middle,
    /// near the end and last, since growth moves the rows after it and the scroll of the newest.
    /// </summary>
    public static TheoryData<int[], int> LongTexts => new()
    {
        // lines of each message's text, oldest first; how many rows the conversation has
        { [1, 2, 3, 1], 4 },
        { [2, 12, 1, 5, 1], 5 },
        { [1, 1, 1, 1, 1, 1, 1, 1, 40, 1], 10 },
        // The longest text a message may have (68 × 29 − 1 = 1,971 characters), newest.
        { [1, 2, 68], 3 },
    };

    /// <summary>
    /// Walks down the column keeping two sums: y, where the next row must start, and growth, the
    /// extra height so far, which also pushes the end of the scroll further.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongTexts))]
    public async Task A_text_past_two_lines_grows_its_row_pushes_the_next_ones_down_and_the_newest_still_ends_the_view(int[] lines, int count)
    {
        var tree = new InMemoryTree();
        for (var n = 1; n <= count; n++)
            tree.Set(ChatPaths.Message("beto", "ana", n), ConversationCopies.Record(Lines(lines[n - 1]), "h" + n, n % 2 == 1 ? "ana" : "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        ana.Stage.Step(0);

        var rows = ana.Rows;
        float y = 0, growth = 0;
        for (var i = 0; i < count; i++)
        {
            var row = rows[i];
            // Three lines give 48, while one or two give 0, because the plain row of 200 already
            // has room for two.
            var grown = Math.Max(0, lines[i] - 2) * 48f;
            Assert.Equal(i % 2 == 0 ? 175 : -175, row.Position.X);
            Assert.Equal(y, row.Position.Y, 0.01);
            Assert.Equal(200 + grown, row.Size.Y, 0.01);
            // Its back holds the text's lines and the time below them; the next row starts below its back.
            var back = row.FindChild(i % 2 == 0 ? "Yo" : "Otro")!.Rect;
            var text = row.FindChild("Text")!.Rect;
            var time = row.FindChild("Hora")!.Rect;
            // Rect is measured after the panel's scale, so the 48 of a line is scaled too. The 8
            // is slack for rounding and line metrics.
            Assert.True(text.Height >= lines[i] * 48 * ana.Chat.msjpanel!.Scale.Y - 8, $"row {i}: {lines[i]} lines in {text.Height}");
            Assert.True(time.Top <= text.Y + 1 && time.Y >= back.Y, $"row {i}: the time in its back, under the text");
            // Compares the visible backs, not the row objects: the next back's top must be below
            // this one's bottom edge. Senders alternate, so the next row uses the other back.
            if (i + 1 < count) Assert.True(rows[i + 1].FindChild(i % 2 == 1 ? "Yo" : "Otro")!.Rect.Top < back.Y, $"row {i + 1} under row {i}");
            y -= 223 + grown;
            growth += grown;
        }
        // Growth is in panel units and the scroll is in the units of the panel's parent, hence the
        // factor PanelScale.
        var newest = 218f * count - 32296 + growth * ChatLayout.PanelScale;
        Assert.Equal(newest, ana.Chat.NewestScroll, 1);
        // A short conversation stays at the top unless its long texts alone push the newest
        // message past that point.
        if (count > 6 || newest > ChatSystem.ScrollTop)
        {
            Assert.Equal(newest, ana.Chat.ScrollY, 1);
            var viewport = ana.Chat.chatwindowscroll!.Parent!.Rect;
            var last = rows[^1].FindChild(count % 2 == 1 ? "Yo" : "Otro")!.Rect;
            // The newest bubble's bottom edge lies inside the view, at most 40 above the view's
            // own bottom edge.
            Assert.InRange(last.Y - viewport.Y, 0, 40);
        }
        else Assert.Equal(ChatSystem.ScrollTop, ana.Chat.ScrollY);
        // Scrolling reaches no further than 200 past the newest.
        ana.Chat.ScrollY = newest + 5000;
        ana.Stage.Step(0);
        // When the newest message's scroll is less than FewMessagesLimit, the limit is counted
        // from the latter, so a short conversation can still be moved a little.
        Assert.Equal(Math.Max(newest, ChatSystem.FewMessagesLimit) + 200, ana.Chat.ScrollY, 1);
    }

    /// <summary>
    /// Takes the colours from the drawing commands and not from the widgets, so what is measured is
    /// the text and the fill as painted.
    /// </summary>
    [Fact]
    public async Task The_time_under_a_message_reads_against_its_own_bubble_and_the_partners()
    {
        var tree = new InMemoryTree();
        tree.Set(ChatPaths.Message("beto", "ana", 1), ConversationCopies.Record("hola", "25/12/2026 12:46:01", "beto"));
        tree.Set(ChatPaths.Message("beto", "ana", 2), ConversationCopies.Record("si", "25/12/2026 12:46:36", "ana"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        ana.Stage.Step(0);

        var m = ana.Stage.Mapping;
        var commands = ana.Stage.Draw();
        foreach (var (row, back) in new[] { (ana.Rows[0], "Otro"), (ana.Rows[1], "Yo") })
        {
            var bubble = m.ToPixels(row.FindChild(back)!.Rect);
            // Bubble and fill are matched in pixels by corner and width. The last match counts
            // because later fills are painted over earlier ones.
            var fill = commands.OfType<Zunda.Toolkit.Drawing.FillRect>().Last(f => Math.Abs(f.Rect.X - bubble.X) < 0.5f
                && Math.Abs(f.Rect.Y - bubble.Y) < 0.5f && Math.Abs(f.Rect.Width - bubble.Width) < 0.5f);
            // Single works because the two messages carry different times. With equal times it
            // would throw.
            var time = commands.OfType<Zunda.Toolkit.Drawing.DrawText>().Single(t => t.Text == ChatPhone.TextOf(row, "Hora"));
            // Small text wants 4.5 : 1 against what is behind it.
            var ratio = Contrast(time.Color, fill.Color);
            Assert.True(ratio >= 4.5, $"the time on the {back} bubble at {ratio:0.00} : 1");
        }
    }

    /// <summary>
    /// The WCAG contrast ratio: black on white gives (1 + 0.05) / (0 + 0.05) = 21, equal colours
    /// give 1. The order of the two arguments doesn't matter.
    /// </summary>
    private static double Contrast(Zunda.Toolkit.Drawing.Rgba a, Zunda.Toolkit.Drawing.Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);

        static double Luminance(Zunda.Toolkit.Drawing.Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        // Undoes the sRGB curve, since luminance is a weighted sum of linear light and not of the
        // stored bytes.
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
    }

    public static TheoryData<string?, bool> Focus => new()
    {
        // text in the focused conversation input (null: no field focused), whether Home and End scroll
        { null, true },
        { "", true },
        { "hola", false },
    };

    /// <summary>
    /// Home and End also move the caret in a text field, so they scroll only while there is no text
    /// to move in. A focused but empty input still lets them scroll.
    /// </summary>
    [Theory]
    [MemberData(nameof(Focus))]
    public async Task Home_and_End_go_to_the_oldest_and_the_newest_message_unless_a_text_is_being_written(string? typed, bool scrolls)
    {
        var tree = new InMemoryTree();
        for (var n = 1; n <= 30; n++) tree.Set(ChatPaths.Message("beto", "ana", n), ConversationCopies.Record(Lines(n % 4 + 1), "h", "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        ana.Stage.Step(0);
        if (typed is null) ana.Stage.Focus(null);
        else
        {
            ana.Chat.chatinput!.Focus();
            ana.Chat.chatinput.Text = typed;
        }
        var viewport = ana.Chat.chatwindowscroll!.Parent!.Rect;
        // Y is the bottom edge and Top the upper one, so a row counts as seen when any part of it
        // overlaps the view. Touching an edge is not enough.
        bool Seen(Zunda.Toolkit.ScreenObject r) => r.Rect.Y < viewport.Top && r.Rect.Top > viewport.Y;
        var newest = ana.Chat.ScrollY;
        Assert.True(Seen(ana.Rows[^1]));

        ana.Stage.Input.Press(Zunda.Toolkit.Input.Key.Home);
        Assert.Equal(scrolls ? ChatSystem.ScrollTop : newest, ana.Chat.ScrollY);
        Assert.Equal(scrolls, Seen(ana.Rows[0]));
        // A place between both ends, so that End has a distance to cover and a key that does
        // nothing is told apart from one that scrolls.
        ana.Chat.ScrollY = ChatSystem.ScrollTop + 1000;
        ana.Stage.Input.Press(Zunda.Toolkit.Input.Key.End);
        Assert.Equal(scrolls ? newest : ChatSystem.ScrollTop + 1000, ana.Chat.ScrollY, 1);
        Assert.Equal(scrolls, Seen(ana.Rows[^1]));
    }

    /// <summary>
    /// Follows one conversation of ten messages, whose newest stands at 218 × 10 − 32296 = −30116,
    /// through a page key, two drags and closing. Each scroll starts where the one before it ended.
    /// </summary>
    [Fact]
    public async Task Dragging_and_page_keys_scroll_within_the_limits_and_the_window_slides_in_and_out()
    {
        var tree = new InMemoryTree();
        for (var n = 1; n <= 10; n++) tree.Set(ChatPaths.Message("beto", "ana", n), ConversationCopies.Record("m" + n, "h", "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        Assert.Equal(new Vector2(2000, 0), ana.Chat.chatwindow!.Position);
        ana.Open("beto");
        ana.Stage.Step(0);
        Assert.Equal(Vector2.Zero, ana.Chat.chatwindow.Position);
        Assert.Equal("beto", ana.Chat.userchat!.Text);
        Assert.Equal(-30116, ana.Chat.ScrollY);

        ana.Stage.Input.Press(Zunda.Toolkit.Input.Key.PageUp);
        // A page key moves by 600, here towards older messages.
        Assert.Equal(-30116 - 600, ana.Chat.ScrollY);
        // Dragging the finger up shows later messages, up to the limit.
        var viewport = ana.Chat.chatwindowscroll!.Parent!.Rect;
        ana.Stage.Input.Drag(viewport.Center, viewport.Center + new Vector2(0, 400));
        // The drag adds its 400 to −30716, giving −30316. The next one would reach −29416 and is
        // held at −30116 + 200 = −29916.
        Assert.Equal(-30116 - 200, ana.Chat.ScrollY, 1);
        ana.Stage.Input.Drag(viewport.Center, viewport.Center + new Vector2(0, 900));
        Assert.Equal(-29916, ana.Chat.ScrollY, 1);

        ana.Chat.ChatWindowOff();
        Assert.Equal(new Vector2(2000, 0), ana.Chat.chatwindow.Position);
        // Closing must drop the conversation's listener too, or messages would keep arriving in a
        // window that is out of sight.
        Assert.Equal(0, ana.Chat.LiveListeners);
    }

    /// <summary>
    /// Long texts make the row heights uneven, which shows whether the choice of active rows and
    /// the held position use real heights and not a fixed step per row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task In_a_long_conversation_only_the_rows_near_the_view_stay_active_and_older_pages_come_at_the_top(bool longTexts)
    {
        var tree = new InMemoryTree();
        for (var n = 1; n <= 300; n++)
            tree.Set(ChatPaths.Message("beto", "ana", n), ConversationCopies.Record(longTexts && n % 7 == 0 ? Lines(n % 20 + 3) : "m" + n, "h", "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        ana.Stage.Step(0);
        ana.Stage.Step(0);
        Assert.Equal(ChatSystem.Page, ana.Rows.Count);
        // Only the newest page is loaded at first, so the oldest row present is number 300 − Page
        // + 1.
        Assert.Equal(NumberedLists.Key(300 - ChatSystem.Page + 1), ana.Rows[0].Name);
        var viewport = ana.Chat.chatwindowscroll!.Parent!.Rect;
        bool Seen(Zunda.Toolkit.ScreenObject r) => r.Rect.Y < viewport.Top && r.Rect.Top > viewport.Y;
        // Two rules at once: a row on view is never inactive, and at most six rows out of view
        // stay active, however many are loaded.
        void Check()
        {
            var rows = ana.Rows;
            Assert.All(rows.Where(Seen), r => Assert.True(r.Active, r.Name));
            Assert.InRange(rows.Count(r => r.Active), rows.Count(Seen), rows.Count(Seen) + 6);
        }
        // At the bottom: the newest rows are on view.
        Assert.True(Seen(ana.Rows[^1]));
        Check();

        // At the top of a page, the page before it comes in above, and the message on show stays on show.
        for (var pages = 1; ana.Rows.Count < 300; pages++)
        {
            // Each round adds one page to the first, so 300 / Page rounds are enough. The bound
            // turns a stalled load into a failure instead of an endless loop.
            Assert.True(pages <= 300 / ChatSystem.Page, "older messages stopped coming");
            ana.Chat.ScrollY = ChatSystem.ScrollTop;
            ana.Stage.Step(0);
            var oldest = ana.Rows[0].Name;
            // Taken after the step that settles the scroll and before those that bring the page
            // in, so the comparison below sees only the shift caused by the new rows.
            var shownAt = ana.Rows[0].Rect.Top;
            ana.Stage.Step(0);
            ana.Stage.Step(0);
            Assert.Equal(Math.Min(300, ChatSystem.Page * (pages + 1)), ana.Rows.Count);
            // Where it was: the page came in above it.
            Assert.Equal(shownAt, ana.Rows.Single(r => r.Name == oldest).Rect.Top, 1);
            Check();
        }
        ana.Chat.ScrollY = ChatSystem.ScrollTop;
        ana.Stage.Step(0);
        Assert.True(Seen(ana.Rows[0]));
        Assert.Equal("1", ana.Rows[0].Name);
        Check();
        // Somewhere in the middle, where there are inactive rows both above and below the view.
        ana.Chat.ScrollY = ChatSystem.ScrollTop + 218 * 150;
        ana.Stage.Step(0);
        Check();
    }
}
