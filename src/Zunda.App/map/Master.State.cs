using Zunda.Realtime;

namespace Zunda.App;

/// <summary>
/// Master's shared state. The statics are class-wide on purpose: they outlive the main screen and other
/// components read and write them directly. Instance state is rebuilt with each main screen.
/// </summary>
public partial class Master
{
    public static float zoom = 18f;
    public static int mapWidth = 1600;
    public static int mapHeight = 1600;
    public static int scale = 1;
    public static float ejex;
    public static float ejey;
    public static float longps = -100.4521f;
    public static float latgps = 20.54668f;
    public static float lonpos;
    public static float latpos;
    // Held as the single-precision values widened, which the tile spacing depends on.
    public static double offsetlon = 0.00344f;
    public static double offsetlat = 0.00321f;
    public static float factorzoom = 1f;
    public static string mytoken = "";
    public static float radius;
    public static int totalert;
    public static string? mailtarget;
    public static string currentcamurl = "";
    public static string currentcam = "NINGUNA";
    public static bool alertacativada;
    public static string? mailsender;
    public static string? currentcentinela;
    public static string? currentzundabox;
    public static string? currentforo;

    public int cuadrosize = 1600;
    public int cuadrolim = 1600;
    public string[] cercanos = NewSlots(100);

    public IRealtimeDatabase? reference;
    public string usuario = "";
    public string tipocuenta = "";
    public string celinformes = "";
    public bool sliderstatus;
    /// <summary>Address of the storage bucket (empty = the embedded backend's).</summary>
    public string storage_ref = "";

    // Viewport: dragging, the pan grid cell and the sliding panels.
    public int onclk;
    public float mousex1, mousey1, mousex2, mousey2;
    public float posx1, posy1;
    public float mapspeed = 1f;
    public float ejexprev, ejeyprev;
    public int sidex, sidey;
    public int bsharestatus;

    internal static string[] NewSlots(int count) => Enumerable.Repeat("", count).ToArray();
}
