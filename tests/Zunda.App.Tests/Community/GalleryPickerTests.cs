/*
 * Drives the gallery picker with key presses, typed paths and a dropped file, against real folders
 * made under the storage fixture's folder. The picker is reached through the feed's pick button,
 * cancelled, and opened again with the test's own callback, so the picked list records just what
 * these tests cause. A last test reads the pictures folder out of a user-dirs file without any
 * phone.
 */
using Xunit;
using Zunda.App.Platform;
using Zunda.Realtime.Memory;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Community;

[Collection(nameof(FeedCountTests))]
public sealed class GalleryPickerTests(StorageBackend storage) : IClassFixture<StorageBackend>
{
    [Fact]
    public void The_browser_lists_folders_then_pictures_and_picks_by_keys_or_a_drop()
    {
        var root = Path.Combine(storage.Folder, "imagenes");
        CommunityHarness.PictureFile(root, "b.png");
        CommunityHarness.PictureFile(root, "a.jpg", SkiaSharp.SKEncodedImageFormat.Jpeg);
        CommunityHarness.PictureFile(Path.Combine(root, "viaje"), "c.png");
        // A text file beside the pictures, which the listing has to leave out.
        File.WriteAllText(Path.Combine(root, "notas.txt"), "no");
        var phone = new CommunityHarness(new InMemoryTree(), storage);
        var picked = new List<string?>();
        // The owners' pick button finds the picker by its tag while it is hidden.
        phone.Feed.GetImagen();
        Assert.Equal(1, phone.Count("Permission result: Granted"));
        var picker = phone.Stage.FindWithTag("gallerypicker")!.Get<GalleryPicker>()!;
        picker.Cancel();

        Assert.Equal(GalleryPicker.PermissionGranted, picker!.Open("Select a PNG image", "image/png", picked.Add, root));
        // Folders come first, then pictures by name. The JPEG is listed even though the picker was
        // opened for image/png.
        Assert.Equal(["viaje", "a.jpg", "b.png"], picker.Entries.Select(e => e.Name));
        // Thumbnails come in off the main loop.
        Assert.True(phone.Until(() => picker.Object.FindDeep("Tile2")?.FindDeep("Miniatura")?.Get<PictureView>()?.HasPicture == true));
        phone.Stage.Input.Press(Key.Right);
        phone.Stage.Input.Press(Key.Right);
        // The selection starts at 0, the folder, so two steps to the right reach index 2, b.png.
        Assert.Equal(2, picker.Selected);
        phone.Stage.Input.Press(Key.Enter);
        Assert.Equal([Path.Combine(root, "b.png")], picked);
        Assert.False(picker.IsOpen);

        picker.Open("Select a PNG image", "image/png", picked.Add, root);
        // Enter on a folder goes into it and keeps the picker open; nothing is picked.
        phone.Stage.Input.Press(Key.Enter);
        Assert.Equal(Path.Combine(root, "viaje"), picker.Folder);
        // Escape reports null to the callback, so a caller hears of a cancelled pick too.
        phone.Stage.Input.Press(Key.Escape);
        Assert.Null(picked[^1]);

        // Keys that a slow frame gathers count in the order they went down.
        picker.Open("Select a PNG image", "image/png", picked.Add, root);
        // Both keys arrive in one frame. Right moves to a.jpg and Enter picks it; taken the other
        // way round, Enter would open the folder viaje.
        phone.Stage.Frame(1.0 / 60, new InputState { KeysPressed = { Key.Right, Key.Enter } });
        Assert.Equal(Path.Combine(root, "a.jpg"), picked[^1]);

        picker.Open("Select a PNG image", "image/png", picked.Add, root);
        // The dropped path lies outside the open folder and is handed on unchanged.
        var drop = new InputState { DroppedFile = "/otro/lugar/foto.png" };
        phone.Stage.Frame(1.0 / 60, drop);
        Assert.Equal("/otro/lugar/foto.png", picked[^1]);
        // Four opens gave four answers: b.png, null, a.jpg and the drop. Entering the folder added
        // none.
        Assert.Equal(4, picked.Count);
    }

