using System.Globalization;
using System.Numerics;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// One post row, named by its post number. Text, picture and position come from the first complete delivery;
/// likes, the liked mark and the author's picture follow every change. Its listeners go with the row.
/// </summary>
public sealed class Element : AppComponent
{
    public const string RowTag = "element";
    public const float BareBottomBarY = -432;
    public const int MapZoom = 8;

    public IRealtimeDatabase? reference;
    public string user = "";
    public string url = "";
    public string urlperfil = "";
    public float lon, lat;
    public int likes;
    public bool justoneimgs;
    public mapType mapSelected = mapType.roadmap;
    public PictureView? im;
    public PictureView? imperfil;
    public ScreenObject? botbar;
    public ScreenObject? verbt;
    public ScreenObject? liked;

    // Made per row in Create: copies of the template would otherwise share one list.
    private List<IDisposable> listeners = [];
    private IDisposable? profileListener;
    private int number;

    public int Number => number;

    protected override void Create()
    {
        justoneimgs = true;
        listeners = [];
        profileListener = null;
        reference = App.Database;
        if (!int.TryParse(Object.Name, NumberStyles.None, CultureInfo.InvariantCulture, out number)) return;
        listeners.Add(reference.ListenValue(FeedPaths.Post(number), GetMyData));
        listeners.Add(reference.ListenValue(FeedPaths.Field(number, FeedPaths.Likes), GetLikes));
        listeners.Add(reference.ListenValue(FeedPaths.Field(number, FeedPaths.MyLikes), MisLikes));
    }

    protected override void OnDestroy()
    {
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
        profileListener?.Dispose();
    }

    /// <summary>The post, shown once its record is complete; later deliveries change nothing here.</summary>
    public void GetMyData(Snapshot post)
    {
        if (!justoneimgs) return;
        if (!post.HasChild(FeedPaths.User) || !post.HasChild(FeedPaths.Time) || !post.HasChild(FeedPaths.Text)) return;
        user = post.Child(FeedPaths.User).Text ?? "";
        SetLabel("Text", post.Child(FeedPaths.Text).Text ?? "");
        SetLabel("Hora", post.Child(FeedPaths.Time).Text ?? "");
        SetLabel("User", user);
        if (post.HasChild(FeedPaths.Lon) && post.HasChild(FeedPaths.Lat))
        {
            ValueText.TryParseFloat(post.Child(FeedPaths.Lon).Text, out lon);
            ValueText.TryParseFloat(post.Child(FeedPaths.Lat).Text, out lat);
            url = MapAddress(StaticMapRequest.Endpoint(App.Settings), lat, lon, mapSelected, App.Settings.StaticMapKey);
            SetIm();
        }
        else
        {
            verbt?.Hide();
            if (post.HasChild(FeedPaths.Picture))
            {
                url = post.Child(FeedPaths.Picture).Text ?? "";
                SetIm();
            }
            else
            {
                im?.Object.Hide();
                if (botbar != null) botbar.Position = new Vector2(0, BareBottomBarY);
            }
        }
        try { profileListener = reference!.ListenValue(UserPaths.Field(user, UserPaths.ProfilePicture), GetPerfilIm); }
        catch (InvalidKeyException) { GetPerfilIm(new Snapshot(null, Node.Null)); }
        justoneimgs = false;
    }

    /// <summary>The static map picture of an alert post's place, with its red "U" marker.</summary>
    public static string MapAddress(string endpoint, float lat, float lon, mapType type, string key)
    {
        var i = CultureInfo.InvariantCulture;
        string latText = lat.ToString(i), lonText = lon.ToString(i);
        return endpoint + "?center=" + latText + "," + lonText + "&zoom=" + MapZoom.ToString(i)
            + "&size=" + Master.mapWidth.ToString(i) + "x" + Master.mapHeight.ToString(i)
            + "&scale=" + Master.scale.ToString(i) + "&maptype=" + type
            + "&markers=color:red%7Clabel:U%7C" + latText + "," + lonText
            + "&key=" + Uri.EscapeDataString(key);
    }

    public void GetPerfilIm(Snapshot picture)
    {
        urlperfil = picture.Exists ? picture.Text ?? "" : StorageAddress.DefaultAvatar(App.Settings);
        SetImPerfil();
    }

    public void GetLikes(Snapshot value)
    {
        ValueText.TryParseInt(value.Text, out likes);
        SetLabel("Likes", likes.ToString(CultureInfo.InvariantCulture));
    }

    public void MisLikes(Snapshot mine)
    {
        var me = Prefs.GetString(PreferenceKeys.Username);
        liked?.Active = me.Length > 0 && mine.HasChild(me);
    }

    /// <summary>The like button: the count goes up on the server, so two likes at once both count.</summary>
    public void SendLike()
    {
        var me = Prefs.GetString(PreferenceKeys.Username);
        if (reference == null || number <= 0 || me.Length == 0) return;
        reference.Increment(FeedPaths.Field(number, FeedPaths.Likes), 1);
        try { reference.Set(FeedPaths.LikeBy(number, me), Node.Leaf(ValueText.Now())); }
        catch (InvalidKeyException) { }
    }

    /// <summary>The see-on-map button: the map goes to the alert's place and the feed window closes.</summary>
    public void VerEnMapa()
    {
        Master.latgps = lat;
        Master.longps = lon;
        FindWithTag("MasterMap")?.Get<Master>()?.IrAlerta();
        FindWithTag("feedwindow")?.Hide();
    }

    public void SetIm() => Fetch(url, im);

    public void SetImPerfil() => Fetch(urlperfil, imperfil, PictureDecoder.DisplaySide / 4);

    private void Fetch(string address, PictureView? view, int side = PictureDecoder.DisplaySide)
    {
        // Only web addresses are fetched (an in-process database has no map service beside it).
        if (view == null || !Uri.TryCreate(address, UriKind.Absolute, out var web) || (web.Scheme != Uri.UriSchemeHttp && web.Scheme != Uri.UriSchemeHttps)) return;
        var pictures = App.Pictures;
        StartTask(async () =>
        {
            var bytes = await pictures.Fetch(address);
            var fitted = bytes == null ? null : await Task.Run(() => PictureDecoder.Fit(bytes, side));
            view.SetBytes(fitted);
        });
    }

    private void SetLabel(string name, string text)
    {
        if (Object.FindDeep(name)?.Get<TextLabel>() is { } label) label.Text = text;
    }
}
