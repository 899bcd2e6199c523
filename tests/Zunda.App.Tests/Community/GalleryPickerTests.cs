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
        File.WriteAllText(Path.Combine(root, "notas.txt"), "no");
        var phone = new CommunityHarness(new InMemoryTree(), storage);
        var picked = new List<string?>();
        // The owners' pick button finds the picker by its tag while it is hidden.
        phone.Feed.GetImagen();
        Assert.Equal(1, phone.Count("Permission result: Granted"));
        var picker = phone.Stage.FindWithTag("gallerypicker")!.Get<GalleryPicker>()!;
        picker.Cancel();

        Assert.Equal(GalleryPicker.PermissionGranted, picker!.Open("Select a PNG image", "image/png", picked.Add, root));
        Assert.Equal(["viaje", "a.jpg", "b.png"], picker.Entries.Select(e => e.Name));
        // Thumbnails come in off the main loop.
        Assert.True(phone.Until(() => picker.Object.FindDeep("Tile2")?.FindDeep("Miniatura")?.Get<PictureView>()?.HasPicture == true));
        phone.Stage.Input.Press(Key.Right);
        phone.Stage.Input.Press(Key.Right);
        Assert.Equal(2, picker.Selected);
        phone.Stage.Input.Press(Key.Enter);
        Assert.Equal([Path.Combine(root, "b.png")], picked);
        Assert.False(picker.IsOpen);

        picker.Open("Select a PNG image", "image/png", picked.Add, root);
        phone.Stage.Input.Press(Key.Enter);
        Assert.Equal(Path.Combine(root, "viaje"), picker.Folder);
        phone.Stage.Input.Press(Key.Escape);
        Assert.Null(picked[^1]);

        picker.Open("Select a PNG image", "image/png", picked.Add, root);
        var drop = new InputState { DroppedFile = "/otro/lugar/foto.png" };
        phone.Stage.Frame(1.0 / 60, drop);
        Assert.Equal("/otro/lugar/foto.png", picked[^1]);
        Assert.Equal(3, picked.Count);
    }

    [Fact]
    public void The_pictures_folder_comes_from_the_user_dirs_file()
    {
        var file = Path.Combine(storage.Folder, "user-dirs.dirs");
        File.WriteAllText(file, "# comentario\nXDG_DESKTOP_DIR=\"$HOME/Escritorio\"\nXDG_PICTURES_DIR=\"$HOME/Imágenes\"\n");
        Assert.Equal("/home/ana/Imágenes", GalleryFolder.ReadUserDirs(file, "/home/ana"));
        Assert.Null(GalleryFolder.ReadUserDirs(Path.Combine(storage.Folder, "missing"), "/home/ana"));
    }
}
