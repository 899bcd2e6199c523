using Zunda.App.Platform;
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// The gallery picker: an in-window browser over the user's pictures folder. Folders open, a picture is
/// picked by a press or Enter, Esc cancels, arrows, Page Up/Down, Home and End move the selection, Backspace goes up,
/// a path typed or pasted into its field goes there; a file dropped onto
/// the window while it is open is picked too. Thumbnails are decoded off the main loop, a few at a time.
/// </summary>
public sealed class GalleryPicker : AppComponent
{
    public const string PermissionGranted = "Granted";
    public const int Columns = 3;
    private const float TileSide = 300, TileGap = 24, LabelHeight = 56;
    private static readonly SemaphoreSlim Decoding = new(2);

    public TextLabel? titleT, pathErrorT;
    public InputField? pathF;
    public ScrollList? grid;
    public ScreenObject? tileTemplate;

    private Action<string?>? callback;
    private string folder = "";
    private string root = "";
    private IReadOnlyList<GalleryEntry> entries = [];
    private readonly List<ScreenObject> tiles = [];
    private int selected;

    public string Folder => folder;
    public IReadOnlyList<GalleryEntry> Entries => entries;
    public int Selected => selected;
    public bool IsOpen => Object.Active;

    /// <summary>Opens the browser; the callback gets the picked path, or null when the user cancels.</summary>
    public string Open(string title, string mimeFilter, Action<string?> onPicked, string? startFolder = null)
    {
        callback = onPicked;
        if (titleT != null) titleT.Text = title;
        // The folder last picked from, while it is there; else the user's pictures folder.
        root = startFolder ?? (App.LastPictureFolder is { } last && Directory.Exists(last) ? last : GalleryFolder.PicturesFolder());
        Object.Show();
        Object.BringToFront();
        ShowFolder(root);
        return PermissionGranted;
    }

    public void ShowFolder(string path)
    {
        folder = path;
        entries = GalleryFolder.List(path);
        selected = 0;
        if (pathF != null) pathF.Text = path;
        if (pathErrorT != null) pathErrorT.Text = "";
        foreach (var tile in tiles) tile.Destroy();
        tiles.Clear();
        if (grid?.Content is not { } content || tileTemplate == null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var tile = tileTemplate.Copy(content);
            tile.Name = "Tile" + i;
            tile.Show();
            int index = i;
            tile.Get<Button>()!.OnClick = () => Choose(index);
            tile.FindDeep("Nombre")!.Get<TextLabel>()!.Text = entry.Name;
            var thumb = tile.FindDeep("Miniatura")!;
            if (entry.IsFolder) thumb.FindChild("Carpeta")!.Show();
            else LoadThumbnail(thumb.Get<PictureView>()!, entry.Path);
            tiles.Add(tile);
        }
        Arrange();
        grid.ScrollToTop();
        Highlight();
    }

    /// <summary>The side of a tile: the whole size where the grid has room for its columns, smaller in a narrow window.</summary>
    private float Side => grid?.Content is { } content
        ? Math.Clamp((content.Size.X - 20 - (Columns - 1) * TileGap) / Columns, 120, TileSide)
        : TileSide;

