using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>Plays one clip on the shared sound source, at start or when a control calls it.</summary>
public class PHGPlaySound : Component
{
    public AudioClip? sound;
    public bool playOnStart = true;
    public string soundSourceTag = "Sound";

    protected override void OnFirstFrame()
    {
        if (playOnStart) PlaySound();
    }

    public void PlaySound()
    {
        if (string.IsNullOrEmpty(soundSourceTag) || sound is null) return;
        Lookup.ByTag(soundSourceTag)?.Get<SoundSource>()?.PlayOverlapping(sound);
    }
}
