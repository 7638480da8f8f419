using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>The game times of a clock within a frame (not its frame count or real time): a replay continues a run from them.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, float Delta, float UnscaledDelta, float Scale, double PhysicsAccumulator);

/// <summary>
/// Time of one world: scaled and unscaled frame steps, game time, the time scale and the fixed
/// physics step. Headless, every value is exact and derived from the frames stepped.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest frame step the game ever sees, in seconds; a longer stall is cut to this.</summary>
    public const float MaxDelta = 1f / 3f;

    float _scale = 1f;
    double _virtualReal;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float Delta { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)TimeExact;

    /// <summary>Unscaled seconds since the world started, at the start of this frame.</summary>
    public float UnscaledTime => (float)UnscaledTimeExact;

    internal double TimeExact { get; private set; }

    internal double UnscaledTimeExact { get; private set; }

    /// <summary>Seconds of real time at the moment of the call; headless it follows the frames stepped.</summary>
    public float RealTime => (float)(RealTimeSource?.Invoke() ?? _virtualReal);

    /// <summary>Set by a window host to read a real clock; headless it stays unset.</summary>
    public Func<double>? RealTimeSource { get; set; }

    /// <summary>Multiplier of game time; 0 halts scaled time, scaled waits and physics.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>The fixed physics step in seconds. One step per frame at 60 frames per second keeps the ball smooth.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>Frames begun so far; 0 before the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal double PhysicsAccumulator;

    /// <summary>Most physics steps one frame may carry; a longer stall drops the rest.</summary>
    internal const int MaxPhysicsSteps = 8;

    // Keeps one step per 1/60 s frame despite rounding.
    internal const double StepTolerance = 1e-7;

    /// <summary>Physics steps the current frame carried: one a frame at 60 frames per second, more in longer frames, none while time stands still.</summary>
    public int PhysicsSteps { get; internal set; }

    /// <summary>
    /// The physics steps each of the coming frames would carry if each lasted
    /// <paramref name="scaledSeconds"/> of scaled time, by the rule the physics phase follows, from
    /// the time the physics is behind now. A player of the game that times its presses to the
    /// physics reads them here rather than assuming one a frame.
    /// </summary>
    public void ComingPhysicsSteps(double scaledSeconds, Span<int> steps) => PhysicsStepsFrom(PhysicsAccumulator, scaledSeconds, steps);

    /// <summary>The same, from <paramref name="behind"/> seconds the physics is behind rather than from now: the rhythm of steps frames of that length fall into.</summary>
    public void PhysicsStepsFrom(double behind, double scaledSeconds, Span<int> steps)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            int n = 0;
            if (scaledSeconds > 0 && FixedStep > 0)
            {
                behind += scaledSeconds;
                while (behind >= FixedStep - StepTolerance && n < MaxPhysicsSteps)
                {
                    behind -= FixedStep;
                    n++;
                }
                if (n == MaxPhysicsSteps) behind = 0;
            }
            steps[i] = n;
        }
    }

    /// <summary>The seconds the host asked this frame to last, before any cut to <see cref="MaxDelta"/>.</summary>
    public double StepSeconds { get; private set; }

    /// <summary>
    /// Decides the length of a frame instead of the host: given the frame's number and the host's
    /// seconds, returns the seconds to use. A replay plays frames exactly as long as they were.
    /// </summary>
    public Func<long, double, double>? StepOverride { get; set; }

    /// <summary>The game times now, to continue from with <see cref="Restore"/>.</summary>
    public ClockState Capture() => new(TimeExact, UnscaledTimeExact, Delta, UnscaledDelta, _scale, PhysicsAccumulator);

    /// <summary>Puts the game times back to a captured state, within the current frame; the frame count and real time go on.</summary>
    public void Restore(ClockState state)
    {
        TimeExact = state.Time;
        UnscaledTimeExact = state.UnscaledTime;
        Delta = state.Delta;
        UnscaledDelta = state.UnscaledDelta;
        Scale = state.Scale;
        PhysicsAccumulator = state.PhysicsAccumulator;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BeginFrame(double unscaledSeconds)
    {
        if (StepOverride is { } decide) unscaledSeconds = decide(FrameCount + 1, unscaledSeconds);
        StepSeconds = unscaledSeconds;
        double elapsed = double.IsFinite(unscaledSeconds) ? Math.Max(0, unscaledSeconds) : 0;
        double unscaled = Math.Min(elapsed, MaxDelta);
        FrameCount++;
        UnscaledDelta = (float)unscaled;
        Delta = (float)(unscaled * _scale);
        UnscaledTimeExact += unscaled;
        TimeExact += unscaled * _scale;
        // Real time is not cut: a stall is still time that passed.
        _virtualReal += elapsed;
    }
}
