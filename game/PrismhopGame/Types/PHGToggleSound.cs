using Prismhop.Engine;

namespace PrismhopGame.Types;

/// <summary>
/// A sound on/off button: switches one audio source between full volume and silence, remembers
/// the choice in the store and shows it by dimming its own icon.
/// </summary>
public class PHGToggleSound : Component
{
    public string soundObjectTag = "Sound";
    public Transform? soundObject;
    public string playerPref = "SoundVolume";
    internal float currentState = 1f;

    protected override void OnCreate()
    {
        FindSoundObject();
        float fallback = Source?.Volume ?? currentState;
        currentState = Preferences.ReadFloat(playerPref, fallback);
        SetSound();
    }

    /// <summary>The button's click handler.</summary>
    public void ToggleSound()
    {
        currentState = 1f - currentState;
        SetSound();
    }

    public void StartSound() => Source?.Play();

    void SetSound()
    {
        FindSoundObject();
        Preferences.WriteFloat(playerPref, currentState);
        var image = Object.Get<UiImage>();
        if (image is not null) image.Colour = image.Colour.WithAlpha(currentState == 1f ? 1f : 0.5f);
        var source = Source;
        if (source is not null) source.Volume = currentState;
    }

    void FindSoundObject()
    {
        if (!soundObject.IsLive() && !string.IsNullOrEmpty(soundObjectTag)) soundObject = Lookup.ByTag(soundObjectTag)?.Transform;
    }

    SoundSource? Source => soundObject.IsLive() ? soundObject!.Object.Get<SoundSource>() : null;
}
