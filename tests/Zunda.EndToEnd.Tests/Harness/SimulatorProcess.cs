using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>The device simulator's command line in its own process, pointed at a desktop's data folder.</summary>
public sealed class SimulatorProcess : IDisposable
{
    public sealed record Device(string Kind, string Name, string Key);

    private readonly Process process;
    private readonly StringBuilder output = new();

    private SimulatorProcess(Process process) => this.process = process;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    public static SimulatorProcess Start(string dataFolder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(RepoPaths.DevicesBinary());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataFolder);
        var process = new Process { StartInfo = info };
        var simulator = new SimulatorProcess(process);
        process.OutputDataReceived += (_, e) => simulator.Append(e.Data);
        process.ErrorDataReceived += (_, e) => simulator.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return simulator;
    }

    /// <summary>Runs <c>provision</c> to its end and returns the devices it wrote into the data folder.</summary>
    public static IReadOnlyList<Device> Provision(string dataFolder, TimeSpan timeout)
    {
        using var run = Start(dataFolder, "provision", "--fresh");
        if (!run.process.WaitForExit(timeout)) throw new TimeoutException("provision did not finish:\n" + run.Output);
        run.process.WaitForExit();
        if (run.process.ExitCode != 0) throw new InvalidOperationException($"provision exited with {run.process.ExitCode}:\n{run.Output}");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "simulated-devices.json")));
        return doc.RootElement.GetProperty("Devices").EnumerateArray()
            .Select(d => new Device(d.GetProperty("Kind").GetString()!, d.GetProperty("Name").GetString()!, d.GetProperty("Key").GetString()!))
            .ToList();
    }

    private void Append(string? line)
    {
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
        catch (InvalidOperationException) { } // never started or already gone
        process.Dispose();
    }
}
