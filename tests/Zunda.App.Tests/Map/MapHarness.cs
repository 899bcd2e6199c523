using Zunda.Testing;
using System.Numerics;
using Xunit;
using Zunda.App.Platform;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using MapTile = Zunda.App.Map.Map;

namespace Zunda.App.Tests.Map;

/// <summary>Master's fields are class-wide: the map tests run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MapCollection
{
    public const string Name = "Map statics";
}

/// <summary>A location service whose reading the test moves.</summary>
internal sealed class MovableLocation(LocationReading start) : ILocationService
{
    public bool Enabled => true;
    public void Start() { }
    public LocationReading LastKnown { get; set; } = start;
}

/// <summary>
/// The main screen on a headless stage, its tiles fetched from a loopback <see cref="TileServer"/>, with the map
/// reset to tile "00" at a known origin and zoom 18.
/// </summary>
internal sealed class MapHarness : IAsyncDisposable
{
    public const float Lon = -100.25f, Lat = 20.5f;
    public const string Key = "s3cret&maptype=hybrid";

    public readonly string CacheFolder = Directory.CreateTempSubdirectory("zunda-map-").FullName;

    private MapHarness(TileServer server, int width, int height)
    {
        Server = server;
        Stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        Stage.Error += e => Failures.Add(e);
        Prefs = Preferences.InMemory();
        Prefs.SetString(PreferenceKeys.Username, "ana");
        // A returning user: the tutorial would take the arrow keys.
        Prefs.SetInt(PreferenceKeys.Tutorial, 1);
        var log = Log.Silent();
        log.AddSecret(Key);
        log.Written += (_, text) => { lock (Lines) Lines.Add(text); };
        var settings = new Settings { DatabaseUrl = "memory:", StaticMapUrl = server.Endpoint, StaticMapKey = Key };
        var tree = new InMemoryTree();
        Location = new MovableLocation(new LocationReading(Lat, Lon));
        MasterStatics.Reset();
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => new InMemoryDatabase(tree, Stage.Post), location: Location, pictures: new PictureFetcher(CacheFolder, log: log.Info));
        ZundaApp.Start(Stage, Services);
        Stage.Screens.Load(ScreenNames.Main);
        Stage.RunFor(1.5);
        Master = Stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
        ResetAt(Lon, Lat);
    }

    public TileServer Server { get; }
    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public MovableLocation Location { get; }
    public Master Master { get; }
    public List<Exception> Failures { get; } = new();
    public List<string> Lines { get; } = new();

    public static async Task<MapHarness> StartAsync(string? status = null, int width = 540, int height = 960) =>
        new(await TileServer.StartAsync(status), width, height);

    /// <summary>Back to tile "00" centred on (lon, lat) at zoom 18, undragged, as a go-to-a-place leaves it.</summary>
    public void ResetAt(float lon, float lat)
    {
        Master.zoom = 18;
        Master.radius = 0.01818182f;
        Master.sidex = Master.sidey = 0;
        Master.longps = lon;
        Master.latgps = lat;
        Master.IrAlerta();
        Stage.Step();
    }

    public ScreenObject Panel => Master.Object;

    public Dictionary<string, ScreenObject> Tiles() =>
        Stage.FindAllWithTag(Master.TileTag).ToDictionary(t => t.Name);

    public MapTile Tile(string name) => Tiles()[name].Get<MapTile>()!;

    /// <summary>Where a press lands on the map, clear of the bars and buttons.</summary>
    public Vector2 MapPoint => Stage.CurrentScreen!.Find("MapView")!.Rect.Center;

    /// <summary>Presses on the map, moves by <paramref name="by"/> in one frame, and runs one more frame of drag.</summary>
    public void DragBy(Vector2 by)
    {
        if (!Stage.Input.IsDown) Stage.Input.PointerDownAt(MapPoint);
        Stage.Input.MoveTo(Stage.Input.Position + by);
        Stage.Step();
    }

    public void Release() => Stage.Input.PointerUp();

    /// <summary>
    /// Runs frames until the service has had <paramref name="atLeast"/> requests and then none for a while, so
    /// every answer has arrived and been shown.
    /// </summary>
    public void Settle(int atLeast = 0)
    {
        Assert.True(Stage.RunUntil(() => Server.Queries.Count >= atLeast, 10), $"only {Server.Queries.Count} tile requests");
        for (int seen = -1; seen != Server.Queries.Count;)
        {
            seen = Server.Queries.Count;
            Stage.RunUntil(() => false, 0.3);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Services.Pictures.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(CacheFolder, true); } catch (IOException) { }
    }
}
