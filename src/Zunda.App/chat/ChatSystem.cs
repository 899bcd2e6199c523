using System.Numerics;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.Protocol;

namespace Zunda.App.Chat;

/// <summary>
/// Controller of the chat window (object tagged "mischats"): the list of conversations, the search by user name,
/// one open conversation read from the partner's copy, and sending (in <c>ChatSystem.Send.cs</c>).
/// </summary>
public partial class ChatSystem : AppComponent, INoticeOnScreen
{
    public const string Tag = "mischats";
    public const string ListRowTag = "mimsj";
    public const string MessageRowTag = "msj";

    public static readonly Vector2 OpenPosition = new(0, 0);
    public static readonly Vector2 ClosedPosition = new(2000, 0);
    /// <summary>Scroll position that shows the first message at the top.</summary>
    public const float ScrollTop = -30939;
    public const float FewMessagesLimit = -30770;
    public const float ScrollAllowance = 200;
    public const float ListRowStep = 136;
    public const float MessageRowStep = 223;
    public const float SideShift = 175;
    /// <summary>Up to this many messages the conversation fits without scrolling.</summary>
    public const int RowsInView = 6;

    /// <summary>The partner of the open conversation, shared by every screen.</summary>
    public static string currentchatuser = "";

    // Set by the screen layout.
    public ScreenObject? chatwindow;
    public ScreenObject? noencontrado;
    public InputField? findusuario;
    public InputField? chatinput;
    public TextLabel? userchat;
    public ScreenObject? michatTemplate;
    public ScreenObject? michatpanel;
    /// <summary>The chat list's line while it has no conversation.</summary>
    public ScreenObject? sinchats;
    public ScreenObject? msjTemplate;
    public ScreenObject? msjpanel;
    public ScreenObject? chatwindowscroll;
    /// <summary>The window with the list of conversations and the search.</summary>
    public ScreenObject? listwindow;
    /// <summary>Short notice for refused or failed operations.</summary>
    public TextLabel? avisochat;
    /// <summary>The page of the messages that left the open conversation.</summary>
    public PastRecords? past;

    public int cuantosmensajes;
    public float scrollchat = FewMessagesLimit;
    public bool justonechat, justonecheck, justonetoken;
    public string tokenuser = "";

    // A list read answered after a newer opening must not build the list.
    private int chatListGeneration;
    private RingWindow? conversationListener;
    // Deliveries already queued by a listener that was detached must not paint the open conversation.
    private int conversationGeneration;
    private MessageRows? messageRows;
    private MessageRows Rows => messageRows ??= new MessageRows(this);
    // The partner of the conversation on show. currentchatuser says which one to open; once open, deliveries and
    // sends go by this, so a later change of the shared name can't mix two conversations.
    private string openPartner = "";
    // The open conversation as last delivered, null until its first delivery.
    private Node? shownConversation;
    // How many of the newest messages the open conversation reads; while a page before them is on its way, how
    // many were on show and where the view stood.
    private int reading = Page;
    private int? growingFrom;
    private float keptScroll;

    /// <summary>Messages are read this many at a time, newest first.</summary>
    public const int Page = 50;

    /// <summary>How many of the newest messages the open conversation reads now.</summary>
    public int Reading => reading;

    /// <summary>The partner whose conversation is on show, empty when none is.</summary>
    public string OpenPartner => openPartner;

    protected IRealtimeDatabase Database => App.Database;
    protected string OwnName => Prefs.GetString(PreferenceKeys.Username);

    /// <summary>Live listeners this window holds (the open conversation's).</summary>
    public int LiveListeners => conversationListener != null ? 1 : 0;

    public bool ConversationOpen => chatwindow != null && chatwindow.Active && chatwindow.Position == OpenPosition;

    /// <summary>Opens the chat list, built once from the first delivery of the user's conversations.</summary>
    public void StartChats()
    {
        listwindow?.Show();
        HideNotices();
        sinchats?.Hide();
        var own = OwnName;
        if (!KeyRules.IsValid(own)) return;
        // The partners' names are read from the server only.
        if (Cloud.ConnectionIndicator.ShowsOffline(Stage))
        {
            ShowNotice(ChatTexts.ListOffline);
            return;
        }
        justonechat = true;
        // A server that has just gone takes a while to say so: the list says it is on its way meanwhile.
        ShowNotice(ChatTexts.ListLoading);
        var generation = ++chatListGeneration;
        // The partners' names only: the conversations' messages stay on the server.
        StartTask(async () =>
        {
            var (read, names) = await WithinLimit(limit => Database.ReadChildNames(UserPaths.User(own).Child(UserNodes.Chat), limit), "Lista de chats no leida: ");
            if (generation != chatListGeneration || !Object.IsAlive) return;
            if (!read)
            {
                justonechat = false;
                ShowNotice(Cloud.ConnectionIndicator.ShowsOffline(Stage) ? ChatTexts.ListOffline : ChatTexts.ListFailed);
                return;
            }
            MisChats(names);
        });
    }

