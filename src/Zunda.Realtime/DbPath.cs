using System.Collections.Immutable;

namespace Zunda.Realtime;

/// <summary>A path of node names from the root. Every segment obeys <see cref="KeyRules"/>.</summary>
public readonly struct DbPath : IEquatable<DbPath>
{
    private readonly ImmutableArray<string> segments;

    private DbPath(ImmutableArray<string> segments) => this.segments = segments;

    private ImmutableArray<string> Seg => segments.IsDefault ? ImmutableArray<string>.Empty : segments;

    public static DbPath Root => default;
    public IReadOnlyList<string> Segments => Seg;
    public int Depth => Seg.Length;
    public bool IsRoot => Seg.Length == 0;
    public string? LastKey => IsRoot ? null : Seg[^1];
    public string? FirstKey => IsRoot ? null : Seg[0];

    public DbPath Parent => IsRoot
        ? throw new InvalidOperationException("The root has no parent")
        : new DbPath(Seg.RemoveAt(Seg.Length - 1));

    /// <summary>The path without its first segment (root stays root).</summary>
    public DbPath Rest => IsRoot ? this : new DbPath(Seg.RemoveAt(0));

    /// <summary>Parses "a/b/c" (leading/trailing slashes tolerated, "" or "/" is the root); throws <see cref="InvalidKeyException"/>.</summary>
    public static DbPath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0) return Root;
        var parts = trimmed.Split('/');
        foreach (var p in parts) KeyRules.Check(p);
        return new DbPath(ImmutableArray.Create(parts));
    }

    /// <summary>One segment below this path; the key is checked, so typed text can be passed as is.</summary>
    public DbPath Child(string key)
    {
        KeyRules.Check(key);
        return new DbPath(Seg.Add(key));
    }

    public DbPath Child(int key) => new(Seg.Add(key.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public DbPath Child(long key) => new(Seg.Add(key.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public DbPath Child(DbPath relative) => relative.IsRoot ? this : new DbPath(Seg.AddRange(relative.Seg));

    public bool IsAncestorOrSelfOf(DbPath other)
    {
        var mine = Seg; var theirs = other.Seg;
        if (mine.Length > theirs.Length) return false;
        for (var i = 0; i < mine.Length; i++) if (!string.Equals(mine[i], theirs[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>This path relative to <paramref name="ancestor"/>, which must be an ancestor of it or the path itself.</summary>
    public DbPath RelativeTo(DbPath ancestor)
    {
        if (!ancestor.IsAncestorOrSelfOf(this))
            throw new ArgumentException($"\"{ancestor}\" is not an ancestor of \"{this}\"", nameof(ancestor));
        return new DbPath(ImmutableArray.Create(Seg, ancestor.Depth, Depth - ancestor.Depth));
    }

    public bool Equals(DbPath other)
    {
        var mine = Seg; var theirs = other.Seg;
        if (mine.Length != theirs.Length) return false;
        for (var i = 0; i < mine.Length; i++) if (!string.Equals(mine[i], theirs[i], StringComparison.Ordinal)) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is DbPath p && Equals(p);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var s in Seg) h.Add(s, StringComparer.Ordinal);
        return h.ToHashCode();
    }

    /// <summary>"a/b/c"; the root is "".</summary>
    public override string ToString() => string.Join('/', Seg);

    public static bool operator ==(DbPath a, DbPath b) => a.Equals(b);
    public static bool operator !=(DbPath a, DbPath b) => !a.Equals(b);
    public static implicit operator DbPath(string path) => Parse(path);
}
