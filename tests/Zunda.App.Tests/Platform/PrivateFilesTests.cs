/*
 * Lets the log, preferences, picture cache and session file each write once under one fresh
 * folder, then checks the Unix mode of whatever appeared there.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Platform;

/// <summary>What the app keeps in its data folder (log, preferences, picture cache, session) is its owner's alone.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PrivateFilesTests
{
    [Fact]
    public void Every_file_and_folder_the_app_writes_is_owner_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zunda-private-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var log = new Log(folder, console: false)) log.Info("hola");
            new Preferences(folder).SetString("nombre", "Ana");
            new PictureCache(Path.Combine(folder, "pictures"), 1 << 20, 1 << 20).Put("http://127.0.0.1/a.jpg", [1, 2, 3]);
            new Zunda.Realtime.Auth.SessionFile(Path.Combine(folder, "sesion")).Write("token-de-prueba");

            // Enumeration leaves out the root, so it is appended. The floor of six matters because
            // Assert.All passes on an empty list.
            var entries = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder).ToList();
            Assert.True(entries.Count >= 6, string.Join("\n", entries));
            // Folders need the execute bit to be entered, hence 0700 for them and 0600 for files.
            Assert.All(entries, path => Assert.Equal(
                Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(path)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
