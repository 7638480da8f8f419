namespace Prismhop.Engine;

/// <summary>What a stepwise routine can wait for. Yielding null waits one frame.</summary>
public abstract class WaitInstruction
{
    internal WaitInstruction()
    {
    }
}

/// <summary>Waits a number of seconds of scaled time (halted while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    /// <summary>
    /// Read once, as the wait is yielded: a routine that owns its wait may set it again before its
    /// next yield, so a wait of another length each time needs no new object.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits a number of seconds of unscaled time (runs on during a pause).</summary>
public sealed class WaitUnscaledSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitEndOfFrame : WaitInstruction
{
}

public sealed class WaitPhysicsStep : WaitInstruction
{
}

public sealed class WaitNextFrame : WaitInstruction
{
}

/// <summary>Shorthands for the waits a routine yields.</summary>
public static class Wait
{
    /// <summary>Until the end of the current frame, after drawing.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Until after the next fixed physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();

    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly WaitNextFrame NextFrame = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitUnscaledSeconds UnscaledSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
