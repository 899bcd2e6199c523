using Zunda.App.Platform;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>One archived record as its row shows it.</summary>
public readonly record struct PastRow(string Title, string Text, string Meta);

/// <summary>
/// A page over its window of the records the backend archived, newest first. Opening it reads the first page;
/// "Ver anteriores" at the end of the rows reads the next one, and says so while it is on its way; a failure shows
/// its Spanish message and leaves the button there to try again.
/// </summary>
public sealed class PastRecords : AppComponent
{
    public const string More = "Ver anteriores";
    public const string Loading = "Cargando…";
    public const float RowHeight = 250, RowGap = 16, ButtonHeight = 100;
    /// <summary>Longer texts are cut here in a row: the page is a look back, not the record's own view.</summary>
    public const int TextShown = 140;
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(15);

    /// <summary>Which archive this page reads, as the signed-in user.</summary>
    public Func<HistoryClient, string?, CancellationToken, Task<HistoryPage>>? Read;
    /// <summary>How a record reads in its row.</summary>
    public Func<HistoryEntry, PastRow> Show = e => new PastRow("", "", "");
    /// <summary>What the page says when the archive holds nothing for it.</summary>
    public string Empty = "";

    // Set by Build.
    public ScreenObject? rows;
    public Button? more;
    public TextLabel? status;
    public ScrollList? scroll;
    public float rowWidth;

    private string? next;
    private bool loading;
    private int generation;
    private int shown;
    private readonly List<PastRow> kept = new();

    /// <summary>What the page has read so far: its rows and where the next page starts.</summary>
    public sealed record Pages(IReadOnlyList<PastRow> Rows, string? Next, bool HasMore);

    public Pages SoFar => new(kept.ToList(), next, HasMore);

    /// <summary>The rows on show, newest first.</summary>
    public int Shown => shown;
    public bool IsLoading => loading;
    /// <summary>True until the last page came.</summary>
    public bool HasMore { get; private set; } = true;

    /// <summary>Opens the page from its first records.</summary>
    public void Open()
    {
        Clear();
        LoadMore();
    }

    /// <summary>Opens the page on what another page had read (the same page in another layout), reading nothing again.</summary>
    public void Resume(Pages pages)
    {
        Clear();
        foreach (var row in pages.Rows) AddRow(row);
        (next, HasMore) = (pages.Next, pages.HasMore);
        if (shown == 0 && HasMore)
        {
            LoadMore();
            return;
        }
        if (shown == 0) Say(Empty);
        SetButton(More);
    }

    private void Clear()
    {
        generation++;
        loading = false;
        next = null;
        shown = 0;
        kept.Clear();
        HasMore = true;
        if (rows != null)
            foreach (var row in rows.Children.ToList())
                if (row != more?.Object) row.Destroy();
        status?.Object.Hide();
        scroll?.ScrollToTop();
        Object.Show();
        Object.BringToFront();
    }

    public void Close()
    {
        generation++;
        loading = false;
        Object.Hide();
    }

    /// <summary>The next page of older records, after those on show.</summary>
    public void LoadMore()
    {
        if (loading || !HasMore || Read is null) return;
        loading = true;
        var g = generation;
        SetButton(Loading);
        status?.Object.Hide();
        var history = App.History;
        StartTask(async () =>
        {
            HistoryPage page;
            try
            {
                using var limit = new CancellationTokenSource(RequestLimit);
                page = await Read(history, next, limit.Token);
            }
            catch (Exception e) when (e is HistoryException or OperationCanceledException)
            {
                if (g != generation) return;
                loading = false;
                Log.Info("History page not read: " + (e is HistoryException h ? h.Detail : "timed out"));
                Say(e is HistoryException shown ? shown.Message : HistoryClient.Failed);
                SetButton(More);
                return;
            }
            if (g != generation) return;
            loading = false;
            foreach (var entry in page.Items) AddRow(Show(entry));
            next = page.Next;
            HasMore = next != null;
            if (shown == 0) Say(Empty);
            SetButton(More);
        });
    }

    private void AddRow(PastRow past)
    {
        if (rows == null) return;
        var row = Ui.Box(rows, "pasado" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, shown * (RowHeight + RowGap), rowWidth, RowHeight,
            Palette.SurfaceRaised, 24);
        row.RaycastTarget = false;
        float inner = rowWidth - 60;
        var title = Ui.Label(row, "Titulo", past.Title, 0, 16, inner, 60, 40, Palette.Text, TextAlign.Left);
        title.Wrap = false;
        title.Ellipsis = true;
        var text = past.Text.ReplaceLineEndings(" ");
        if (text.Length > TextShown) text = text[..TextShown].TrimEnd() + "…";
        Ui.Label(row, "Texto", text, 0, 80, inner, 110, 32, Palette.Text, TextAlign.Left).VerticalAlign = VerticalAlign.Top;
        var meta = Ui.Label(row, "Datos", past.Meta, 0, 196, inner, 44, 28, Palette.Muted, TextAlign.Right);
        meta.Wrap = false;
        meta.Ellipsis = true;
        foreach (var child in row.Children) child.RaycastTarget = false;
        kept.Add(past);
        shown++;
    }

    // The button follows the last row; once the last page came it goes.
    private void SetButton(string caption)
    {
        if (more == null) return;
        more.Object.Position = new System.Numerics.Vector2(0, -(shown * (RowHeight + RowGap) + RowGap));
        more.Object.Active = HasMore;
        if (more.Object.FindChild("Text")?.Get<TextLabel>() is { } label) label.Text = caption;
        more.Interactable = !loading;
    }

    private void Say(string text)
    {
        if (status == null || text.Length == 0) return;
        status.Text = text;
        status.Object.Show();
    }

    /// <summary>
    /// Builds the page over <paramref name="parent"/> (covering <paramref name="width"/> × <paramref name="height"/>
    /// from <paramref name="top"/> down), hidden until opened.
    /// </summary>
    /// <param name="radius">The corners of the window it covers whole; square (0) over part of a window.</param>
    public static PastRecords Build(ScreenObject parent, string name, string title, float width, float height, float top = 0, float radius = 0)
    {
        var panel = Ui.Box(parent, name, 0, top, width, height, Palette.Surface, radius);
        var page = panel.Add<PastRecords>();
        Ui.WindowTop(panel, title, "Cerrar", "Cerrar", page.Close, parent.WorldScale.Y);
        Ui.Box(panel, "Linea", 0, 120, width - 60, 3, Palette.Line);
        page.status = Ui.Label(panel, "Aviso", "", 0, 134, width - 80, 70, 30, Palette.AccentSoft);
        page.status.Object.Hide();
        var viewport = Ui.Box(panel, "Lista", 0, 210, width - 40, height - 230);
        var content = Ui.Box(viewport, "Content", 0, 0, width - 40, 10);
        content.RaycastTarget = false;
        var scroll = viewport.Add<ScrollList>();
        scroll.Content = content;
        scroll.WheelStep = 300;
        page.scroll = scroll;
        page.rows = content;
        page.rowWidth = width - 80;
        page.more = Ui.Button(content, "VerAnteriores", More, 0, RowGap, Math.Min(width - 80, 600), ButtonHeight, Palette.Accent, Palette.Text, 34, page.LoadMore, 24);
        panel.Hide();
        return page;
    }
}