    [Fact]
    public void A_typed_path_goes_there_pages_move_by_screenfuls_and_the_next_open_starts_in_the_last_folder()
    {
        var root = Path.Combine(storage.Folder, "paginas");
        // Thirty pictures give indexes 0 to 29, and the names are long enough to need cutting.
        for (int i = 0; i < 30; i++) CommunityHarness.PictureFile(root, $"foto-{i:00}-con-un-nombre-largo-de-verdad.png");
        var other = Path.Combine(storage.Folder, "otra");
        CommunityHarness.PictureFile(other, "x.png");
        var phone = new CommunityHarness(new InMemoryTree(), storage);
        var picked = new List<string?>();
        phone.Feed.GetImagen();
        var picker = phone.Stage.FindWithTag("gallerypicker")!.Get<GalleryPicker>()!;
        picker.Cancel();
        picker.Open("Elige una imagen", "image/png", picked.Add, root);

        phone.Stage.Input.Press(Key.PageDown);
        int page = picker.Selected;
        // A page is a whole number of rows, so paging down from index 0 lands in the first column.
        Assert.True(page >= GalleryPicker.Columns && page % GalleryPicker.Columns == 0, $"a page moved to {page}");
        phone.Stage.Input.Press(Key.End);
        Assert.Equal(29, picker.Selected);
        phone.Stage.Input.Press(Key.PageUp);
        // Paging up from the end moves back by the same step, and so keeps the column.
        Assert.Equal(29 - page, picker.Selected);
        // Long names end in "…" inside their tile.
        phone.Stage.RunFor(0.1);
        var names = phone.Stage.Draw().OfType<Toolkit.Drawing.DrawText>().Where(t => t.Text.StartsWith("foto-", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(names);
        Assert.All(names, t => Assert.EndsWith("…", t.Text));

        // A path typed into the field: a missing one is said, a folder opens, a picture is picked.
        var field = picker.pathF!;
        Assert.Equal(root, field.Text);
        phone.Stage.Input.Click(field.Object);
        // Selecting everything first makes the typed path replace the current folder's path
        // instead of adding to it.
        phone.Stage.Input.Press(Key.SelectAll);
        phone.Stage.Input.Type("/no/existe");
        phone.Stage.Input.Press(Key.Enter);
        Assert.Equal("No existe esa carpeta o imagen.", picker.pathErrorT!.Text);
        // A path that does not exist leaves the listing where it was.
        Assert.Equal(root, picker.Folder);
        // The field still has the focus from the click, so setting its text and pressing Enter is
        // enough.
        field.Text = other;
        phone.Stage.Input.Press(Key.Enter);
        Assert.Equal((other, ""), (picker.Folder, picker.pathErrorT.Text));
        field.Text = Path.Combine(other, "x.png");
        phone.Stage.Input.Press(Key.Enter);
        // Only the picture's path reached the callback; the missing path and the folder gave no
        // answer.
        Assert.Equal([Path.Combine(other, "x.png")], picked);

        // Opened again without a folder: where the last picture came from.
        picker.Open("Elige una imagen", "image/png", picked.Add);
        Assert.Equal(other, picker.Folder);
        picker.Cancel();
    }

    [Fact]
    public void The_pictures_folder_comes_from_the_user_dirs_file()
    {
        var file = Path.Combine(storage.Folder, "user-dirs.dirs");
        File.WriteAllText(file, "# comentario\nXDG_DESKTOP_DIR=\"$HOME/Escritorio\"\nXDG_PICTURES_DIR=\"$HOME/Imágenes\"\n");
        // Takes the XDG_PICTURES_DIR line, drops the quotes and puts the given home in place of
        // $HOME. A missing file gives null.
        Assert.Equal("/home/ana/Imágenes", GalleryFolder.ReadUserDirs(file, "/home/ana"));
        Assert.Null(GalleryFolder.ReadUserDirs(Path.Combine(storage.Folder, "missing"), "/home/ana"));
    }
}