    /// <summary>Hides the chat list and the conversation.</summary>
    public void ChatsOff()
    {
        ChatWindowOff();
        listwindow?.Hide();
    }

    /// <summary>The chat list, one row per partner, built once per opening.</summary>
    public void MisChats(IReadOnlyList<string> partners)
    {
        if (!justonechat) return;
        HideNotices();
        foreach (var row in Stage.FindAllWithTag(ListRowTag, includeInactive: true)) row.Destroy();
        var i = 0;
        if (michatTemplate != null && michatpanel != null)
            foreach (var partner in partners)
            {
                var row = michatTemplate.Copy(michatpanel);
                row.Position = new Vector2(0, -ListRowStep * i);
                row.Tag = ListRowTag;
                row.Name = partner;
                row.Show();
                var label = row.FindChild("User")?.Get<TextLabel>();
                if (label != null) label.Text = partner;
                i++;
            }
        if (sinchats != null) sinchats.Active = i == 0;
        justonechat = false;
    }

    /// <summary>Looks for the typed user name; found → opens the conversation, else shows <see cref="noencontrado"/>.</summary>
    public void IniciarChat()
    {
        var name = findusuario?.Text ?? "";
        HideNotices();
        if (name.Length == 0)
        {
            SaySearch(ChatTexts.MissingName);
            return;
        }
        // Operator nodes and names that can't be keys are never users; nothing is read or written for them.
        if (!KeyRules.IsValid(name) || UserPaths.IsOperatorNode(name))
        {
            NotFound();
            return;
        }
        // Whether the name is a user only the server can say.
        if (Cloud.ConnectionIndicator.ShowsOffline(Stage))
        {
            SaySearch(ChatTexts.SearchOffline);
            return;
        }
        justonecheck = true;
        StartTask(async () =>
        {
            var (read, account) = await WithinLimit(limit => Database.ReadOnce(UserPaths.Field(name, UserPaths.AccountType), limit), "Busqueda de usuario fallida: ");
            if (!read)
            {
                justonecheck = false;
                SaySearch(Cloud.ConnectionIndicator.ShowsOffline(Stage) ? ChatTexts.SearchOffline : ChatTexts.SearchFailed);
                return;
            }
            CheckUser(name, account);
        });
    }

    /// <summary>The account-type leaf of the searched name: present means the user exists.</summary>
    public void CheckUser(string name, Snapshot account)
    {
        if (!justonecheck) return;
        justonecheck = false;
        if (account.Exists)
        {
            currentchatuser = name;
            OpenChat();
        }
        else
        {
            NotFound();
        }
    }

    private void NotFound()
    {
        SaySearch(ChatTexts.NotFound);
        if (findusuario != null) findusuario.Text = "";
    }

    // The search's outcomes show under the search field, on the list the user is looking at.
    private void SaySearch(string text)
    {
        if (noencontrado?.FindChild("Text")?.Get<TextLabel>() is { } label) label.Text = text;
        noencontrado?.Show();
    }

    /// <summary>Opens the conversation with <see cref="currentchatuser"/>, detaching the one open before.</summary>
    public void OpenChat()
    {
        past?.Close();
        DetachConversation();
        HideNotices();
        if (chatwindow != null)
        {
            chatwindow.Position = OpenPosition;
            chatwindow.Show();
        }
        ClearRows();
        if (findusuario != null) findusuario.Text = "";
        if (userchat != null) userchat.Text = currentchatuser;
        scrollchat = FewMessagesLimit;
        ScrollY = ScrollTop;
        cuantosmensajes = 0;
        var own = OwnName;
        if (!KeyRules.IsValid(currentchatuser) || !KeyRules.IsValid(own))
        {
            ShowNotice(ChatTexts.InvalidPartner);
            return;
        }
        ++conversationGeneration;
        openPartner = currentchatuser;
        reading = Page;
        growingFrom = null;
        ListenToConversation();
        chatinput?.Focus();
    }

    // The newest messages only (message numbers, so the conversation's other fields stay out):
    // opening a long conversation downloads one page, and scrolling to its top reads the page before.
    private void ListenToConversation()
    {
        if (conversationListener is { } open)
        {
            open.Resize(reading);
            return;
        }
        var generation = conversationGeneration;
        conversationListener = new RingWindow(Database, ChatPaths.Conversation(openPartner, OwnName), ChatPaths.Ring, reading, body => StartTask(body),
            (snapshot, order) =>
            {
                if (generation == conversationGeneration && Object.IsAlive) GetChatData(snapshot, order);
            });
    }