    /// <summary>Places the tiles in their columns for the grid's width as it is now.</summary>
    public void Arrange()
    {
        float side = Side, step = side + TileGap, left = -(Columns * step - TileGap) / 2 + side / 2;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            tile.Resize(new Vector2(side, side + LabelHeight));
            tile.Position = new Vector2(left + (i % Columns) * step, -(i / Columns) * (step + LabelHeight) - TileGap);
        }
    }

    /// <summary>Picks a picture or opens a folder.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        var entry = entries[index];
        if (entry.IsFolder) ShowFolder(entry.Path);
        else Finish(entry.Path);
    }

    public void Up()
    {
        var parent = Directory.GetParent(folder);
        if (parent != null) ShowFolder(parent.FullName);
    }

    public void Cancel() => Finish(null);

    /// <summary>A typed or pasted path: a folder opens, a picture is picked, anything else is said.</summary>
    public void GoTo(string typed)
    {
        var path = typed.Trim();
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        if (path.Length > 0 && Directory.Exists(path)) ShowFolder(Path.GetFullPath(path));
        else if (path.Length > 0 && File.Exists(path) && GalleryFolder.IsPictureFile(path)) Finish(Path.GetFullPath(path));
        else if (pathErrorT != null)
            pathErrorT.Text = File.Exists(path) ? "Ese archivo no es una imagen PNG o JPEG." : "No existe esa carpeta o imagen.";
    }

    private void Finish(string? path)
    {
        if (path != null && Path.GetDirectoryName(path) is { Length: > 0 } from) App.LastPictureFolder = from;
        var done = callback;
        callback = null;
        foreach (var tile in tiles) tile.Destroy();
        tiles.Clear();
        Object.Hide();
        done?.Invoke(path);
    }

    protected override void Update()
    {
        if (Stage.DroppedFile is { } dropped) { Finish(dropped); return; }
        if (Stage.WasPressed(Key.Escape)) { Cancel(); return; }
        // Typing a path: the field has the keys.
        if (Stage.FocusedInput is { } focused && focused == pathF) return;
        // In the order they went down: on a slow frame an arrow and the Enter after it arrive together.
        foreach (var key in Stage.KeysThisFrame)
        {
            switch (key)
            {
                case Key.Enter:
                    Choose(selected);
                    if (!IsOpen) return;
                    break;
                case Key.Backspace: Up(); break;
                default: Move(key); break;
            }
        }
    }

    private void Move(Key key)
    {
        int page = Columns * Math.Max(1, (int)((grid?.Object.Size.Y ?? 0) / (Side + TileGap + LabelHeight)));
        int move = key switch
        {
            Key.Right => 1, Key.Left => -1, Key.Down => Columns, Key.Up => -Columns,
            Key.PageDown => page, Key.PageUp => -page, Key.End => entries.Count, Key.Home => -entries.Count,
            _ => 0,
        };
        if (move == 0 || entries.Count == 0) return;
        selected = Math.Clamp(selected + move, 0, entries.Count - 1);
        Highlight();
    }

    private void Highlight()
    {
        for (int i = 0; i < tiles.Count; i++) tiles[i].Color = i == selected ? Palette.Accent : Palette.Surface;
        if (grid is null || tiles.Count == 0) return;
        // Keep the selected tile in view.
        float rowHeight = Side + TileGap + LabelHeight;
        float top = (selected / Columns) * rowHeight;
        float viewport = grid.Object.Size.Y / Math.Max(1e-6f, grid.Content!.Scale.Y);
        if (top < grid.Offset) grid.Offset = top;
        else if (top + rowHeight > grid.Offset + viewport) grid.Offset = top + rowHeight - viewport;
    }

    private void LoadThumbnail(PictureView view, string path)
    {
        var owner = view.Object;
        Stage.StartTask(async () =>
        {
            var small = await Task.Run(async () =>
            {
                await Decoding.WaitAsync();
                try { return PictureDecoder.FitFile(path, 256); }
                catch (IOException) { return null; }
                catch (UnauthorizedAccessException) { return null; }
                finally { Decoding.Release(); }
            });
            if (small != null) view.SetBytes(small);
            else owner.Color = Palette.Line;
        }, owner);
    }

    /// <summary>The picker's overlay, hidden until <see cref="Open"/>.</summary>
    public static GalleryPicker Build(ScreenObject root, Vector2 canvas)
    {
        var shade = Ui.Box(root, "galeria", 0, 0, canvas.X, canvas.Y, Palette.Shade);
        shade.FillsWindow = true;
        float width = Math.Min(canvas.X - 40, Columns * (TileSide + TileGap) + 80), height = canvas.Y - 200;
        var card = Ui.Box(shade, "Tarjeta", 0, 100, width, height, Palette.Surface, 32);
        var picker = shade.Add<GalleryPicker>();
        picker.titleT = Ui.Label(card, "Titulo", "", 0, 24, width - 60, 70, 42, Palette.Text);
        // The folder shown, as a path one may type over or paste into.
        picker.pathF = Ui.Field(card, "Ruta", "Escribe o pega una ruta", 0, 100, width - 60, 80, 28);
        picker.pathF.OnSubmit = picker.GoTo;
        picker.pathErrorT = Ui.Label(card, "RutaError", "", 0, 184, width - 60, 40, 26, Palette.AccentSoft);
        Ui.ShareRow(Ui.Button(card, "Arriba", "Subir nivel", -width / 4, 230, width / 2 - 60, 80, Palette.SurfaceRaised, Palette.Text, 32, picker.Up, 20).Object);
        Ui.ShareRow(Ui.Button(card, "Cancelar", "Cancelar", width / 4, 230, width / 2 - 60, 80, Palette.SurfaceRaised, Palette.Text, 32, picker.Cancel, 20).Object);
        var view = Ui.Box(card, "Lista", 0, 330, width - 40, height - 360);
        var content = Ui.Box(view, "Content", 0, 0, width - 40, 10);
        content.RaycastTarget = false;
        picker.grid = view.Add<ScrollList>();
        picker.grid.Content = content;

        var tile = Ui.Box(content, "Plantilla", 0, 0, TileSide, TileSide + LabelHeight, Palette.Surface, 16);
        tile.Add<Button>();
        var thumb = Ui.Box(tile, "Miniatura", 0, 8, TileSide - 16, TileSide - 16, Palette.Background, 12);
        var pic = thumb.Add<PictureView>();
        pic.PreserveAspect = true;
        thumb.RaycastTarget = false;
        // A folder drawn from two boxes: the font need not have a symbol for it.
        var folderMark = Ui.Box(thumb, "Carpeta", 0, 70, 180, 130, Palette.Accent, 14);
        Ui.Box(folderMark, "Pestana", -45, -22, 90, 36, Palette.Accent, 10);
        foreach (var part in folderMark.SelfAndDescendants())
        {
            part.RaycastTarget = false;
            // A smaller tile draws a smaller folder of the same shape.
            (part.FitX, part.FitY) = (FitMode.Share, FitMode.Share);
        }
        folderMark.Hide();
        var name = Ui.Label(tile, "Nombre", "", 0, TileSide - 4, TileSide - 8, LabelHeight, 26, Palette.Text);
        name.Wrap = false;
        name.Ellipsis = true;
        name.Object.RaycastTarget = false;
        tile.Hide();
        picker.tileTemplate = tile;
        card.Add<FitStep>().Layout = _ => picker.Arrange();
        shade.Hide();
        return picker;
    }
}
