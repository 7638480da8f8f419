using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>Clips held as 16-bit samples play as the float clips they were rounded from.</summary>
public class Pcm16ClipTests
{
    static short[] Noise(int frames, int channels, int seed)
    {
        var random = new System.Random(seed);
        var pcm = new short[frames * channels];
        // Up to 0.7 of full scale, below the limiter's knee, so the mix passes the samples through.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)random.Next(-22937, 22938);
        pcm[0] = short.MaxValue;
        pcm[^1] = -short.MaxValue;
        return pcm;
    }

    static float[] Play(AudioClip clip, float pitch, bool loop, float volume)
    {
        var world = new World();
        var capture = new CaptureOutput();
        world.Audio.Output = capture;
        var source = NewSource(clip, loop);
        source.Pitch = pitch;
        source.Volume = volume;
        source.Play();
        source.PlayOverlapping(clip, 0.5f);
        // Uneven frames, one as long as the clock allows.
        for (int f = 0; f < 40; f++) world.Step(f == 9 ? FrameClock.MaxDelta : f % 3 == 0 ? 1.0 / 30 : 1.0 / 60);
        source.Object.Destroy();
        return [.. capture.Samples];
    }

    public static TheoryData<int, int, float, bool> Cases() => new()
    {
        { 1, 44100, 1f, false },
        { 1, 44100, 1.37f, true },
        { 2, 48000, 1f, true },
        { 2, 22050, 0.6f, false },
        { 2, 44100, 2.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_16_bit_clip_mixes_exactly_as_the_float_clip_of_its_levels_and_within_half_a_step_of_the_unrounded_one(int channels, int frequency, float pitch, bool loop)
    {
        var pcm = Noise(frequency / 4, channels, channels * 7 + frequency);
        var held = AudioClip.FromPcm16("held", pcm, channels, frequency);
        Assert.True(held.Is16Bit);
        Assert.Equal(pcm.Length * 2L, held.SampleBytes);
        var levels = held.Samples;
        Assert.Equal(pcm.Length, levels.Length);
        Assert.Equal(-1f, levels[^1]);

        // The float clip of the very levels the 16-bit samples stand for: the same mix, sample for sample.
        var asFloat = Play(new AudioClip("levels", levels, channels, frequency), pitch, loop, 0.8f);
        var as16 = Play(held, pitch, loop, 0.8f);
        Assert.Equal(asFloat, as16);
        Assert.Contains(as16, s => MathF.Abs(s) > 0.3f);

        // Against the samples before rounding, each voice is off by at most half a 16-bit step (at its gain).
        var random = new System.Random(5);
        var unrounded = levels.Select(s => s + (float)(random.NextDouble() - 0.5) / AudioClip.Pcm16Scale).ToArray();
        var exact = Play(new AudioClip("unrounded", unrounded, channels, frequency), pitch, loop, 0.8f);
        double tolerance = 0.5 / AudioClip.Pcm16Scale * (0.8 + 0.8 * 0.5) + 1e-6;
        double worst = 0;
        for (int i = 0; i < exact.Length; i++) worst = Math.Max(worst, Math.Abs(exact[i] - as16[i]));
        Assert.True(worst <= tolerance, $"largest difference {worst}, allowed {tolerance}");
    }

    [Fact]
    public void A_16_bit_clip_is_checked_as_a_float_one_is()
    {
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm16("odd", new short[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromPcm16("none", new short[2], 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromPcm16("rate", new short[2], 1, 0));
        var clip = AudioClip.FromPcm16("ok", new short[8], 2, 44100);
        Assert.Equal(4, clip.FrameCount);
        Assert.False(new AudioClip("float", new float[8], 2, 44100).Is16Bit);
    }
}