    // At the top of a full page: the page before it, keeping the messages on show where they are.
    private void ReadOlderAtTheTop()
    {
        if (!ConversationOpen || openPartner.Length == 0 || growingFrom is not null || reading >= ChatPaths.Last) return;
        if (cuantosmensajes < reading || ScrollY > ScrollTop + 1) return;
        growingFrom = cuantosmensajes;
        keptScroll = ScrollY;
        reading = Math.Min(ChatPaths.Last, reading + Page);
        ListenToConversation();
    }

    /// <summary>Rebuilds the rows of the open conversation from the partner's copy.</summary>
    public void GetChatData(Snapshot conversation, IReadOnlyList<int>? order = null)
    {
        if (userchat == null || userchat.Text != openPartner) return;
        shownConversation = conversation.Node;
        lastConversation = conversation;
        cuantosmensajes = 0;
        var (withPending, shownOrder) = WithPending(conversation.Node, order ?? ChatPaths.Ring.InOrder(conversation.Node));
        if (!withPending.IsObject)
        {
            ClearRows();
            return;
        }
        cuantosmensajes = Rows.Show(withPending, OwnName, shownOrder);
        Log.Info(cuantosmensajes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (growingFrom is { } before)
        {
            // Older messages came in above: the ones on show move down by the rows that came.
            growingFrom = null;
            scrollchat = NewestScroll;
            ScrollY = keptScroll + Rows.TopOf(Math.Max(0, cuantosmensajes - before)) * (msjpanel?.Scale.Y ?? 1);
        }
        else if (PastTheView)
        {
            scrollchat = Math.Max(FewMessagesLimit, NewestScroll);
            ScrollY = NewestScroll;
        }
        else
        {
            scrollchat = FewMessagesLimit;
        }
    }

    /// <summary>
    /// The scroll position that shows the newest message at the bottom: 218 per row (the rows' step on the scaled
    /// panel), and what long texts grew the rows.
    /// </summary>
    public float NewestScroll => 218f * cuantosmensajes - 32296 + Rows.Growth * (msjpanel?.Scale.Y ?? 1);

    // The rows reach past the view: the limit follows the newest.
    private bool PastTheView => cuantosmensajes > RowsInView || NewestScroll > ScrollTop;

    private void ClearRows()
    {
        foreach (var row in Stage.FindAllWithTag(MessageRowTag, includeInactive: true)) row.Destroy();
        Rows.Clear();
    }

    /// <summary>A page of the messages that left the open conversation, from the user's own copy.</summary>
    public Task<HistoryPage> ReadPast(HistoryClient history, string? after, CancellationToken cancel) =>
        history.Conversation(OwnName, openPartner, after, cancel);

    /// <summary>Hides the conversation and stops listening to it.</summary>
    public void ChatWindowOff()
    {
        past?.Close();
        if (chatwindow != null)
        {
            chatwindow.Position = ClosedPosition;
            // Off the canvas and out of the pointer's, the keyboard's and the drawing's way.
            chatwindow.Hide();
        }
        DetachConversation();
    }

    private void DetachConversation()
    {
        openPartner = "";
        shownConversation = null;
        lastConversation = null;
        conversationGeneration++;
        conversationListener?.Dispose();
        conversationListener = null;
    }

    protected override void Update()
    {
        // A resized window measures the texts again; the limit follows the rows' new heights.
        if (Rows.Refit() && PastTheView) scrollchat = Math.Max(FewMessagesLimit, NewestScroll);
        KeyScroll();
        ReadOlderAtTheTop();
        if (Scroller is { } scroller) FitScrollRange(scroller);
        KeepRowsNearView();
        // Never past scrollchat + 200; nor below the first message, so it stays reachable.
        var y = ScrollY;
        if (y > scrollchat + ScrollAllowance || y < ScrollTop) ScrollY = Math.Clamp(y, ScrollTop, scrollchat + ScrollAllowance);
    }

    /// <summary>A chat notice from the partner whose conversation is on screen: its message shows already.</summary>
    public bool Shows(PushMessage message) =>
        ConversationOpen && openPartner.Length > 0 && message.Title == ChatTexts.NoticeTitle(openPartner);

    /// <summary>"Atrás": back from the conversation to the list, built again so a conversation just begun is in it.</summary>
    public void Atras()
    {
        ChatWindowOff();
        if (listwindow is { Active: true }) StartChats();
    }

    protected override void Create() => App.Outbox.Changed += ShowPendingMessages;

    protected override void OnDestroy()
    {
        App.Outbox.Changed -= ShowPendingMessages;
        chatListGeneration++;
        DetachConversation();
    }

    private void HideNotices()
    {
        noencontrado?.Hide();
        avisochat?.Object.Hide();
    }

    private void ShowNotice(string text)
    {
        if (avisochat == null) return;
        avisochat.Text = text;
        avisochat.Object.Show();
    }
}
