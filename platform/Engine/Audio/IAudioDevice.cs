namespace Prismhop.Engine;

/// <summary>
/// A sound device that asks for sound on its own thread as it plays, the way a sound card does.
/// Given one as <see cref="AudioMixer.Device"/>, the mixer mixes on that thread exactly as much as
/// each request asks for, with the game's latest state: what is heard lags the game by the
/// device's own buffer, not by frames, and a slow frame leaves no gap.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Sample frames per second the device plays; the mixer mixes at this rate.</summary>
    int SampleRate { get; }

    /// <summary>
    /// Starts asking <paramref name="mixer"/> (through <see cref="AudioMixer.FillForDevice"/>) for
    /// sound, or stops with null; stopping returns once no request is under way.
    /// </summary>
    void Connect(AudioMixer? mixer);

    /// <summary>Called on the game's thread at the end of each frame's mix step, so the device can tell how long a frame's sound waits for it.</summary>
    void FrameEnded();
}
