namespace Prismhop.Desktop;

/// <summary>
/// Keeps a sound device from taking samples faster than the clock plays them. A real device asks
/// at its own steady pace and is never held back; one that takes whatever it is given at once
/// (ALSA's null device, a file sink) would empty the game's buffer and spin a core, so it is made
/// to wait until the clock catches up. A device that fell far behind (the process was stopped)
/// starts counting afresh rather than racing to make up the time.
/// </summary>
public sealed class ClockPacer
{
    readonly int _rate;
    readonly long _leadFrames;
    readonly double _rebaseSeconds;
    double _origin = double.NaN;
    long _frames;

    /// <param name="sampleRate">Sample frames per second.</param>
    /// <param name="leadFrames">How far the device may run ahead of the clock: its own buffer.</param>
    /// <param name="rebaseSeconds">How far behind the clock the device may fall before the count starts again.</param>
    public ClockPacer(int sampleRate, int leadFrames, double rebaseSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(leadFrames);
        _rate = sampleRate;
        _leadFrames = leadFrames;
        _rebaseSeconds = rebaseSeconds;
    }

    /// <summary>Sample frames handed over so far.</summary>
    public long Frames => _frames;

    /// <summary>Times the count started afresh after the device fell behind.</summary>
    public int Rebases { get; private set; }

    /// <summary>
    /// Times the device asked only after the clock had played everything handed to it: a device
    /// with a buffer of the lead's size would have run dry (its sound broke up) by then.
    /// </summary>
    public int DryRuns { get; private set; }

    /// <summary>
    /// The device asks for <paramref name="frames"/> more at clock time <paramref name="now"/>
    /// (seconds): how long it should wait first. Counts the frames as handed over.
    /// </summary>
    public double WaitBefore(int frames, double now)
    {
        if (double.IsNaN(_origin)) _origin = now;
        double behind = now - _origin - _frames / (double)_rate;
        if (behind > 0 && _frames > 0) DryRuns++;
        if (behind > _rebaseSeconds)
        {
            _origin = now - _frames / (double)_rate;
            Rebases++;
        }
        _frames += frames;
        double due = _origin + (_frames - _leadFrames) / (double)_rate;
        return Math.Max(0, due - now);
    }
}
