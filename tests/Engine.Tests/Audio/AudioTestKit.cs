namespace Prismhop.Engine.Tests.Audio;

/// <summary>Clips and outputs made for the audio tests.</summary>
static class AudioTestKit
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    public static AudioClip Sine(float hz, float amplitude, float seconds, int frequency = Rate, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * frequency);
        var samples = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float s = amplitude * MathF.Sin(2f * MathF.PI * hz * i / frequency);
            for (int c = 0; c < channels; c++) samples[i * channels + c] = s;
        }
        return new AudioClip("sine", samples, channels, frequency);
    }

    /// <summary>A flat level: every sample of every channel is <paramref name="level"/>.</summary>
    public static AudioClip Level(float level, float seconds, int frequency = Rate, int channels = 1)
    {
        var samples = new float[(int)Math.Round(seconds * frequency) * channels];
        Array.Fill(samples, level);
        return new AudioClip("level", samples, channels, frequency);
    }

    /// <summary>A stereo clip whose frame i is (i / frames, -i / frames): every frame is told apart by its value.</summary>
    public static AudioClip Ramp(int frames)
    {
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = i / (float)frames;
            samples[2 * i + 1] = -i / (float)frames;
        }
        return new AudioClip("ramp", samples, 2, Rate);
    }

    public static SoundSource NewSource(AudioClip? clip = null, bool loop = false, string name = "sound")
    {
        var source = new SceneObject(name).Add<SoundSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    public static double Rms(IReadOnlyList<float> samples, int start = 0, int stride = 1)
    {
        double sum = 0;
        int n = 0;
        for (int i = start; i < samples.Count; i += stride, n++) sum += samples[i] * (double)samples[i];
        return Math.Sqrt(sum / n);
    }

    /// <summary>Keeps every block the mixer hands out.</summary>
    public sealed class CaptureOutput(int sampleRate = Rate) : IAudioOutput
    {
        public readonly List<float> Samples = [];

        public int Blocks { get; private set; }

        public int SampleRate => sampleRate;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            Blocks++;
            foreach (var s in interleavedStereo) Samples.Add(s);
        }
    }

    /// <summary>An output whose device went away.</summary>
    public sealed class FailingOutput : IAudioOutput
    {
        public int Writes { get; private set; }

        public int SampleRate => Rate;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            Writes++;
            throw new IOException("device unplugged");
        }
    }

    /// <summary>Collects the error lines logged on this thread while alive (none reach standard error in these tests: Core/QuietLog.cs).</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<string> Errors = [];

        readonly Action<LogLevel, string> _listener;

        public LogCapture()
        {
            _listener = Core.ThreadLog.Only(OnLine);
            Log.AddListener(_listener);
        }

        void OnLine(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Errors.Add(message);
        }

        public void Dispose()
        {
            Log.RemoveListener(_listener);
        }
    }
}
