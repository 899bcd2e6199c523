using System.Data.Common;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>Rows of (ns, path, leaf columns…) gathered into one tree builder per namespace, as both stores keep them.</summary>
internal static class LeafRows
{
    /// <summary>Reads every row, or stops early (with what it has) once <paramref name="stop"/> says so; returns how many it read.</summary>
    public static int Gather<TReader>(TReader rows, Func<TReader, Node> leaf, Dictionary<string, TreeBuilder> builders, Func<bool>? stop)
        where TReader : DbDataReader
    {
        // Each name once in memory, however many records use it ("LAT" in every place, not one copy each).
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var leaves = 0;
        for (var n = 0; rows.Read(); n++)
        {
            if ((n & 4095) == 0 && stop?.Invoke() == true) break;
            var ns = rows.GetString(0);
            if (!builders.TryGetValue(ns, out var builder)) builders[ns] = builder = new TreeBuilder();
            var path = rows.GetString(1);
            var segments = path.Length == 0 ? [] : path.Split('/');
            for (var i = 0; i < segments.Length; i++)
                if (names.TryGetValue(segments[i], out var known)) segments[i] = known;
                else names[segments[i]] = segments[i];
            builder.Add(segments, leaf(rows));
            leaves++;
        }
        return leaves;
    }
}
