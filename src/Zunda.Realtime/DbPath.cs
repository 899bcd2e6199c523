namespace Zunda.Realtime;

/// <summary>A path of node names from the root. Every segment obeys <see cref="KeyRules"/>.</summary>
public readonly struct DbPath : IEquatable<DbPath>
{
    // Contract stub: implemented by the realtime core.
    public static DbPath Root => default;
    public IReadOnlyList<string> Segments => throw new NotImplementedException();
    public bool IsRoot => throw new NotImplementedException();
    public string? LastKey => throw new NotImplementedException();
    public DbPath Parent => throw new NotImplementedException();
    /// <summary>Parses "a/b/c" (leading/trailing slashes tolerated, "" or "/" is the root); throws <see cref="InvalidKeyException"/>.</summary>
    public static DbPath Parse(string path) => throw new NotImplementedException();
    public DbPath Child(string key) => throw new NotImplementedException();
    public DbPath Child(DbPath relative) => throw new NotImplementedException();
    public bool IsAncestorOrSelfOf(DbPath other) => throw new NotImplementedException();
    /// <summary>The path of <paramref name="descendant"/> relative to this one.</summary>
    public DbPath RelativeTo(DbPath ancestor) => throw new NotImplementedException();
    public bool Equals(DbPath other) => throw new NotImplementedException();
    public override bool Equals(object? obj) => obj is DbPath p && Equals(p);
    public override int GetHashCode() => throw new NotImplementedException();
    public override string ToString() => throw new NotImplementedException();
    public static implicit operator DbPath(string path) => Parse(path);
}
