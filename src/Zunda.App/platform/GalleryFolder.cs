namespace Zunda.App.Platform;

/// <summary>One entry of the gallery browser: a folder to open or a picture to pick.</summary>
public sealed record GalleryEntry(string Path, string Name, bool IsFolder);

/// <summary>What the gallery browser lists: the user's pictures folder, its sub-folders, PNG and JPEG files.</summary>
public static class GalleryFolder
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The XDG pictures folder (user-dirs.dirs, then XDG_PICTURES_DIR), else the home folder.</summary>
    public static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configured = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(configured))
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            configured = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        }
        if (!string.IsNullOrEmpty(configured) && Directory.Exists(configured)) return configured;
        return home;
    }

    /// <summary>XDG_PICTURES_DIR="$HOME/Imágenes" as the desktop's user-dirs file writes it.</summary>
    public static string? ReadUserDirs(string file, string home)
    {
        try
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                return value.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    public static bool IsPictureFile(string path) =>
        Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>Folders first, then pictures, each by name; hidden entries and unreadable folders left out.</summary>
    public static IReadOnlyList<GalleryEntry> List(string folder)
    {
        var entries = new List<GalleryEntry>();
        try
        {
            var info = new DirectoryInfo(folder);
            foreach (var dir in info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase))
                entries.Add(new GalleryEntry(dir.FullName, dir.Name, true));
            foreach (var file in info.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && IsPictureFile(f.Name)).OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase))
                entries.Add(new GalleryEntry(file.FullName, file.Name, false));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return entries;
    }
}
