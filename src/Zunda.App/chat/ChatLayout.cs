using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Chat;

/// <summary>
/// The chat windows of the main screen, built in code: the list of conversations with the search, and the
/// conversation (a full-screen panel slid in from the right) with its scrolled message rows and the input.
/// </summary>
public static class ChatLayout
{
    public const float HeaderHeight = 220;
    /// <summary>The band with the title: a window's title and close button with the usual margins.</summary>
    public const float TitleBandHeight = 2 * Ui.TitleInset + Ui.TitleHeight;
    /// <summary>Fits six rows; the scroll formula keeps the newest row at its bottom.</summary>
    public const float ViewportHeight = 1380;
    public const float RowWidth = 700;
    public const float RowHeight = 200;
    /// <summary>A message row's text: its top, its height and the lines that fit it; a longer text grows the row.</summary>
    public const float TextTop = 62, TextHeight = 90;
    public const int TextLines = 2;
    public const float TimeTop = 152;
    public const float ListRowHeight = 120;
    // The rows are laid out 223 apart and scrolled 218 per message; the panel's scale makes the two agree.
    public const float PanelScale = 218f / 223f;

    /// <summary>Adds the chat under <paramref name="root"/> (call last, so it draws over the screen) and returns its controller.</summary>
    public static ChatSystem Build(ScreenObject root, Vector2 canvas)
    {
        var holder = root.AddChild("Chat");
        holder.Anchor = holder.Pivot = new Vector2(0.5f, 0.5f);
        holder.Size = canvas;
        holder.Tag = ChatSystem.Tag;
        holder.RaycastTarget = false;
        var chat = holder.Add<ChatSystem>();
        BuildList(holder, canvas, chat);
        BuildConversation(holder, canvas, chat);
        return chat;
    }

    private static void BuildList(ScreenObject holder, Vector2 canvas, ChatSystem chat)
    {
        var window = Ui.Box(holder, "ListaChats", 0, 0, canvas.X, canvas.Y, Palette.Background);
        chat.listwindow = window;
        var header = Ui.Box(window, "Encabezado", 0, 0, canvas.X, TitleBandHeight, Palette.Surface);
        Ui.Box(window, "EncabezadoBorde", 0, TitleBandHeight, canvas.X, 6, Palette.Accent);
        Ui.WindowTop(header, ChatTexts.Title, "CerrarChats", ChatTexts.Close, chat.ChatsOff);

        var search = Ui.Field(window, "findusuario", ChatTexts.SearchPlaceholder, -150, 270, canvas.X - 400, 120, 40);
        search.OnSubmit = _ => chat.IniciarChat();
        chat.findusuario = search;
        Ui.ShareRow(search.Object,
            Ui.Button(window, "BuscarUsuario", ChatTexts.Search, canvas.X / 2 - 170, 270, 260, 120, Palette.Accent, Palette.Text, 40, chat.IniciarChat).Object);
        chat.noencontrado = Ui.Notice(window, "noencontrado", ChatTexts.NotFound, 0, 410, canvas.X - 100, 100, Palette.Alert, 36);

        var viewport = Ui.Box(window, "ListaViewport", 0, 540, canvas.X - 100, canvas.Y - 600);
        var list = viewport.Add<ScrollList>();
        var panel = Ui.Box(viewport, "Content", 0, 0, canvas.X - 100, 10);
        list.Content = panel;
        chat.michatpanel = panel;
        var none = Ui.Label(window, "sinchats", ChatTexts.NoChats, 0, 560, canvas.X - 140, 90, 40, Palette.Muted);
        none.Object.Hide();
        chat.sinchats = none.Object;

        var row = Ui.Box(window, "MiChatRow", 0, 0, canvas.X - 140, ListRowHeight, Palette.SurfaceRaised, 24);
        var michat = row.Add<MiChat>();
        row.Add<Button>().OnClick = michat.Click;
        Ui.Badge(row, "Avatar", -(canvas.X - 140) / 2 + 80, 20, 80);
        var name = Ui.Label(row, "User", "", 80, 20, canvas.X - 400, 80, 44, Palette.Text, TextAlign.Left);
        name.Object.RaycastTarget = false;
        row.Hide();
        chat.michatTemplate = row;
        window.Hide();
    }

