using System.Collections.Concurrent;

namespace Zunda.Server.Realtime;

/// <summary>How many streams each user or device holds open, so one credential cannot hold them all.</summary>
internal sealed class OpenStreams
{
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);

    public bool TryOpen(string who, int limit)
    {
        while (true)
        {
            var now = counts.GetOrAdd(who, 0);
            if (now >= limit) return false;
            if (counts.TryUpdate(who, now + 1, now)) return true;
        }
    }

    public void Close(string who)
    {
        while (true)
        {
            if (!counts.TryGetValue(who, out var now)) return;
            if (now <= 1 ? counts.TryRemove(KeyValuePair.Create(who, now)) : counts.TryUpdate(who, now - 1, now)) return;
        }
    }
}
