namespace Zunda.Realtime;

/// <summary>
/// Data folders hold other people's messages and positions, password-recovery mails, keys and sessions: they are
/// their owner's alone. A missing one is made so; an empty one of ours is tightened; one that others can open is
/// refused with the chmod that mends it (as database servers refuse an open data directory), and so is one that
/// cannot be written.
/// </summary>
public static class PrivateFolder
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the data folder or checks it; throws <see cref="DataFolderException"/> with what to do.</summary>
    public static void Ensure(string path)
    {
        path = Path.GetFullPath(path);
        if (!Directory.Exists(path))
        {
            try { Create(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"The data folder {path} cannot be made ({e.Message}): choose another data folder or mend its parent folder's permissions.", e);
            }
            return;
        }
        if (!OperatingSystem.IsWindows()) CheckOpenness(path);
        CheckWritable(path);
    }

    /// <summary>A folder inside the data folder, made owner-only when missing.</summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnly);
    }

    /// <summary>Options that create a file its owner alone may read, from the first byte.</summary>
    public static FileStreamOptions NewFile(FileMode mode, FileAccess access = FileAccess.Write, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        return options;
    }

    /// <summary>Writes a file readable by its owner only, through a temporary file so readers never see half of it.</summary>
    public static void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var stream = new FileStream(temp, NewFile(FileMode.CreateNew)))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CheckOpenness(string path)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & Others) == 0) return;
        if (!Directory.EnumerateFileSystemEntries(path).Any())
        {
            // Empty: nothing in it was ever open to others, so it is simply made private (if it is ours to change).
            try
            {
                File.SetUnixFileMode(path, OwnerOnly);
                return;
            }
            catch (UnauthorizedAccessException) { }
        }
        throw new DataFolderException($"The data folder {path} can be opened by other users (mode {Octal(mode)}), and it holds "
            + $"messages, positions and secrets. Make it private with: chmod 700 {path}");
    }

    private static void CheckWritable(string path)
    {
        var probe = Path.Combine(path, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = NewFile(FileMode.CreateNew);
            options.Options = FileOptions.DeleteOnClose;
            using (new FileStream(probe, options)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {path} cannot be written ({e.Message}): give its owner write access "
                + $"(chmod u+rwx {path}) or choose another data folder.", e);
        }
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0x1FF, 8).PadLeft(4, '0');
}

/// <summary>The data folder or one of its files cannot be used as it is; the message names it and says what to do.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);
