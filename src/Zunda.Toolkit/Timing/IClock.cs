using System.Diagnostics;

namespace Zunda.Toolkit.Timing;

/// <summary>The time source of a <see cref="Stage"/>, in seconds since it started.</summary>
public interface IClock
{
    /// <summary>Current time in seconds.</summary>
    double Now { get; }
    /// <summary>Called once per frame with the frame's elapsed time; a manual clock moves by it, a real one ignores it.</summary>
    void Advance(double seconds);
}

/// <summary>Time that moves only when frames tell it to: the desktop feeds real frame time, tests feed virtual time.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }
}

/// <summary>Wall-clock time from a stopwatch; frame times passed to <see cref="Advance"/> are ignored.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
    public void Advance(double seconds) { }
}
