/*
 * Compares the frame time of a screen full of moving objects with that of an empty screen in one
 * real window. Run builds the stages, Interleaved measures them in alternating rounds through
 * Measure and merges the rounds, and Report prints each result as a ratio to the empty screen.
 * Objects are moved by Mover, which derives their place from stage time. It needs a display and
 * returns 2 without one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zunda.Desktop.Hosting;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.Bench;

/// <summary>
/// Frame cost of the toolkit through the real window: N objects that each move every frame (their Update,
/// the draw list, Raylib drawing and the buffer swap) against an empty screen measured in turns with it in the same run.
/// </summary>
public static class FrameBench
{
    private const string Usage = "frame [--objects N] [--frames N] [--labels] [--msaa] [--square] [--screenshot PATH]";
    /// <summary>
    /// Passes the --square option to BuildStage, so Run has to set it before the first stage is
    /// built.
    /// </summary>
    private static bool square;

    public static int Run(string[] args)
    {
        int objects = 3000, frames = 600;
        bool labels = args.Contains("--labels"), msaa = args.Contains("--msaa");
        square = args.Contains("--square");
        // The last argument is not looked at as an option, since no value could follow it.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--objects") objects = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame bench: no X display (run it under xvfb-run or set DISPLAY). Usage: " + Usage);
            return 2;
        }

        using var window = DesktopWindow.Open(new WindowOptions { Title = "Zunda bench", TargetFps = 0, Multisampling = msaa }, Console.Error.WriteLine);
        // The order matters: index 0 is the empty baseline, 1 the plain objects and 2, only with
        // --labels, the labelled ones. The reports below rely on these positions.
        var stages = new List<Stage> { BuildStage(0, false), BuildStage(objects, false) };
        if (labels) stages.Add(BuildStage(objects, true));
        var timings = Interleaved(window, stages, frames);
        Report("empty screen", timings[0], timings[0]);
        Report($"{objects} moving objects", timings[1], timings[0]);
        if (labels) Report($"{objects} moving objects with labels", timings[2], timings[0]);
        int shotAt = Array.IndexOf(args, "--screenshot");
        if (shotAt >= 0 && shotAt + 1 < args.Length)
        {
            // The busiest stage at a fixed time, so two builds can be compared picture for picture.
            var stage = BuildStage(objects, labels);
            // A new stage is used because the measured ones have moved on by a number of frames
            // that depends on the options. After this single step it is drawn with zero elapsed
            // time, so the objects stay where the step put them.
            stage.Frame(1.25, new Zunda.Toolkit.Input.InputState());
            window.RenderFrame(new StageFrameSource(stage), 0, Path.GetFullPath(args[shotAt + 1]));
        }
        return 0;
    }

    /// <summary>
    /// The stages measured in turns, a fifth of the frames at a time, so that a busy moment of the shared machine falls
    /// on each of them and not on the one measured last.
    /// </summary>
    private static List<Timing> Interleaved(DesktopWindow window, List<Stage> stages, int frames)
    {
        const int Rounds = 5;
        var parts = stages.Select(_ => new List<Timing>()).ToList();
        var samples = stages.Select(_ => new List<double>()).ToList();
        for (int round = 0; round < Rounds; round++)
            for (int k = 0; k < stages.Count; k++)
            {
                // 600 frames give 120 a round. Division drops a remainder, so 604 also gives 120,
                // and fewer than five frames still give one a round. The long warm-up is only
                // needed the first time a stage is shown.
                var (timing, times) = Measure(window, stages[k], Math.Max(1, frames / Rounds), warm: round == 0);
                parts[k].Add(timing);
                samples[k].AddRange(times);
            }
        return stages.Select((_, k) =>
        {
            // Percentiles are taken over the samples of all rounds together, since averaging each
            // round's percentiles would give a different figure. With 600 samples the median is
            // index 300 and p95 index 570. The list and CPU means can be averaged because the
            // rounds are equally long.
            var all = samples[k].Order().ToArray();
            return new Timing(all.Average(), all[all.Length / 2], all[(int)(all.Length * 0.95)], BenchStats.Percentile(all, 99),
                parts[k].Average(t => t.ListMs), parts[k].Average(t => t.CpuMs));
        }).ToList();
    }

    private static Stage BuildStage(int count, bool labels)
    {
        var stage = new Stage();
        stage.Screens.Register("Bench", screen =>
        {
            screen.Background = new Rgba(235, 238, 242);
            // The same seed and the same order of draws give labelled and plain stages identical
            // colours, places and phases, so only the text differs between them. A new random call
            // made only for labels would break that.
            var random = new Random(7);
            for (int i = 0; i < count; i++)
            {
                var o = screen.Add("o" + i);
                o.Size = new Vector2(36, 36);
                o.CornerRadius = square ? 0 : 8;
                o.Color = new Rgba((byte)random.Next(40, 230), (byte)random.Next(40, 230), (byte)random.Next(40, 230));
                var mover = o.Add<Mover>();
                mover.Home = new Vector2(random.Next(-500, 500), random.Next(-920, 920));
                mover.Phase = (float)(random.NextDouble() * Math.Tau);
                if (labels)
                {
                    var text = o.Add<TextLabel>();
                    // Keeps the text to one or two digits: object 257 shows 57.
                    text.Text = (i % 100).ToString(CultureInfo.InvariantCulture);
                    text.FontSize = 22;
                    text.Align = TextAlign.Center;
                    text.Wrap = false;
                }
            }
        });
        stage.Screens.Load("Bench");
        return stage;
    }

    /// <summary>
    /// All values are milliseconds per frame. The mean and percentiles are wall time through the
    /// window, ListMs is the toolkit without drawing, and CpuMs sums all threads and so can exceed
    /// the mean.
    /// </summary>
    private sealed record Timing(double MeanMs, double P50Ms, double P95Ms, double P99Ms, double ListMs, double CpuMs);

    private static (Timing, double[]) Measure(DesktopWindow window, Stage stage, int frames, bool warm)
    {
        var source = new StageFrameSource(stage);
        // Unmeasured frames let first-use costs pass, 120 at first; later rounds take 10 to settle
        // after another stage was drawn.
        for (int i = 0; i < (warm ? 120 : 10); i++) window.RenderFrame(source, 1.0 / 60);

        // Toolkit alone (update + draw list), then the whole frame through Raylib.
        var watch = Stopwatch.StartNew();
        var input = new Zunda.Toolkit.Input.InputState();
        for (int i = 0; i < frames; i++) stage.Frame(1.0 / 60, input);
        double listMs = watch.Elapsed.TotalMilliseconds / frames;

        var samples = new double[frames];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            window.RenderFrame(source, 1.0 / 60);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        // An optional extra pass that times the parts of a frame separately. It only prints, and
        // its frames do not enter the returned timing.
        if (Environment.GetEnvironmentVariable("ZUNDA_BENCH_SPLIT") == "1")
        {
            double list = 0, exec = 0, end = 0;
            for (int i = 0; i < frames; i++)
            {
                long a = Stopwatch.GetTimestamp();
                var cmds = stage.Frame(1.0 / 60, input);
                long b = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginDrawing();
                window.Renderer.Execute(cmds);
                // Raylib collects draw calls in a batch. Flushing it here charges their submission
                // to the execute part; otherwise EndDrawing would do it and the end part would
                // look too large.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                long c = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.EndDrawing();
                long d = Stopwatch.GetTimestamp();
                list += b - a; exec += c - b; end += d - c;
            }
            // Turns summed ticks into milliseconds per frame: at 1,000,000,000 ticks a second and
            // 120 frames, a sum of 120,000,000 ticks comes out as 1 ms.
            double k = 1000.0 / Stopwatch.Frequency / frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  split: list {list * k:0.000} execute+flush {exec * k:0.000} end {end * k:0.000} ms"));
        }
        // Sorting makes a copy, and the raw samples are returned beside the summary so that
        // Interleaved can pool them.
        var sorted = samples.Order().ToArray();
        return (new Timing(sorted.Average(), sorted[frames / 2], sorted[(int)(frames * 0.95)], BenchStats.Percentile(sorted, 99), listMs, cpuMs), samples);
    }

    /// <summary>
    /// The ratio divides the mean by the baseline's mean: 3 ms against 1.5 ms prints 2.00x, and the
    /// empty screen against itself 1.00x.
    /// </summary>
    private static void Report(string name, Timing t, Timing baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-40} {t.MeanMs,7:0.000} ms/frame (p50 {t.P50Ms:0.000}, p95 {t.P95Ms:0.000}, p99 {t.P99Ms:0.000}; toolkit alone {t.ListMs:0.000}; cpu {t.CpuMs:0.000} ms/frame, all threads)  ratio {t.MeanMs / baseline.MeanMs,6:0.00}x  (goal p99 < 8 ms)"));

    private sealed class Mover : Component
    {
        public Vector2 Home;
        public float Phase;

        protected override void Update()
        {
            // The angle grows by 2 radians a second, so a circle of radius 40 around Home takes
            // about 3.14 s. The place is computed from time and not from the last position, so no
            // error builds up, and Phase keeps the objects from moving in step.
            float t = (float)Stage.Time * 2 + Phase;
            Object.Position = Home + new Vector2(MathF.Cos(t) * 40, MathF.Sin(t) * 40);
        }
    }
}
