using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Menus;

/// <summary>The sound button's silence covers the overlay's pooled one-shot players too.</summary>
public sealed class MuteTests : IDisposable
{
    readonly MenuKit _k = new(seed: 4);

    public void Dispose() => _k.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.9f)]
    public void The_start_sound_plays_at_the_stored_sound_level(float stored, float expected)
    {
        _k.World.Preferences.WriteFloat("SoundVolume", stored);
        GameSetup.Install(_k.World, null, autoplay: false, withMusic: false);
        _k.Step(2);
        _k.Press("Fire1");
        _k.Step(2);
        Assert.Equal(GameScenes.Game, _k.World.Scenes.ActiveName);

        // The mode menu's first button starts a run, whose start sound goes through the pool.
        _k.Step((int)(UiKit.PanelSubmitDelay * 60) + 2);
        _k.Press(_k.World.Ui.SubmitButton);
        var players = _k.World.Objects
            .Where(o => o.Name == AudioObjectName && o.ActiveInHierarchy)
            .Select(o => o.Get<SoundSource>()!)
            .Where(s => s.IsPlaying)
            .ToList();
        Assert.NotEmpty(players);
        Assert.All(players, s => Assert.Equal(expected, s.Volume, 4));
    }

    const string AudioObjectName = AudioUtility.AudioObjectName;
}
