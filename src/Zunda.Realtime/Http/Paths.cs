namespace Zunda.Realtime.Http;

internal static class Paths
{
    /// <summary>A change at one path can alter the node at the other.</summary>
    public static bool Overlap(DbPath a, DbPath b) => a.IsAncestorOrSelfOf(b) || b.IsAncestorOrSelfOf(a);

    /// <summary>"a/b/c", "" for the root: the form of a key in a multi-path update.</summary>
    public static string Relative(DbPath path) => string.Join('/', path.Segments);

    /// <summary>"/a/b/c", for messages.</summary>
    public static string Show(DbPath path) => "/" + Relative(path);
}
