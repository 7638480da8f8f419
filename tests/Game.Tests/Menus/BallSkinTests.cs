/*
 * Checks which picture the ball wears when a run starts: the skin stored under PlayerIndex, or the
 * first meme when the manager has memes. Each test writes the preference first, then builds the
 * scene with a three-skin shop, then starts the run.
 */
using Prismhop.Engine;
using Prismhop.Game.Tests.Gameplay;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Menus;

public sealed class BallSkinTests : IDisposable
{
    readonly TestScene _s = new();
    readonly Sprite[] _icons = [MenuKit.MakeSprite("skin0"), MenuKit.MakeSprite("skin1"), MenuKit.MakeSprite("skin2")];

    public void Dispose() => _s.Dispose();

    void Build(bool withMemes)
    {
        _s.Build(s =>
        {
            // Done while the scene is still in its batch, so the manager wakes with an empty list.
            if (!withMemes) s.Manager.Memes = [];
            new SceneObject("Shop").Add<PHGShop>(p => p.playerBalls = [.. _icons.Select((icon, i) => new Unlockable { name = "S" + i, icon = icon, lockState = 1 })]);
        });
        _s.Step();
    }

    [Fact]
    public void Without_memes_the_ball_wears_the_selected_skin()
    {
        _s.World.Preferences.WriteInt("PlayerIndex", 2);
        Build(withMemes: false);
        _s.Start(GameMode.Default);
        Assert.Same(_icons[2], _s.BallView.Sprite);
        Assert.NotNull(_s.Ball.shopObject);
    }

    [Fact]
    public void With_memes_the_ball_shows_its_first_meme_over_the_skin()
    {
        _s.World.Preferences.WriteInt("PlayerIndex", 1);
        Build(withMemes: true);
        _s.Start(GameMode.Default);
        Assert.Same(_s.Manager.Memes[0], _s.BallView.Sprite);
    }

    /// <summary>
    /// With three skins the valid indices are 0 to 2, so 3 is the first one past the end, and -1
    /// lies below the start.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_stored_skin_the_shop_does_not_have_is_reported_and_the_run_goes_on(int stored)
    {
        _s.World.Preferences.WriteInt("PlayerIndex", stored);
        Build(withMemes: false);
        // Taken before the start, to prove that the failed lookup leaves the sprite untouched.
        var picture = _s.BallView.Sprite;
        _s.Start(GameMode.Default);
        // One line, and the ball keeps the picture it had.
        Assert.Contains($"stored skin {stored}", Assert.Single(_s.Errors), StringComparison.Ordinal);
        Assert.Same(picture, _s.BallView.Sprite);
        _s.Tap();
        Assert.True(_s.Ball.IsActive);
    }
}
