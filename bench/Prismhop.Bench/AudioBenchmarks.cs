using BenchmarkDotNet.Attributes;
using Prismhop.Engine;

namespace Prismhop.Bench;

/// <summary>
/// One frame of sound: sixteen sources (mono 22 kHz and stereo 48 kHz clips at assorted pitches,
/// plus one-shots) mixed into 800 frames of 48 kHz stereo. The goal is well under 0.5 ms and no
/// allocation.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    World _world = null!;
    SoundSource[] _sources = null!;
    AudioClip _shot = null!;
    readonly float[] _readBack = new float[1024];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var mono = Tone(440f, 1f, 22050, 1);
        var stereo = Tone(220f, 0.5f, 48000, 2);
        _shot = Tone(880f, 0.05f, 48000, 1);
        _sources = new SoundSource[16];
        for (int i = 0; i < _sources.Length; i++)
        {
            var source = new SceneObject("source " + i).Add<SoundSource>();
            source.Clip = i % 2 == 0 ? mono : stereo;
            source.Loop = true;
            source.Volume = 0.5f;
            source.Pitch = 0.75f + i * 0.05f;
            source.Play();
            _sources[i] = source;
        }
    }

    /// <summary>The mixer's work for one 1/60 s frame.</summary>
    [Benchmark]
    public void MixSixteenSourcesOneFrame() => _world.Audio.Advance(1f / 60f);

    /// <summary>A frame as the game drives it: a one-shot, the mix, and an audio-reactive read of 1024 samples.</summary>
    [Benchmark]
    public float FrameWithOneShotAndReadBack()
    {
        _sources[_frame++ & 15].PlayOverlapping(_shot, 0.5f);
        _world.Audio.Advance(1f / 60f);
        _sources[0].ReadOutput(_readBack, 0);
        return _readBack[^1];
    }

    static AudioClip Tone(float hz, float seconds, int frequency, int channels)
    {
        int frames = (int)(seconds * frequency);
        var samples = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float s = 0.3f * MathF.Sin(2f * MathF.PI * hz * i / frequency);
            for (int c = 0; c < channels; c++) samples[i * channels + c] = s;
        }
        return new AudioClip("tone", samples, channels, frequency);
    }
}
