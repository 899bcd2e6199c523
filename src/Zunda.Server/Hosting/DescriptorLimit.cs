using System.Runtime.InteropServices;

namespace Zunda.Server.Hosting;

/// <summary>The process's soft limit on open file descriptors (RLIMIT_NOFILE), where the system has one.</summary>
public static class DescriptorLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    private const int NoFile = 7; // RLIMIT_NOFILE on Linux

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    /// <summary>Descriptors the process holds now (runtime, libraries, logs), where the system tells.</summary>
    public static int? Open()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static long? Current()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0 || limit.Current > long.MaxValue) return null;
            return (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
