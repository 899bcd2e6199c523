using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// One forum row: the author's picture beside the entry, and for a picture entry the button that opens the
/// picture in the shared viewer. Its listener goes with the row.
/// </summary>
public sealed class ForoIm : AppComponent
{
    public const string RowTag = "foro";
    public const string ViewerTag = "showim";

    public IRealtimeDatabase? reference;
    /// <summary>The entry's picture address, set by the listing before the row is created.</summary>
    public string url = "";
    public ScreenObject? bt;
    public ScreenObject? textdescr;
    public string user = "";
    public string urlperfil = "";
    public PictureView? imperfil;
    public PictureView? im;
    public ScreenObject? cargando;

    private IDisposable? profileListener;

    protected override void Create()
    {
        if (url.Length > 0) { bt?.Show(); textdescr?.Hide(); }
        else { bt?.Hide(); textdescr?.Show(); }
        reference = App.Database;
        StartTask(wttime);
    }

    protected override void OnDestroy() => profileListener?.Dispose();

    /// <summary>Half a second on, the row's author is read from its label and their picture followed.</summary>
    public async Task wttime()
    {
        await Wait(0.5);
        user = Object.FindDeep("user")?.Get<TextLabel>()?.Text ?? "";
        Log.Info(user);
        try { profileListener = reference!.ListenValue(UserPaths.Field(user, UserPaths.ProfilePicture), GetMyData); }
        catch (InvalidKeyException) { GetMyData(new Snapshot(null, Node.Null)); }
    }

    public void GetMyData(Snapshot picture)
    {
        urlperfil = picture.Exists ? picture.Text ?? "" : StorageAddress.DefaultAvatar(App.Settings);
        GetTextura2();
    }

    public void GetTextura2() => Show(urlperfil, imperfil, PictureDecoder.DisplaySide / 4, null);

    /// <summary>The picture button: the shared viewer opens with its loading mark until the picture is in.</summary>
    public void Getim()
    {
        var child = FindWithTag(ViewerTag)?.FindChild("Child");
        if (child == null) return;
        child.Show();
        // Above whatever window asked for it (the forum is brought to the front when it opens).
        child.Parent?.BringToFront();
        im = child.FindChild("Im")?.Get<PictureView>();
        cargando = child.FindChild("Loading");
        im?.SetBytes(null);
        if (cargando != null) cargando.Position = new System.Numerics.Vector2(0, 0);
        GetTextura();
    }

    public void GetTextura() => Show(url, im, PictureDecoder.DisplaySide, cargando);

    private void Show(string address, PictureView? view, int side, ScreenObject? loadingMark)
    {
        // Only web addresses are fetched (an in-process database has no map service beside it).
        if (view == null || !Uri.TryCreate(address, UriKind.Absolute, out var web) || (web.Scheme != Uri.UriSchemeHttp && web.Scheme != Uri.UriSchemeHttps)) return;
        var pictures = App.Pictures;
        // The viewer outlives the row; its picture is fetched under the viewer's own object.
        Stage.StartTask(async () =>
        {
            var bytes = await pictures.Fetch(address);
            var fitted = bytes == null ? null : await Task.Run(() => PictureDecoder.Fit(bytes, side));
            view.SetBytes(fitted);
            if (loadingMark != null) loadingMark.Position = new System.Numerics.Vector2(3000, 0);
        }, loadingMark == null ? Object : view.Object);
    }
}
