using System.Runtime.InteropServices;

namespace Zunda.Realtime;

/// <summary>
/// Puts a folder's entries on disk: a file made or renamed in it keeps its name through a power loss only once its
/// folder is flushed. The runtime opens no handle on a folder, so the system's own calls are used where there is one.
/// </summary>
public static class FolderFlush
{
    private const int ReadOnly = 0;
    private const int CloseOnExecLinux = 0x80000;
    private const int BadHandle = 9, NotSupported = 22; // EBADF, EINVAL: a file system that keeps no folder to flush

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Sync(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);

    /// <summary>Waits until the names in <paramref name="folder"/> are on disk; throws <see cref="IOException"/> when they cannot be.</summary>
    public static void Entries(string folder)
    {
        // Windows keeps a folder's entries with the file's own flush.
        if (OperatingSystem.IsWindows()) return;
        var descriptor = Open(folder, OperatingSystem.IsLinux() ? ReadOnly | CloseOnExecLinux : ReadOnly);
        if (descriptor < 0) throw Failure("open", folder);
        try
        {
            if (Sync(descriptor) != 0 && Marshal.GetLastPInvokeError() is not (BadHandle or NotSupported)) throw Failure("flush", folder);
        }
        finally { Close(descriptor); }
    }

    private static IOException Failure(string what, string folder) =>
        new($"Cannot {what} the folder {folder}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
}
