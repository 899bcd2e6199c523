/*
 * Runs a child process and gathers both its output streams into one buffer that can be read while
 * it still runs. Start wires the handlers and begins reading; Append then fills the buffer from
 * background threads as lines arrive, and Dispose kills whatever is left.
 */
using System.Diagnostics;
using System.Text;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>A child process whose standard output and error are collected line by line; disposing ends its tree.</summary>
public sealed class CapturedProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private CapturedProcess(Process process) => this.process = process;

    public int Pid => process.Id;
    public bool HasExited => process.HasExited;
    /// <summary>
    /// Throws InvalidOperationException while the process is still running.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public string Output
    {
        // The lock is shared with Append, since StringBuilder does not tolerate a read during a
        // write.
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Starts <paramref name="info"/> with both output streams redirected into <see cref="Output"/>.</summary>
    public static CapturedProcess Start(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var captured = new CapturedProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        captured.process.OutputDataReceived += (_, e) => captured.Append(e.Data);
        captured.process.ErrorDataReceived += (_, e) => captured.Append(e.Data);
        captured.process.Start();
        // Reading can begin only once the process has started; without it a full pipe would block
        // the child.
        captured.process.BeginOutputReadLine();
        captured.process.BeginErrorReadLine();
        return captured;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        // On timeout the process is left running.
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // drains the output readers
        return true;
    }

    private void Append(string? line)
    {
        // Null marks the end of a stream, whereas an empty line arrives as "" and is kept.
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { } // never started or already reaped
        process.Dispose();
    }
}
