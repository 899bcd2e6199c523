/*
 * Starts the simulator as a dotnet child process, with the caller's arguments followed by the data
 * folder, and passes on its output and state through a CapturedProcess. Provision builds on Start:
 * it waits for the run to end, then reads the devices back from the JSON file in that same folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>The device simulator's command line in its own process, pointed at a desktop's data folder.</summary>
public sealed class SimulatorProcess : IDisposable
{
    public sealed record Device(string Kind, string Name, string Key);

    private readonly CapturedProcess process;

    private SimulatorProcess(CapturedProcess process) => this.process = process;

    public string Output => process.Output;

    public bool HasExited => process.HasExited;

    public static SimulatorProcess Start(string dataFolder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true };
        // dotnet takes the path first and hands what follows it to the simulator, so the order of
        // these additions matters.
        info.ArgumentList.Add(RepoPaths.DevicesBinary());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataFolder);
        return new SimulatorProcess(CapturedProcess.Start(info));
    }

    /// <summary>Runs <c>provision</c> to its end and returns the devices it wrote into the data folder.</summary>
    public static IReadOnlyList<Device> Provision(string dataFolder, TimeSpan timeout)
    {
        using var run = Start(dataFolder, "provision", "--fresh");
        if (!run.process.WaitForExit(timeout)) throw new TimeoutException("provision did not finish:\n" + run.Output);
        if (run.process.ExitCode != 0) throw new InvalidOperationException($"provision exited with {run.process.ExitCode}:\n{run.Output}");
        // Reached only after exit code zero, so the file of a run that failed or is still writing
        // is not parsed.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "simulated-devices.json")));
        return doc.RootElement.GetProperty("Devices").EnumerateArray()
            .Select(d => new Device(d.GetProperty("Kind").GetString()!, d.GetProperty("Name").GetString()!, d.GetProperty("Key").GetString()!))
            .ToList();
    }

    public void Dispose() => process.Dispose();
}
