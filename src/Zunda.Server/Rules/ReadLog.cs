using Zunda.Realtime;

namespace Zunda.Server.Rules;

/// <summary>
/// What one rule evaluation looked at besides the credential: the places of the tree it read (each with all that
/// lies below it) and whether it read the clock. While none of those change, the answer stays the same.
/// </summary>
public sealed class ReadLog
{
    private readonly List<DbPath> places = [];

    public IReadOnlyList<DbPath> Places => places;
    /// <summary>True when a rule read <c>now</c>: the answer may then change with time alone.</summary>
    public bool ReadsClock { get; private set; }

    internal void Read(DbPath place) => places.Add(place);
    internal void ReadClock() => ReadsClock = true;
}
