namespace Zunda.Server.Storage;

/// <summary>The object storage of the backend: one bucket of pictures.</summary>
public sealed class StorageOptions
{
    /// <summary>Name of the one bucket served, as in /v0/b/&lt;bucket&gt;/o.</summary>
    public string Bucket { get; init; } = DefaultBucket;
    /// <summary>Largest upload accepted; beyond it the answer is 413.</summary>
    public long MaxUploadBytes { get; init; } = 10L << 20;
    /// <summary>Largest picture side, in pixels, that an upload may declare.</summary>
    public int MaxPictureSide { get; init; } = 12_000;
    /// <summary>Largest picture area, in pixels, that an upload may declare (16 Mpx: a phone photo, not a decoding bomb).</summary>
    public long MaxPicturePixels { get; init; } = 16_000_000;
    /// <summary>A folder every node reaches, holding the objects and their index, in place of the data folder's own.</summary>
    public string? SharedFolder { get; init; }

    /// <summary>Where a server on <paramref name="dataDirectory"/> keeps its objects.</summary>
    public string FolderFor(string dataDirectory) => IsShared ? SharedFolder! : Path.Combine(dataDirectory, FolderName);

    public bool IsShared => SharedFolder is { Length: > 0 };

    public const string DefaultBucket = "zunda";
    public const string FolderName = "storage";
}
