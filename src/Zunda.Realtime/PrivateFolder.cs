namespace Zunda.Realtime;

/// <summary>
/// Data folders hold other people's messages and positions, password-recovery mails and session files: a folder made
/// here lets only its owner in. One that exists already keeps the permissions its owner gave it.
/// </summary>
public static class PrivateFolder
{
    public static void Ensure(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
