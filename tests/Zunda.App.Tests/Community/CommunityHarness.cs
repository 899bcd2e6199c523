using Zunda.Testing;
using SkiaSharp;
using Xunit;
using Zunda.App.Community;
using Zunda.App.Platform;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Server;
using Zunda.Server.Storage;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Community;

/// <summary>The embedded backend with its storage, on loopback, shared by a test class.</summary>
public sealed class StorageBackend : IAsyncLifetime
{
    public EmbeddedBackend Backend { get; private set; } = null!;
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zunda-community-" + Guid.NewGuid().ToString("N"));
    public string Bucket => new Uri(Backend.BaseUrl, StorageAddress.EmbeddedBucket).ToString();

    public async Task InitializeAsync() =>
        Backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = Folder, Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
            Storage = new StorageOptions { MaxUploadBytes = 512 * 1024 },
        });

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// One phone: the app headless on the main screen of a remembered user, over a shared in-memory tree (several
/// harnesses on one tree are several phones), with pictures in the loopback storage and the log captured. The user
/// is a real account of the backend, its session resumed at start, so uploads carry the user's token.
/// </summary>
internal sealed class CommunityHarness
{
    public Stage Stage { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public InMemoryTree Tree { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();
    public Master Master { get; }
    public FeedSystem Feed { get; }

    /// <param name="bucket">Where pictures go; the backend's own bucket when null.</param>
    public CommunityHarness(InMemoryTree tree, StorageBackend server, string user = "ana", string? bucket = null, int width = 540, int height = 960)
    {
        var folder = Path.Combine(server.Folder, "telefono-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        TestSession.Prepare(server.Backend.BaseUrl, folder, user);
        Tree = tree;
        Stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        Stage.Error += Failures.Add;
        Prefs.SetInt(PreferenceKeys.User, 1);
        Prefs.SetString(PreferenceKeys.Username, user);
        var log = Zunda.App.Platform.Log.Silent();
        log.Written += (level, text) => { lock (Lines) Lines.Add(text); };
        var database = new InMemoryDatabase(Tree, Stage.Post);
        var settings = new Settings
        {
            DatabaseUrl = "memory:", AccountsUrl = server.Backend.BaseUrl.ToString(), DataDirectory = folder,
            StorageBucketUrl = bucket ?? server.Bucket, DefaultAvatarUrl = "http://127.0.0.1:9/avatar.png",
        };
        var pictures = new PictureFetcher(Path.Combine(folder, "pictures"));
        MasterStatics.Reset();
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => database, location: new FixedLocationService(TestPhone.Here), pictures: pictures);
        ZundaApp.Start(Stage, Services);
        Stage.RunUntil(() => Stage.FindWithTag(Master.MapTag) != null, 5);
        Master = Stage.FindWithTag(Master.MapTag)?.Get<Master>() ?? throw new InvalidOperationException("no main screen");
        // The main screen opens after 3 s whether or not the session was renewed by then.
        if (!Stage.RunUntil(() => Services.Keeper?.HasIdToken == true, 10)) throw new InvalidOperationException($"the session of {user} was not resumed");
        Feed = Master.feedwindow!.Get<FeedSystem>()!;
        Stage.RunFor(0.2);
    }

    public void Seed(string path, object? value) => Tree.Set(DbPath.Parse(path), Node.From(value));

    public static Node Post(string user, string text, int likes = 0, string? url = null, double? lon = null, double? lat = null)
    {
        var fields = new Dictionary<string, object?> { ["User"] = user, ["Hora"] = "01/02/2026 10:00:00", ["Text"] = text, ["Likes"] = likes };
        if (url != null) fields["Url"] = url;
        if (lon != null) { fields["Lon"] = lon; fields["Lat"] = lat; }
        return Node.From(fields);
    }

    public string? Text(string path) => Tree.Read(DbPath.Parse(path)).Text;

    public bool Until(Func<bool> condition, double seconds = 10) => Stage.RunUntil(condition, seconds);

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    public List<string> LogLines()
    {
        lock (Lines) return [.. Lines];
    }

    public static string Label(ScreenObject o, string child) => o.FindDeep(child)?.Get<TextLabel>()?.Text ?? "";

    /// <summary>A small picture file on disk, as the user's gallery would hold it.</summary>
    public static string PictureFile(string folder, string name, SKEncodedImageFormat format = SKEncodedImageFormat.Png, int side = 16)
    {
        Directory.CreateDirectory(folder);
        using var bitmap = new SKBitmap(side, side);
        bitmap.Erase(SKColors.Teal);
        using var data = bitmap.Encode(format, 90);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
