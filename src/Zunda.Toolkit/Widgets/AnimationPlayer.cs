using System.Numerics;

namespace Zunda.Toolkit.Widgets;

public enum Easing { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>
/// One part of an animation state: slides <see cref="Target"/>'s anchored position and/or fades its alpha
/// from → to over <see cref="Duration"/> seconds after <see cref="Delay"/>. A missing "from" starts at the
/// value the target has when the state is played.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>The animated object; null = the player's own object.</summary>
    public ScreenObject? Target { get; set; }
    public Vector2? FromPosition { get; set; }
    public Vector2? ToPosition { get; set; }
    public float? FromAlpha { get; set; }
    public float? ToAlpha { get; set; }
    public double Delay { get; set; }
    public double Duration { get; set; } = 0.5;
    public Easing Easing { get; set; } = Easing.EaseOut;

    internal Vector2 startPosition;
    internal float startAlpha;

    internal AnimationTrack CopyFor(CopyMap map) => new()
    {
        Target = Target == null ? null : map.Remap(Target),
        FromPosition = FromPosition, ToPosition = ToPosition, FromAlpha = FromAlpha, ToAlpha = ToAlpha,
        Delay = Delay, Duration = Duration, Easing = Easing,
    };

    internal double End => Delay + Math.Max(0, Duration);
}

/// <summary>Named animation states of slides and fades; <see cref="Play"/> runs one on the stage clock.</summary>
public sealed class AnimationPlayer : Component
{
    private Dictionary<string, List<AnimationTrack>> states = new(StringComparer.Ordinal);
    private List<AnimationTrack>? playing;
    private double startedAt;

    /// <summary>Name of the state last played.</summary>
    public string? CurrentState { get; private set; }
    public bool IsPlaying => playing != null;
    /// <summary>A state ran to its end; receives its name.</summary>
    public Action<string>? OnFinished;

    public IReadOnlyCollection<string> StateNames => states.Keys;

    /// <summary>Defines (or replaces) a state.</summary>
    public AnimationPlayer AddState(string name, params AnimationTrack[] tracks)
    {
        states[name] = tracks.ToList();
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts a state from its beginning; its first values apply at once.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var tracks)) throw new ArgumentException($"'{Object.Name}' has no animation state '{name}'.", nameof(name));
        foreach (var t in tracks)
        {
            var target = t.Target ?? Object;
            t.startPosition = t.FromPosition ?? target.Position;
            t.startAlpha = t.FromAlpha ?? target.Alpha;
        }
        CurrentState = name;
        playing = tracks;
        startedAt = Stage.Time;
        Apply(0);
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => playing = null;

    /// <summary>Jumps to the end values of the playing state.</summary>
    public void Finish()
    {
        if (playing == null) return;
        Apply(double.MaxValue);
        End();
    }

    protected internal override void Update()
    {
        if (playing == null) return;
        double t = Stage.Time - startedAt;
        Apply(t);
        if (t >= playing.Max(x => x.End) - 1e-9) End();
    }

    private void End()
    {
        var name = CurrentState!;
        playing = null;
        OnFinished?.Invoke(name);
    }

    private void Apply(double t)
    {
        foreach (var track in playing!)
        {
            var target = track.Target ?? Object;
            double raw = track.Duration <= 0 ? (t >= track.Delay ? 1 : 0) : (t - track.Delay) / track.Duration;
            float k = Ease(track.Easing, (float)Math.Clamp(raw, 0, 1));
            if (track.ToPosition is { } to) target.Position = Vector2.Lerp(track.startPosition, to, k);
            if (track.ToAlpha is { } alpha) target.Alpha = track.startAlpha + (alpha - track.startAlpha) * k;
        }
    }

    public static float Ease(Easing easing, float x) => easing switch
    {
        Easing.EaseIn => x * x,
        Easing.EaseOut => 1 - (1 - x) * (1 - x),
        Easing.EaseInOut => x < 0.5f ? 2 * x * x : 1 - 2 * (1 - x) * (1 - x),
        _ => x,
    };

    protected override void OnCopied(CopyMap map)
    {
        states = states.ToDictionary(kv => kv.Key, kv => kv.Value.Select(t => t.CopyFor(map)).ToList(), StringComparer.Ordinal);
        playing = null;
    }
}
