namespace Zunda.Realtime;

/// <summary>The database's child order: keys that are 32-bit integers first, numerically; then the rest ordinally.</summary>
public sealed class ChildOrder : IComparer<string>
{
    public static readonly ChildOrder Instance = new();
    public int Compare(string? x, string? y) => throw new NotImplementedException();
}
