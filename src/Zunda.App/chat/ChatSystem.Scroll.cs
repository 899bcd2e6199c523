using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Chat;

// The conversation's scroll position in its own terms: the anchored y of the scrolled content, from ScrollTop
// (first message at the top) up to scrollchat + 200. The viewport's scroll list does the wheel and the drag;
// its range is kept equal to those limits.
public partial class ChatSystem
{
    public const float PageStep = 600;

    private ScrollList? Scroller => chatwindowscroll?.Parent?.Get<ScrollList>();

    /// <summary>The scroll position of the conversation (anchored y of its scrolled content).</summary>
    public float ScrollY
    {
        get => Scroller is { } s ? s.Offset + ScrollTop : ScrollTop;
        set
        {
            if (Scroller is not { } s) return;
            FitScrollRange(s);
            s.Offset = value - ScrollTop;
        }
    }

    // The scroll list stops at content height - viewport height, so that is made the clamp.
    private void FitScrollRange(ScrollList s)
    {
        if (chatwindowscroll == null) return;
        var range = Math.Max(0, scrollchat + ScrollAllowance - ScrollTop);
        var viewport = s.Object.Size.Y * s.Object.Scale.Y / Math.Max(1e-6f, chatwindowscroll.Scale.Y);
        chatwindowscroll.Size = new System.Numerics.Vector2(chatwindowscroll.Size.X, viewport + range);
    }

    // Rows far outside the viewport are made inactive: nothing of them would be seen, and a long conversation
    // would otherwise be visited every frame.
    private void KeepRowsNearView()
    {
        if (Scroller is not { } s || msjpanel == null) return;
        var scale = msjpanel.Scale.Y;
        // How far the viewport's top is below row 0's top, in the panel's units.
        var scrolled = (ScrollY - ScrollTop + msjpanel.Position.Y) / scale;
        var first = Rows.IndexAt(scrolled) - 2;
        var last = Rows.IndexAt(scrolled + s.Object.Size.Y / scale) + 3;
        Rows.KeepActive(Math.Max(0, first), last);
    }

    private void KeyScroll()
    {
        if (!ConversationOpen || past?.Object.Active == true) return;
        if (Stage.WasPressed(Key.PageUp)) ScrollY -= PageStep;
        if (Stage.WasPressed(Key.PageDown)) ScrollY += PageStep;
        // Home and End belong to the text being written; with nothing typed they go to either end of the conversation.
        if (Stage.FocusedInput is { } field && (field != chatinput || field.Text.Length > 0)) return;
        if (Stage.WasPressed(Key.Home)) ScrollY = ScrollTop;
        if (Stage.WasPressed(Key.End)) ScrollY = Math.Max(ScrollTop, NewestScroll);
    }
}
