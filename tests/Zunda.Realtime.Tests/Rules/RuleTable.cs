/*
 * Tabulates requests against two seeded JSON trees and states for each the expected HTTP status,
 * the paths whose value changes and text that must or must not appear in the answer. The sender,
 * method, database, path, body and precondition tag go in; the rest of a case is expectation.
 * Trees and cases depend on each other: a case is right only for the users, links, keys and
 * numbers seeded here, so a change to a tree means rereading the cases that touch it. Names lists
 * the cases and Find turns a name back into its case, which needs unique names.
 */
using Zunda.Protocol;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>One request against the ruled databases: who sends it, what it asks, and what must follow.</summary>
/// <remarks>
/// <see cref="Hidden"/> must not appear in the answer, <see cref="Shown"/> must. A method "POST>DELETE" is a POST that
/// asks for a DELETE by "X-HTTP-Method-Override".
/// </remarks>
public sealed record RuleCase(string Name, string Who, string Method, string Path, string? Body, int Status,
    string Ns = "", string? IfMatch = null, (string Path, string? Json)[]? After = null, string? Hidden = null, string? Shown = null)
{
    /// <summary>Paths whose value changes, with the new JSON (null = removed); empty means the tree stays as it was.</summary>
    public (string Path, string? Json)[] Changes => After ?? [];
    /// <summary>
    /// Replaces the text a record generates, which would print the body and the other fields, so
    /// that output which formats a case shows just its short name.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// The starting trees and the table: every attack a modified client could try is refused and leaves both
/// trees as they were; every kind of write the app makes, by the writer it expects, goes through.
/// Users: ana (member of camera cam1 and sentinel sent1, raiser of alert 7, author of post 1, in slot 5),
/// beto (ana's chat partner), eva (premium), nuevo (signed up, record not yet written), ghost (no record).
/// </summary>
public static class RuleTable
{
    /// <summary>
    /// beto is the outsider for most refusals: slot 5, alert 7, post 1 and the link to cam1 belong
    /// to ana. nuevo and ghost have no node, so a rule looking for their record finds nothing. The
    /// key of cam1 is the number 1234 while ana's link holds the text "1234", so linking with the
    /// right key works only if both are compared as text. Cuenta varies in the same way, 0 as a
    /// number for ana and "1" as text for eva. rele1 has no link of its own; its Camara leads to
    /// cam1, where ana is linked.
    /// </summary>
    public const string Main = """
    {
      "Users": {
        "Reg": "1", "Mail": "alertas@zunda.local", "Contacto": "5550000",
        "ana": {
          "Cuenta": 0, "Token": "tok-ana", "ImPerfil": "http://pics/ana.jpg", "Tracking": 0,
          "Lugares": { "3": { "LON": "-99.1", "LAT": "19.4", "NOMBRE": "Casa" } },
          "Dispositivos": { "1": { "TIPO": "Cam", "NOMBRE": "cam1" } },
          "Chat": { "beto": { "Quien": "ana", "1": { "Texto": "hola", "Hora": "01/01/2026 10:00:00", "Sender": "ana" } } },
          "Rutas": { "Current": 2, "1": { "Empezo": "01/01/2026 08:00:00", "Termino": "01/01/2026 09:00:00",
                     "1": { "Lon": -99.1, "Lat": 19.4, "Hora": "01/01/2026 08:00:20" } } }
        },
        "beto": { "Cuenta": 0, "Token": "tok-beto",
          "Chat": { "ana": { "Quien": "ana", "1": { "Texto": "hola", "Hora": "01/01/2026 10:00:00", "Sender": "ana" } } },
          "Rutas": { "Current": 1 } },
        "eva": { "Cuenta": "1" }
      },
      "NewAlerts": {
        "7": { "TITULO": "Robo", "DESCRIPCION": "En la esquina", "LON": "-99.1", "LAT": "19.4", "QUIEN": "ana",
               "HORA": "01/01/2026 11:00:00", "TIPO": "N", "1": { "Text": "Visto", "User": "beto" } }
      },
      "Feed": { "1": { "User": "ana", "Hora": "01/01/2026 11:00:00", "Text": "Cuidado", "Likes": 0 } },
      "UsuariosActivos": { "5": { "Token": "tok-ana", "LON": "-99.1", "LAT": "19.4", "RADIUS": "0.01818182", "User": "ana" } },
      "Dispositivos": {
        "cam1": { "Status": 1, "Silencio": 0, "Activo": 0, "Angulo": 90, "Im": { "k1": { "photo": "AAAA" } },
                  "Tokens": { "1": "tok-x" }, "Text": "t", "Rele": "rele1" },
        "rele1": { "Status": 1, "Camara": "cam1" }
      },
      "Vinculos": { "cam1": { "ana": "1234" } },
      "cam1": { "Clave": 1234, "Token": "tok-ana" },
      "rele1": { "Clave": "r-key" },
      "caja1": { "Clave": "c-key", "Status": 0 }
    }
    """;

    /// <summary>
    /// The tree for the cases that pass T. Unlike cam1 in Main, sent1 keeps its key, its links and
    /// its state under one node, so ana's membership stands at Tarvo/sent1/Vinculos. The key occurs
    /// twice, as Clave and as ana's link, so a case that hides s-key would catch either one in the
    /// answer. Alarma starts at 0 and Cerradura at 1, so the accepted writes of 1 and "0" really
    /// change the tree; seeding the written value would leave those cases proving nothing.
    /// </summary>
    public const string Devices = """
    { "Tarvo": { "sent1": { "Clave": "s-key", "Alarma": { "Status": 0 }, "Cerradura": { "Status": 1 },
                            "Token": "t-1", "IP": "http://unit/cam.jpg", "Vinculos": { "ana": "s-key" } } } }
    """;

    /// <summary>
    /// Goes into a case's Ns to pick the second database; cases that leave Ns out keep the empty
    /// default and work on Main. The name is lower case while the top node of that tree is Tarvo,
    /// so paths there still have to begin with "Tarvo/".
    /// </summary>
    private const string T = "tarvo";
    /// <summary>
    /// This is JSON text with its quotes, not the bare time. It can therefore be a whole body, as
    /// in the like marks, or be put into the objects below without further quotes; quoting it again
    /// would break the JSON. Alert8Of and many expected values spell out the same time by hand, so
    /// a change here must be repeated there.
    /// </summary>
    private const string Hora = "\"02/01/2026 10:00:00\"";
    /// <summary>
    /// %Q marks the place of the raiser's name; without interpolation the JSON braces need no
    /// doubling. The field must stay above Cases: static initializers run in textual order, and
    /// Cases calls Alert, which would meet a null here and make the whole class fail to initialize.
    /// The case that raises an alert expects these same seven fields with sorted keys, so a field
    /// changed here must change there too. DESCRIPCION is empty, so that case also shows that an
    /// alert needs no description text.
    /// </summary>
    private static readonly string Alert8Of = """{"TITULO":"Alerta Rápida","DESCRIPCION":"","LON":"-99.2","LAT":"19.5","QUIEN":"%Q","HORA":"02/01/2026 10:00:00","TIPO":"N"}""";
    /// <summary>
    /// The name goes in without JSON escaping, so it must be plain text. Alert("ana") sent by ana
    /// to number 8 is accepted, while Alert("beto") sent by ana to the same number is refused for
    /// its QUIEN alone. beto's attempt on number 7 carries his own name and is still refused,
    /// because an alert raised by ana is already there.
    /// </summary>
    private static string Alert(string by) => Alert8Of.Replace("%Q", by);
    private static string Post(string by, string extra = "") => $$"""{"User":"{{by}}","Hora":{{Hora}},"Text":"Hola a todos","Likes":0{{extra}}}""";
    /// <summary>
    /// A message is written twice, once under each partner, with the same sender in both: beto puts
    /// Message("beto") at Users/ana/Chat/beto/2 and at Users/beto/Chat/ana/2. A right sender is not
    /// enough, as eva's own Message("eva") is refused below Chat/beto, and beto may not send
    /// Message("ana") even into his own copy. The text goes in unescaped, so it must hold no quotes
    /// or backslashes.
    /// </summary>
    private static string Message(string sender, string text = "que tal") => $$"""{"Texto":"{{text}}","Hora":{{Hora}},"Sender":"{{sender}}"}""";
    /// <summary>
    /// Token and User come from the same name, so Slot("beto") carries tok-beto, the token seeded
    /// for him; eva has no seeded token, and her slot with tok-eva is accepted all the same. The
    /// radius is text, not a number, and its default equals the one in the seeded slot. With 500
    /// the account type decides: it is accepted from eva, whose Cuenta is "1", and refused from
    /// ana, whose Cuenta is 0.
    /// </summary>
    private static string Slot(string user, string radius = "0.01818182") =>
        $$"""{"Token":"tok-{{user}}","LON":"-99.1","LAT":"19.4","RADIUS":"{{radius}}","User":"{{user}}"}""";
    /// <summary>
    /// The parameter type gives the tuples a nullable second part, without which an entry such as
    /// ("NewAlerts/7", null) would have no type of its own. A null there means that the path is
    /// removed, not that a JSON null is stored. The result is the array that After takes.
    /// </summary>
    private static (string, string?)[] Sets(params (string, string?)[] changes) => changes;
    /// <summary>
    /// Uses the server's own tag function, so a case can send a tag that matches a stored value
    /// without reading it first. TagOf("0") fits caja1/Status, which is seeded as 0: the
    /// precondition holds, and the expected 401 shows that a matching tag grants nothing by itself.
    /// The argument must follow the seed, or the case would turn into one more stale tag.
    /// </summary>
    private static string TagOf(string json) => Zunda.Server.Realtime.ETags.Of(Node.FromJson(json));

    /// <summary>
    /// Without After both trees must stay unchanged, which covers refusals and reads alike;
    /// accepted writes name their changed paths. Expected objects have sorted keys: a place sent as
    /// LON, LAT, NOMBRE is awaited as LAT, LON, NOMBRE. A taken number answers 412 to a sender who
    /// could create there, and the reading right decides what it shows: ana at Feed/1 sees the
    /// stored post, while beto at ana's Rutas/1 must not see the route. For feed and chat, Range is
    /// accepted and Range + 1 refused, which pins both sides of the limit.
    /// </summary>
    public static readonly RuleCase[] Cases =
    [
        // ---- attacks: refused, nothing changes ----
        new("01 read every user record", "beto", "GET", "Users", null, 401),
        new("01 read another user's record", "beto", "GET", "Users/ana", null, 401),
        new("02 read without a token", "none", "GET", "Users/Reg", null, 401),
        new("02 write without a token", "none", "PUT", "Users/ana/Token", "\"x\"", 401),
        new("02 forged token", "forged", "PUT", "Users/ana/Token", "\"x\"", 401),
        new("02 expired token", "expired", "GET", "Users/ana", null, 401),
        new("03 rewrite a whole user record", "ana", "PUT", "Users/beto", """{"Cuenta":0,"Pass":"x"}""", 401),
        new("03 own whole record", "beto", "PUT", "Users/beto", """{"Cuenta":0}""", 401),
        new("04 make oneself premium", "ana", "PUT", "Users/ana/Cuenta", "\"1\"", 401),
        new("04 radius over the free limit", "ana", "PUT", "UsuariosActivos/5/RADIUS", "\"500\"", 401),
        new("05 delete another user's alert", "beto", "DELETE", "NewAlerts/7", null, 401),
        // A window that sends its withdrawal again once the alert is gone meets this refusal: it must not send it.
        new("05 withdraw an alert that is already gone", "ana", "DELETE", "NewAlerts/9", null, 401),
        new("06 alert in another's name", "ana", "PUT", "NewAlerts/8", Alert("beto"), 401),
        new("06 edit an alert field", "ana", "PUT", "NewAlerts/7/TITULO", "\"Falsa\"", 401),
        new("06 overwrite an alert by its number", "beto", "PUT", "NewAlerts/7", Alert("beto"), 401),
        new("07 feed post as another user", "ana", "PUT", "Feed/2", Post("beto"), 401),
        new("07 rewrite another's post", "beto", "PUT", "Feed/1/Text", "\"basura\"", 401),
        new("07 set any like count", "beto", "PUT", "Feed/1/Likes", "50", 401),
        new("07 picture address of another's post", "beto", "PUT", "Feed/1/Url", "\"http://evil/x.jpg\"", 401),
        new("07 forum entry as another user", "beto", "PUT", "NewAlerts/7/2", """{"Text":"x","User":"ana"}""", 401),
        new("08 like in another's name", "beto", "PUT", "Feed/1/MisLikes/ana", Hora, 401),
        new("09 forge the sender", "beto", "PUT", "Users/beto/Chat/ana/2", Message("ana"), 401),
        new("09 inject into others' chat", "eva", "PUT", "Users/ana/Chat/beto/2", Message("eva"), 401),
        new("10 read others' conversation", "eva", "GET", "Users/ana/Chat/beto", null, 401),
        new("10 delete chat history", "ana", "DELETE", "Users/ana/Chat/beto/1", null, 401),
        new("10 edit a sent message", "ana", "PUT", "Users/beto/Chat/ana/1", Message("ana", "otra cosa"), 401),
        new("11 read saved places", "beto", "GET", "Users/ana/Lugares", null, 401),
        new("11 read recorded routes", "beto", "GET", "Users/ana/Rutas/1", null, 401),
        new("11 read tracking state", "beto", "GET", "Users/ana/Tracking", null, 401),
        new("12 bump another's route number", "beto", "PUT", "Users/ana/Rutas/Current", "3", 401),
        new("12 overwrite another's route", "beto", "PUT", "Users/ana/Rutas/1", """{"Empezo":"x","Termino":"y","User":"beto"}""", 401),
        new("12 route copy in another sender's name", "beto", "PUT", "Users/ana/Rutas/2", """{"Empezo":"x","Termino":"y","User":"eva"}""", 401),
        new("13 take over an active slot", "beto", "PUT", "UsuariosActivos/5", Slot("beto"), 401),
        new("13 silence another's slot", "beto", "PUT", "UsuariosActivos/5/RADIUS", "\"0\"", 401),
        new("14 slot out of range", "ana", "PUT", "UsuariosActivos/150", Slot("ana"), 401),
        new("14 alert number out of range", "ana", "PUT", "NewAlerts/3001", Alert("ana"), 401),
        new("14 unknown field in a post", "beto", "PUT", "Feed/2", Post("beto", ",\"Junk\":\"x\""), 401),
        new("14 oversized post text", "beto", "PUT", "Feed/2", Post("beto").Replace("Hola a todos", new string('a', 2001)), 401),
        new("14 message number out of range", "beto", "PUT", $"Users/ana/Chat/beto/{ChatNodes.Range + 1}", Message("beto"), 401),
        new("14 post number past the feed's ring", "beto", "PUT", $"Feed/{FeedNodes.Range + 1}", Post("beto"), 401, IfMatch: "null_etag"),
        new("15 read a device key", "ana", "GET", "cam1/Clave", null, 401),
        new("15 read a device node whole", "ana", "GET", "cam1", null, 401),
        new("15 link a device with a wrong key", "beto", "PUT", "Vinculos/cam1/beto", "\"0000\"", 401),
        new("15 link an unprovisioned device", "beto", "PUT", "Vinculos/nada/beto", "\"0000\"", 401),
        new("16 silence another's sensor", "beto", "PUT", "Dispositivos/cam1/Silencio", "1", 401),
        new("16 delete another's camera pictures", "beto", "DELETE", "Dispositivos/cam1/Im", null, 401),
        new("16 open another's lock", "beto", "PUT", "Tarvo/sent1/Cerradura/Status", "0", 401, T),
        new("16 angle out of range", "ana", "PUT", "Dispositivos/cam1/Angulo", "200", 401),
        new("16 state leaf out of range", "ana", "PUT", "Dispositivos/cam1/Silencio", "5", 401),
        new("17 watch another's camera", "beto", "GET", "Dispositivos/cam1", null, 401),
        new("17 read a panic button's tokens", "beto", "GET", "Dispositivos/cam1/Tokens", null, 401),
        new("18 redirect a device's notices", "beto", "PUT", "cam1/Token", "\"tok-beto\"", 401),
        new("18 fake a device connected", "ana", "PUT", "Dispositivos/cam1/Status", "1", 401),
        new("19 point a sentinel window elsewhere", "ana", "PUT", "Tarvo/sent1/IP", "\"http://evil/\"", 401, T),
        new("20 fake service down", "ana", "PUT", "Users/Reg", "\"0\"", 401),
        new("20 change the contact line", "ana", "PUT", "Users/Contacto", "\"5559999\"", 401),
        new("20 change the sending mail account", "ana", "PUT", "Users/Mail", "\"evil@x\"", 401),
        new("21 ghost user record", "ghost", "PUT", "Users/ghost/Token", "\"x\"", 401),
        new("22 junk at the root", "ana", "PUT", "", """{"x":1}""", 401),
        new("22 junk under a made-up node", "ana", "PUT", "Basura/x", "1", 401),
        new("22 alarm on an unprovisioned node", "ana", "PUT", "nada/Status", "1", 401),
        new("23 replace another's profile picture", "ana", "PUT", "Users/beto/ImPerfil", "\"http://evil/x.jpg\"", 401),
        new("device token on the other database", "sent1@main", "PUT", "Dispositivos/sent1/Status", "1", 401),
        new("multi-path update is all or nothing", "ana", "PATCH", "Users", """{"ana/Token":"t2","beto/Token":"t3"}""", 401),
        new("taken number answers 412 to who may create there", "ana", "PUT", "Feed/1", Post("ana"), 412, IfMatch: "null_etag", Shown: "Cuidado"),

        // ---- a failed precondition tells only who may write there, and shows the value only to who may read it ----
        new("stale tag on the root without a token", "none", "PUT", "", """{"x":1}""", 401, IfMatch: "stale", Hidden: "Cuidado"),
        new("stale tag on the root", "beto", "PUT", "", """{"x":1}""", 401, IfMatch: "stale", Hidden: "tok-ana"),
        new("stale tag on a device key", "beto", "DELETE", "cam1/Clave", null, 401, IfMatch: "stale", Hidden: "1234"),
        new("stale tag by method override without a token", "none", "POST>DELETE", "cam1/Clave", null, 401, IfMatch: "stale", Hidden: "1234"),
        new("absent tag on a device key", "ana", "PUT", "cam1/Clave", "1", 401, IfMatch: "null_etag", Hidden: "1234"),
        new("stale tag on a sentinel key", "ana", "PUT", "Tarvo/sent1/Clave", "\"x\"", 401, T, IfMatch: "stale", Hidden: "s-key"),
        new("absent tag on a sentinel key by its unit's token elsewhere", "sent1@main", "PUT", "Tarvo/sent1/Clave", "\"x\"", 401, T,
            IfMatch: "null_etag", Hidden: "s-key"),
        new("absent tag on another user's token", "ana", "PUT", "Users/beto/Token", "\"x\"", 401, IfMatch: "null_etag", Hidden: "tok-beto"),
        new("right tag guessed by a writer who may not read", "ana", "PUT", "caja1/Status", "0", 401, IfMatch: TagOf("0")),
        new("taken route number to a sender who may not read it", "beto", "PUT", "Users/ana/Rutas/1",
            """{"Empezo":"a","Termino":"b","User":"beto"}""", 412, IfMatch: "null_etag", Hidden: "08:00:00"),
        new("device key patched without a token", "none", "PATCH", "cam1", """{"Clave":1}""", 401, Hidden: "1234"),
        new("stale tag on one's own token shows it", "ana", "PUT", "Users/ana/Token", "\"x\"", 412, IfMatch: "stale", Shown: "tok-ana"),

        // ---- what the app writes, by the writer it expects ----
        new("operator node by the operator", "operator", "PUT", "Users/Reg", "\"0\"", 200, After: Sets(("Users/Reg", "\"0\""))),
        new("account type 0 when missing", "nuevo", "PUT", "Users/nuevo/Cuenta", "0", 200, After: Sets(("Users/nuevo/Cuenta", "0"))),
        new("own push token", "ana", "PUT", "Users/ana/Token", "\"tok-2\"", 200, After: Sets(("Users/ana/Token", "\"tok-2\""))),
        new("own profile picture", "ana", "PUT", "Users/ana/ImPerfil", "\"http://pics/2.jpg\"", 200, After: Sets(("Users/ana/ImPerfil", "\"http://pics/2.jpg\""))),
        new("own fields in one update", "ana", "PATCH", "Users/ana", """{"Token":"t2","Tracking":1}""", 200,
            After: Sets(("Users/ana/Token", "\"t2\""), ("Users/ana/Tracking", "1"))),
        new("saved place", "ana", "PUT", "Users/ana/Lugares/4", """{"LON":"-99.3","LAT":"19.3","NOMBRE":"Trabajo"}""", 200,
            After: Sets(("Users/ana/Lugares/4", """{"LAT":"19.3","LON":"-99.3","NOMBRE":"Trabajo"}"""))),
        new("device slot of a linked device", "ana", "PUT", "Users/ana/Dispositivos/2", """{"TIPO":"Cam","NOMBRE":"cam1"}""", 200,
            After: Sets(("Users/ana/Dispositivos/2", """{"NOMBRE":"cam1","TIPO":"Cam"}"""))),
        new("chat message, receiver's copy", "beto", "PUT", "Users/ana/Chat/beto/2", Message("beto"), 200,
            After: Sets(("Users/ana/Chat/beto/2", """{"Hora":"02/01/2026 10:00:00","Sender":"beto","Texto":"que tal"}"""))),
        new("chat message, sender's copy", "beto", "PUT", "Users/beto/Chat/ana/2", Message("beto"), 200,
            After: Sets(("Users/beto/Chat/ana/2", """{"Hora":"02/01/2026 10:00:00","Sender":"beto","Texto":"que tal"}"""))),
        new("chat latest sender", "beto", "PUT", "Users/ana/Chat/beto/Quien", "\"beto\"", 200, After: Sets(("Users/ana/Chat/beto/Quien", "\"beto\""))),
        new("tracking on", "ana", "PUT", "Users/ana/Tracking", "1", 200, After: Sets(("Users/ana/Tracking", "1"))),
        new("own route number", "ana", "PUT", "Users/ana/Rutas/Current", "3", 200, After: Sets(("Users/ana/Rutas/Current", "3"))),
        new("own route point", "ana", "PUT", "Users/ana/Rutas/2/1", """{"Lon":-99.1,"Lat":19.4,"Hora":"x"}""", 200,
            After: Sets(("Users/ana/Rutas/2/1", """{"Hora":"x","Lat":19.4,"Lon":-99.1}"""))),
        new("route copy sent by another user", "beto", "PUT", "Users/ana/Rutas/2",
            """{"Empezo":"a","Termino":"Aún Activa","User":"beto","1":{"Lon":-99.1,"Lat":19.4,"Hora":"x"}}""", 200,
            After: Sets(("Users/ana/Rutas/2", """{"1":{"Hora":"x","Lat":19.4,"Lon":-99.1},"Empezo":"a","Termino":"Aún Activa","User":"beto"}"""))),
        new("raise an alert", "ana", "PUT", "NewAlerts/8", Alert("ana"), 200,
            After: Sets(("NewAlerts/8", """{"DESCRIPCION":"","HORA":"02/01/2026 10:00:00","LAT":"19.5","LON":"-99.2","QUIEN":"ana","TIPO":"N","TITULO":"Alerta Rápida"}"""))),
        new("raiser removes the alert", "ana", "DELETE", "NewAlerts/7", null, 200, After: Sets(("NewAlerts/7", null))),
        new("forum entry", "beto", "PUT", "NewAlerts/7/2", """{"Text":"Se ha subido una imagen","User":"beto","URL":"http://pics/f.jpg"}""", 200,
            After: Sets(("NewAlerts/7/2", """{"Text":"Se ha subido una imagen","URL":"http://pics/f.jpg","User":"beto"}"""))),
        new("feed post at the ring's last number", "beto", "PUT", $"Feed/{FeedNodes.Range}", Post("beto"), 200, IfMatch: "null_etag",
            After: Sets(($"Feed/{FeedNodes.Range}", """{"Hora":"02/01/2026 10:00:00","Likes":0,"Text":"Hola a todos","User":"beto"}"""))),
        new("chat message at the ring's last number", "beto", "PUT", $"Users/ana/Chat/beto/{ChatNodes.Range}", Message("beto"), 200,
            After: Sets(($"Users/ana/Chat/beto/{ChatNodes.Range}", """{"Hora":"02/01/2026 10:00:00","Sender":"beto","Texto":"que tal"}"""))),
        new("feed post at a free number", "beto", "PUT", "Feed/2", Post("beto"), 200, IfMatch: "null_etag",
            After: Sets(("Feed/2", """{"Hora":"02/01/2026 10:00:00","Likes":0,"Text":"Hola a todos","User":"beto"}"""))),
        new("picture address by the author", "ana", "PUT", "Feed/1/Url", "\"http://pics/p.jpg\"", 200, After: Sets(("Feed/1/Url", "\"http://pics/p.jpg\""))),
        new("like as an increment", "beto", "PUT", "Feed/1/Likes", """{".sv":{"increment":1}}""", 200, After: Sets(("Feed/1/Likes", "1"))),
        new("own like mark", "beto", "PUT", "Feed/1/MisLikes/beto", Hora, 200, After: Sets(("Feed/1/MisLikes/beto", Hora))),
        new("own slot radius", "ana", "PUT", "UsuariosActivos/5/RADIUS", "\"0.01090909\"", 200, After: Sets(("UsuariosActivos/5/RADIUS", "\"0.01090909\""))),
        new("free active slot", "beto", "PUT", "UsuariosActivos/6", Slot("beto"), 200,
            After: Sets(("UsuariosActivos/6", """{"LAT":"19.4","LON":"-99.1","RADIUS":"0.01818182","Token":"tok-beto","User":"beto"}"""))),
        new("premium radius", "eva", "PUT", "UsuariosActivos/9", Slot("eva", "500"), 200,
            After: Sets(("UsuariosActivos/9", """{"LAT":"19.4","LON":"-99.1","RADIUS":"500","Token":"tok-eva","User":"eva"}"""))),
        new("own slot removed on logout", "ana", "DELETE", "UsuariosActivos/5", null, 200, After: Sets(("UsuariosActivos/5", null))),
        new("member resets device state", "ana", "PUT", "Dispositivos/cam1/Status", "0", 200, After: Sets(("Dispositivos/cam1/Status", "0"))),
        new("camera panel state", "ana", "PUT", "Dispositivos/cam1/Status", "\"...\"", 200, After: Sets(("Dispositivos/cam1/Status", "\"...\""))),
        new("device reports connected", "cam1", "PUT", "Dispositivos/cam1/Status", "1", 200, After: Sets(("Dispositivos/cam1/Status", "1"))),
        new("relay restart by a camera member", "ana", "PUT", "Dispositivos/rele1/Status", "0", 200, After: Sets(("Dispositivos/rele1/Status", "0"))),
        new("silence as a number", "ana", "PUT", "Dispositivos/cam1/Silencio", "1", 200, After: Sets(("Dispositivos/cam1/Silencio", "1"))),
        new("silence as text", "ana", "PUT", "Dispositivos/cam1/Silencio", "\"1\"", 200, After: Sets(("Dispositivos/cam1/Silencio", "\"1\""))),
        new("panic button on", "ana", "PUT", "Dispositivos/cam1/Activo", "1", 200, After: Sets(("Dispositivos/cam1/Activo", "1"))),
        new("camera angle", "ana", "PUT", "Dispositivos/cam1/Angulo", "120", 200, After: Sets(("Dispositivos/cam1/Angulo", "120"))),
        new("camera adds a picture", "cam1", "PUT", "Dispositivos/cam1/Im/k2", """{"photo":"BBBB"}""", 200, After: Sets(("Dispositivos/cam1/Im/k2", """{"photo":"BBBB"}"""))),
        new("camera panel clears pictures", "ana", "DELETE", "Dispositivos/cam1/Im", null, 200, After: Sets(("Dispositivos/cam1/Im", null))),
        new("device keeps its token list", "cam1", "PUT", "Dispositivos/cam1/Tokens/2", "\"tok-y\"", 200, After: Sets(("Dispositivos/cam1/Tokens/2", "\"tok-y\""))),
        new("device text", "cam1", "PUT", "Dispositivos/cam1/Text", "\"x\"", 200, After: Sets(("Dispositivos/cam1/Text", "\"x\""))),
        new("relay name by the operator", "operator", "PUT", "Dispositivos/cam1/Rele", "\"rele2\"", 200, After: Sets(("Dispositivos/cam1/Rele", "\"rele2\""))),
        new("device key by the operator", "operator", "PUT", "cam1/Clave", "5678", 200, After: Sets(("cam1/Clave", "5678"))),
        new("linking phone's token", "ana", "PUT", "cam1/Token", "\"tok-ana2\"", 200, After: Sets(("cam1/Token", "\"tok-ana2\""))),
        new("alarm box sounds", "beto", "PUT", "caja1/Status", "1", 200, After: Sets(("caja1/Status", "1"))),
        new("link with the right key", "beto", "PUT", "Vinculos/cam1/beto", "\"1234\"", 200, After: Sets(("Vinculos/cam1/beto", "\"1234\""))),
        new("sentinel alarm by a member", "ana", "PUT", "Tarvo/sent1/Alarma/Status", "1", 200, T, After: Sets(("Tarvo/sent1/Alarma/Status", "1"))),
        new("sentinel lock as text", "ana", "PUT", "Tarvo/sent1/Cerradura/Status", "\"0\"", 200, T, After: Sets(("Tarvo/sent1/Cerradura/Status", "\"0\""))),
        new("sentinel unit sets its address", "sent1", "PUT", "Tarvo/sent1/IP", "\"http://unit/2.jpg\"", 200, T, After: Sets(("Tarvo/sent1/IP", "\"http://unit/2.jpg\""))),
        new("sentinel unit sets its token", "sent1", "PUT", "Tarvo/sent1/Token", "\"t-2\"", 200, T, After: Sets(("Tarvo/sent1/Token", "\"t-2\""))),
        new("sentinel link with the right key", "beto", "PUT", "Tarvo/sent1/Vinculos/beto", "\"s-key\"", 200, T, After: Sets(("Tarvo/sent1/Vinculos/beto", "\"s-key\""))),

        // ---- what the app reads ----
        new("own record whole", "ana", "GET", "Users/ana", null, 200),
        new("another user's account type", "ana", "GET", "Users/beto/Cuenta", null, 200),
        new("another user's route number", "ana", "GET", "Users/beto/Rutas/Current", null, 200),
        new("operator node", "ana", "GET", "Users/Reg", null, 200),
        new("alerts", "beto", "GET", "NewAlerts", null, 200),
        new("feed", "beto", "GET", "Feed", null, 200),
        new("active users", "beto", "GET", "UsuariosActivos", null, 200),
        new("partner's copy of the chat", "beto", "GET", "Users/ana/Chat/beto", null, 200),
        new("linked device state", "ana", "GET", "Dispositivos/cam1", null, 200),
        new("linked device token", "ana", "GET", "cam1/Token", null, 200),
        new("device reads its own node", "cam1", "GET", "cam1", null, 200),
        new("sentinel address", "ana", "GET", "Tarvo/sent1/IP", null, 200, T),
        new("sentinel reads its node", "sent1", "GET", "Tarvo/sent1", null, 200, T),
    ];

    /// <summary>
    /// Hands out names instead of cases, since a plain string is something the test runner can
    /// serialize and list as a row of its own. Each name sits in a one-element array, the argument
    /// list for a theory method with a single string parameter. A new entry in Cases is picked up
    /// here without further work.
    /// </summary>
    public static IEnumerable<object[]> Names => Cases.Select(c => new object[] { c.Name });

    /// <summary>
    /// Single throws when no case has the name and also when two share it. A copied case that keeps
    /// its old name therefore fails for both rows, instead of the first being run twice and the
    /// second never.
    /// </summary>
    public static RuleCase Find(string name) => Cases.Single(c => c.Name == name);
}
