namespace Zunda.Toolkit.Drawing;

/// <summary>
/// When a host's per-picture resources (textures) go: a retired picture's at the end of the frame it was
/// retired in, any other's after <see cref="KeepUnusedSeconds"/> without use. Holds no host resources itself;
/// the host frees them in the release callback, on the thread that calls <see cref="EndFrame"/>.
/// </summary>
public sealed class PictureTextureBook<TEntry> where TEntry : class
{
    private sealed class Slot(PictureData picture, TEntry entry)
    {
        public readonly PictureData Picture = picture;
        public readonly TEntry Entry = entry;
        public double LastUsed;
        public long StandInFrame = -1;
    }

    private readonly Dictionary<long, Slot> slots = new();
    private readonly List<long> leaving = new();
    private double now, lastSweep;
    private long frame;

    public PictureTextureBook(double keepUnusedSeconds) => KeepUnusedSeconds = keepUnusedSeconds;

    public double KeepUnusedSeconds { get; }
    public int Count => slots.Count;

    /// <summary>The picture's entry, made by <paramref name="create"/> the first time; null for a retired
    /// picture that has none, so nothing is made for bytes no view shows.</summary>
    public TEntry? Use(PictureData picture, Func<TEntry> create)
    {
        if (!slots.TryGetValue(picture.Id, out var slot))
        {
            if (picture.IsRetired) return null;
            slot = new Slot(picture, create());
            slots[picture.Id] = slot;
        }
        slot.LastUsed = now;
        return slot.Entry;
    }

    /// <summary>
    /// The entry a picture already has, drawn in place of the picture that replaced it while that one is not ready;
    /// kept to the end of this frame even when retired. Null when it has none.
    /// </summary>
    public TEntry? StandIn(PictureData picture)
    {
        if (!slots.TryGetValue(picture.Id, out var slot)) return null;
        slot.LastUsed = now;
        slot.StandInFrame = frame;
        return slot.Entry;
    }

    /// <summary>Releases the entries of retired pictures (unless standing in this frame), and once a second those unused too long.</summary>
    public void EndFrame(double elapsedSeconds, Action<TEntry> release)
    {
        now += elapsedSeconds;
        bool sweep = now - lastSweep >= 1;
        if (sweep) lastSweep = now;
        leaving.Clear();
        foreach (var (id, slot) in slots)
            if ((slot.Picture.IsRetired && slot.StandInFrame != frame) || (sweep && now - slot.LastUsed > KeepUnusedSeconds)) leaving.Add(id);
        foreach (var id in leaving)
        {
            release(slots[id].Entry);
            slots.Remove(id);
        }
        frame++;
    }

    /// <summary>Releases every entry (the host is closing).</summary>
    public void Clear(Action<TEntry> release)
    {
        foreach (var slot in slots.Values) release(slot.Entry);
        slots.Clear();
    }
}
