using System.Runtime.CompilerServices;
using Prismhop.Engine;

/// <summary>Measures how loud its audio sources are: the root-mean-square level of their latest output.</summary>
public class AudioSampler : Component
{
    public const int samplesToTake = 1024;

    public static AudioSampler Instance { get; private set; } = null!;

    public List<SoundSource> audioSources = [];

    [NotCopied] readonly float[] audioSamples = new float[samplesToTake];

    protected override void OnCreate()
    {
        Instance = this;
        if (audioSources.Count > 0) return;
        var own = Object.Get<SoundSource>();
        if (own is not null) audioSources.Add(own);
        else Log.Error("No audio sources attached to AudioSampler");
    }

    /// <summary>The level of one source: 0 when muted, else the RMS of its latest samples times its volume.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float GetRMS(int audioSourceIndex)
    {
        var source = audioSources[audioSourceIndex];
        // Silence measures 0; a mix nobody hears keeps only silence.
        if (!source.IsLive() || source.Mute || source.OutputIsSilent) return 0f;
        source.ReadOutput(audioSamples, 0);
        double sum = 0;
        for (int i = 0; i < samplesToTake; i++) sum += audioSamples[i] * audioSamples[i];
        return MathF.Sqrt((float)(sum / samplesToTake)) * source.Volume;
    }

    /// <summary>Forgets the sampler, as a new process starts. For tests and hosts only.</summary>
    internal static void ResetProcessState() => Instance = null!;
}