    private static void BuildConversation(ScreenObject holder, Vector2 canvas, ChatSystem chat)
    {
        var window = holder.AddChild("chatwindow");
        window.Anchor = window.Pivot = new Vector2(0.5f, 0.5f);
        window.Size = canvas;
        window.Color = Palette.Background;
        window.Position = ChatSystem.ClosedPosition;
        window.Hide();
        chat.chatwindow = window;

        var header = Ui.Box(window, "Encabezado", 0, 0, canvas.X, TitleBandHeight, Palette.Surface);
        Ui.Box(window, "EncabezadoBorde", 0, TitleBandHeight, canvas.X, 6, Palette.Accent);
        // The partner's name is the conversation's title, where every window has its own; going back sits at the right,
        // the earlier messages beside it.
        var (title, back) = Ui.WindowTop(header, "", "Atras", ChatTexts.Back, chat.Atras);
        const float moreWidth = 300, gap = 20;
        title.Object.Name = "userchat";
        title.Object.Size -= new Vector2(moreWidth + gap, 0);
        title.Object.Position -= new Vector2((moreWidth + gap) / 2, 0);
        title.Ellipsis = true;
        chat.userchat = title;
        // The top of a conversation is its oldest side: the messages that left it are read from there.
        var past = PastRecords.Build(window, "anteriores", ChatTexts.PastMessages, canvas.X, canvas.Y - TitleBandHeight - 6, TitleBandHeight + 6);
        past.Read = chat.ReadPast;
        past.Show = e => new PastRow(e.Record.Child(ChatPaths.Sender).Text ?? "", e.Record.Child(ChatPaths.Text).Text ?? "", e.Record.Child(ChatPaths.Time).Text ?? "");
        past.Empty = ChatTexts.NoPastMessages;
        chat.past = past;
        var backRect = back.Object;
        Ui.Button(header, "VerAnteriores", PastRecords.More, backRect.Position.X - backRect.Size.X / 2 - gap - moreWidth / 2, -backRect.Position.Y,
            moreWidth, backRect.Size.Y, Palette.SurfaceRaised, Palette.Text, 34, past.Open, 20);

        var viewport = Ui.Box(window, "Conversacion", 0, HeaderHeight + 10, canvas.X, ViewportHeight);
        var scroller = viewport.Add<ScrollList>();
        scroller.AutoHeight = false;
        var content = Ui.Box(viewport, "chatwindowscroll", 0, 0, canvas.X, ViewportHeight);
        scroller.Content = content;
        chat.chatwindowscroll = content;
        var panel = Ui.Box(content, "msjpanel", 0, 20, canvas.X, 10);
        panel.Scale = new Vector2(PanelScale, PanelScale);
        chat.msjpanel = panel;

        var barTop = HeaderHeight + 10 + ViewportHeight + 20;
        Ui.Box(window, "BarraMensaje", 0, barTop - 10, canvas.X, canvas.Y - barTop + 10, Palette.Surface);
        var notice = Ui.Label(window, "avisochat", "", 0, barTop - 90, canvas.X - 80, 70, 34, Palette.AccentSoft);
        notice.Object.Hide();
        chat.avisochat = notice;
        var input = Ui.Field(window, "chatinput", ChatTexts.MessagePlaceholder, -140, barTop + 30, canvas.X - 380, 130, 40);
        input.OnSubmit = _ => chat.EnviarMensaje();
        input.MaxLength = Zunda.App.Cloud.TextLimits.ChatMessage;
        chat.chatinput = input;
        Ui.Button(window, "Enviar", ChatTexts.Send, canvas.X / 2 - 160, barTop + 30, 240, 130, Palette.Accent, Palette.Text, 40, chat.EnviarMensaje);

        chat.msjTemplate = BuildMessageRow(window);
        past.Object.BringToFront();
    }

    private static ScreenObject BuildMessageRow(ScreenObject parent)
    {
        var row = Ui.Box(parent, "MensajeRow", 0, 0, RowWidth, RowHeight);
        row.RaycastTarget = false;
        Ui.Box(row, "Yo", 0, 0, RowWidth, RowHeight, Palette.Accent, 32).RaycastTarget = false;
        Ui.Box(row, "Otro", 0, 0, RowWidth, RowHeight, Palette.SurfaceRaised, 32).RaycastTarget = false;
        Quiet(Ui.Label(row, "User", "", 0, 14, RowWidth - 60, 44, 32, Palette.Field, TextAlign.Left));
        var text = Ui.Label(row, "Text", "", 0, TextTop, RowWidth - 60, TextHeight, 40, Palette.Text, TextAlign.Left);
        text.Wrap = true;
        Quiet(text);
        Quiet(Ui.Label(row, "Hora", "", 0, TimeTop, RowWidth - 60, 36, 26, Palette.Muted, TextAlign.Right));
        row.Hide();
        return row;
    }

    private static void Quiet(TextLabel label) => label.Object.RaycastTarget = false;
}
