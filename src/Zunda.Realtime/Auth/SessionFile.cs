namespace Zunda.Realtime.Auth;

/// <summary>
/// The refresh token of the signed-in user, kept in one file of the data folder that only its owner may read
/// (mode 0600 from creation). Written atomically; a missing or empty file means nobody is remembered.
/// </summary>
public sealed class SessionFile(string path)
{
    public string Path { get; } = path;

    public string? Read()
    {
        try
        {
            var text = File.ReadAllText(Path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    public void Write(string refreshToken)
    {
        PrivateFolder.Create(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        var temp = Path + ".tmp";
        File.Delete(temp);
        var open = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, open))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(refreshToken);
            writer.Flush();
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete() => File.Delete(Path);
}
