/*
 * Plays the installed game scenes through simulated button presses and checks the menus, the shop,
 * muting, the pictures and the screen layout. Tests here begin with StartProcess, which puts a
 * fresh MenuKit into _k over the folder in _folder and presses Fire1 to reach the game scene; a
 * second call plays a restart. FocusBy then walks the focus with Navigate, and Choose submits
 * whatever holds it. Objects fetched before a restart belong to the world before it, so tests look
 * them up again afterwards.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Menus;

/// <summary>The menus of the real game scenes, played through named buttons as keys and pads press them.</summary>
public sealed class GameMenuTests : IDisposable
{
    /// <summary>
    /// Not readonly, because StartProcess replaces it. Both places use seed 4, so a restart begins
    /// from the same seed.
    /// </summary>
    MenuKit _k = new(seed: 4);
    string? _folder;

    public void Dispose()
    {
        // The store is closed before its folder is deleted. _folder is still null if StartProcess
        // never ran, and then there is nothing to remove.
        _k.World.Preferences.Dispose();
        _k.Dispose();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    World World => _k.World;

    /// <summary>Starts the game as a new process would, with its preferences in a folder that outlives the process.</summary>
    void StartProcess()
    {
        // Only the first call makes a folder; later calls reuse it, which is how the settings
        // reach the next simulated process.
        _folder ??= Prismhop.Testing.RunFolder.NewIn("prismhop-menus");
        // A store kept in a file must be closed before the same folder is opened again below. A
        // store without a FilePath is left alone.
        if (_k.World.Preferences.FilePath is not null) _k.World.Preferences.Dispose();
        // Takes the old kit's log listener off before the new kit adds its own, so errors land in
        // the new list alone.
        _k.Dispose();
        _k = new MenuKit(seed: 4, preferences: PreferencesStore.Open(_folder));
        GameSetup.Install(World, null, autoplay: false, withMusic: false);
        _k.Step(2);
        // Fire1 takes the game on to its main scene. The assertion below stops a test here rather
        // than at some later lookup that finds nothing.
        _k.Press("Fire1");
        _k.Step(2);
        Assert.Equal(GameScenes.Game, World.Scenes.ActiveName);
    }

    /// <summary>
    /// One move takes two frames, pressed in the first and released in the second, so the same
    /// direction sent twice counts as two presses and not as one long hold.
    /// </summary>
    void Navigate(string button, int direction)
    {
        World.Input.Press(button, direction);
        _k.Step();
        World.Input.Release(button);
        _k.Step();
    }

    SceneObject? Selected => World.Ui.SelectedObject;

    /// <summary>Presses Submit once the panel on top takes it (a panel ignores it for a moment after it appears).</summary>
    void Choose()
    {
        // Turns the delay from seconds into frames at 60 a second. The cast drops any fraction,
        // and the two extra frames make up for it: a delay of 0.25 would give 17 frames.
        _k.Step((int)(UiKit.PanelSubmitDelay * 60) + 2);
        _k.Press("Submit");
    }

    /// <summary>
    /// Looked up at each use, so after a restart it gives the shop of the new world.
    /// </summary>
    PHGShop Shop => Lookup.First<PHGShop>()!;

    /// <summary>From wherever the focus is, moves it with the arrows until the wanted object holds it.</summary>
    void FocusBy(Func<SceneObject?, bool> wanted, params (string Button, int Direction)[] moves)
    {
        // The moves are an upper limit, since the walk ends as soon as the wanted object has the
        // focus. If ShopButton is reached by the Vertical move, the Horizontal one is not sent.
        // The check after the loop covers the last move.
        foreach (var (button, direction) in moves)
        {
            if (wanted(Selected)) return;
            Navigate(button, direction);
        }
        Assert.True(wanted(Selected), $"the focus is on '{Selected?.Name}'");
    }

    /// <summary>
    /// Walks one purchase from menu to shop to run, then restarts and reads the result back from
    /// the preferences.
    /// </summary>
    [Fact]
    public void The_menu_and_the_shop_work_from_keys_alone_and_a_bought_skin_outlives_a_restart()
    {
        StartProcess();
        Assert.Equal("ModeCLASSIC", Selected?.Name);
        FocusBy(o => o?.Name == "ShopButton", ("Vertical", 1), ("Horizontal", 1));
        Choose();
        var panel = Lookup.ByName("ShopUI");
        Assert.NotNull(panel);
        Assert.Equal("Back", Selected?.Name);
        // The open shop stops game time, so all the steps taken inside it also show that focus and
        // Submit work at scale 0.
        Assert.Equal(0f, World.Clock.Scale);

        // Up into the grid, right along its second row to a skin of 35 or less that the money covers.
        var target = Shop.playerBalls.First(s => s.lockState == 0 && s.price < MenuSceneParts.StartingMoney);
        // Up to three moves up and three left bring the focus to a known side of the grid before
        // the single move right; the walk ends early if it meets the target.
        FocusBy(o => o == target.buttonObject!.Object, ("Vertical", 1), ("Vertical", 1), ("Vertical", 1), ("Horizontal", -1), ("Horizontal", -1), ("Horizontal", -1), ("Horizontal", 1));
        Choose();
        Assert.Equal(1, target.lockState);
        Assert.Equal(MenuSceneParts.StartingMoney - target.price, Shop.moneyLeft);
        // The fallback of -1 shows up a key that was never written, since it differs from a real
        // array index.
        Assert.Equal(target.index, World.Preferences.ReadInt("PlayerIndex", -1));

        // Back out: the menu returns, time runs again and a run starts from the keys.
        FocusBy(o => o?.Name == "Back", ("Vertical", -1), ("Vertical", -1), ("Vertical", -1), ("Vertical", -1));
        Choose();
        Assert.Null(Lookup.ByName("ShopUI"));
        Assert.Equal(1f, World.Clock.Scale);
        Assert.Equal("ShopButton", Selected?.Name);
        FocusBy(o => o?.Name == "ModeCLASSIC", ("Vertical", -1), ("Vertical", -1));
        Choose();
        Assert.True(PHGPlayer.instance.IsActive);

        // A new process: still bought, still selected, the money as it was left.
        int index = target.index;
        // Copied before the restart, because Shop will then find the new process's shop, and the
        // comparison needs the old one's balance.
        float left = Shop.moneyLeft;
        StartProcess();
        Assert.Equal(1, Shop.playerBalls[index].lockState);
        Assert.Equal(left, Shop.moneyLeft);
        Assert.Equal(index, PHGShop.SelectedIndex);
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// Covers both directions: silence is stored and restored, and the same button then lifts the
    /// volume from 0 back to 1.
    /// </summary>
    [Fact]
    public void Muting_outlives_a_restart_and_the_button_brings_the_sound_back()
    {
        StartProcess();
        var sound = Lookup.ByTag("Sound")!.Get<SoundSource>()!;
        Assert.Equal(1f, sound.Volume);
        FocusBy(o => o?.Name == "SoundButton", ("Vertical", 1), ("Horizontal", -1));
        Choose();
        Assert.Equal(0f, sound.Volume);

        StartProcess();
        // Fetched again because the earlier source belongs to the world that StartProcess dropped.
        sound = Lookup.ByTag("Sound")!.Get<SoundSource>()!;
        Assert.Equal(0f, sound.Volume);
        // The muted state must also be visible after the restart: the button's image is drawn at
        // half opacity.
        Assert.Equal(0.5f, Lookup.First<PHGToggleSound>()!.Object.Get<UiImage>()!.Colour.A);
        FocusBy(o => o?.Name == "SoundButton", ("Vertical", 1), ("Horizontal", -1));
        Choose();
        Assert.Equal(1f, sound.Volume);
    }

    [Fact]
    public void Loading_the_game_scene_again_and_again_keeps_one_working_shop()
    {
        StartProcess();
        // Three loads on top of the one in StartProcess, enough for leftovers to pile up if a load
        // failed to clear the scene before it.
        for (int i = 0; i < 3; i++)
        {
            World.Scenes.LoadNow(GameScenes.Game);
            _k.Step(2);
        }
        var shops = Lookup.All<PHGShop>();
        Assert.Single(shops);
        // Counts skin buttons in the whole world, so buttons left from an earlier load would push
        // the number above the length of playerBalls.
        int buttons = World.Objects.Count(o => o.Name.StartsWith("Skin ", StringComparison.Ordinal));
        Assert.Equal(shops[0].playerBalls.Length, buttons);
        // The right count is not enough: the array must also point at live buttons and not at ones
        // destroyed with an earlier scene.
        Assert.All(shops[0].playerBalls, s => Assert.True(s.buttonObject.IsLive()));
    }

    [Fact]
    public void The_ball_shows_the_plain_pictures_until_the_switch_says_real()
    {
        StartProcess();
        BlorpMasterRace.BlorpEnabled = false;
        // The focus has not moved since the menu opened, so this submits the mode button selected
        // there and starts a run.
        Choose();
        _k.Step(5);
        var view = PHGPlayer.instance.coloredObject!.Object.Get<SpriteView>()!;
        Assert.StartsWith("plain-", view.Sprite!.Name, StringComparison.Ordinal);
        // The same SpriteView is read before and after, so the picture has to change on the
        // running ball within one frame.
        BlorpMasterRace.BlorpEnabled = true;
        _k.Step();
        Assert.StartsWith("meme-", view.Sprite!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void In_BrainFuck_the_words_change_every_second_and_the_ball_takes_their_colour()
    {
        StartProcess();
        FocusBy(o => o?.Name == "ModeBRAINF*CK", ("Vertical", -1), ("Vertical", -1), ("Vertical", -1));
        Choose();
        var word = Lookup.ByName("ColorText/Word")!.Get<UiText>()!;
        var words = word.Object.Get<CustomColorChange>()!;
        var seen = new HashSet<string>();
        // Six rounds of 60 frames. The index is read halfway through a round and compared with the
        // ball's 30 frames later, which gives the ball time to take the colour.
        for (int second = 0; second < 6; second++)
        {
            _k.Step(30);
            int shown = words.ShownIndex;
            Assert.NotEqual("", word.Text);
            seen.Add(word.Text);
            _k.Step(30);
            // The ball may be gone by now, as nothing keeps it up during these six seconds; the
            // words are still checked.
            if (PHGPlayer.instance.IsLive()) Assert.Equal(shown, PHGPlayer.instance.colorIndex);
        }
        // The set drops repeats, so a word may come back as long as two different ones were seen.
        Assert.True(seen.Count >= 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    public void The_backgrounds_cover_the_view_after_every_resize(int width, int height)
    {
        StartProcess();
        World.Screen.Resize(width, height);
        _k.Step();
        var camera = Camera.FindMain()!;
        var view = camera.ViewSize;
        var backdrop = Lookup.ByName("Main Camera/Backdrop")!;
        var sprite = backdrop.Get<SpriteView>()!.Sprite!;
        var scale = backdrop.Transform.LocalScale;
        // Sprite size times scale is the size drawn in world units, and it must match the camera's
        // view to two decimals.
        Assert.Equal(view.X, sprite.Size.X * scale.X, 2);
        Assert.Equal(view.Y, sprite.Size.Y * scale.Y, 2);
        var rays = Lookup.ByName("Main Camera/Rays")!;
        // The rays are scaled to the diagonal of the view, the longest line across it, so the
        // corners stay covered at any angle.
        Assert.Equal(view.Length(), rays.Transform.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(GameMode.Default)]
    [InlineData(GameMode.Reverse)]
    public void Ready_and_the_score_keep_off_the_ball_and_the_score_off_the_first_ring(GameMode mode)
    {
        StartProcess();
        BlorpManager.Instance.SetGameMode((int)mode);
        var ball = PHGPlayer.instance;
        var camera = Camera.FindMain()!;
        var score = Lookup.ByName("GameUI/Playfield/Score")!.Get<UiRect>()!;
        var ring = Lookup.First<PHGSection>()!;
        // Follows the ball for 45 frames, three quarters of a second, comparing its centre with
        // the label rectangles in screen pixels.
        for (int frame = 0; frame < 45; frame++)
        {
            _k.Step();
            var at = camera.WorldToScreen(ball.Transform.Position);
            var ballPoint = new Vector2(at.X, at.Y);
            Assert.False(score.ScreenRect.Contains(ballPoint), $"the score covers the ball at frame {frame}");
            // The label is accepted under a cloned or a plain parent name. It may be absent or
            // hidden, and then there is nothing to compare.
            var ready = Lookup.ByName("ReadyGo(Clone)/Ready") ?? Lookup.ByName("ReadyGo/Ready");
            if (ready is not null && ready.ActiveInHierarchy) Assert.False(ready.Get<UiRect>()!.ScreenRect.Contains(ballPoint), $"READY covers the ball at frame {frame}");
        }
        // The top of the first ring (its far side in Reverse) lies outside the score.
        float reach = Templates.RingRadius + Templates.Thickness / 2f;
        var centre = ring.Transform.Position + new Vector3(0, 1.53f + reach, 0);
        // Checks the two ends of the ring's vertical diameter. Measured from the section's
        // position they lie 1.53 and 1.53 + 2 * reach higher.
        foreach (float dy in new[] { reach, -reach })
        {
            var edge = camera.WorldToScreen(centre + new Vector3(0, dy, 0));
            Assert.False(score.ScreenRect.Contains(new Vector2(edge.X, edge.Y)), "the score sits on the first ring");
        }
    }

    [Fact]
    public void In_Reverse_a_ball_tapped_to_the_edge_of_the_view_never_passes_under_the_score()
    {
        StartProcess();
        BlorpManager.Instance.SetGameMode((int)GameMode.Reverse);
        _k.Step(70);
        var ball = PHGPlayer.instance;
        var camera = Camera.FindMain()!;
        var score = Lookup.ByName("GameUI/Playfield/Score")!.Get<UiRect>()!;
        float nearestEdge = float.MaxValue;
        // A tap iteration runs two frames through Press and the others run one. Taps fall on 0, 9,
        // 18 and so on to 234, so a full run has 27 taps and 267 frames.
        for (int frame = 0; frame < 240 && ball.IsLive() && !ball.isDead; frame++)
        {
            if (frame % 9 == 0) _k.Press("Fire1");
            else _k.Step();
            // The step may have destroyed the ball, so this is asked again before its Transform is
            // read.
            if (!ball.IsLive()) break;
            var at = camera.WorldToScreen(ball.Transform.Position);
            // Distance in pixels to the closer of the two horizontal edges; at height 960 a ball
            // at Y 900 gives 60.
            nearestEdge = MathF.Min(nearestEdge, MathF.Min(at.Y, World.Screen.Height - at.Y));
            Assert.False(score.ScreenRect.Contains(new Vector2(at.X, at.Y)), $"the score covers the ball at frame {frame}");
        }
        // The taps did carry the ball towards an edge of the view.
        Assert.True(nearestEdge < 200f, $"the ball kept {nearestEdge} pixels from the edges");
    }

    [Fact]
    public void In_a_wide_window_the_pause_button_and_the_score_stay_by_the_play()
    {
        StartProcess();
        World.Screen.Resize(1600, 700);
        Choose();
        _k.Step(3);
        var pause = Lookup.ByName("GameUI/Playfield/PauseButton")!.Get<UiRect>()!.ScreenRect;
        var score = Lookup.ByName("GameUI/Playfield/Score")!.Get<UiRect>()!.ScreenRect;
        // The column of play is as wide as the portrait reference at this height.
        float column = 700f * 540f / 960f;
        float left = (1600f - column) / 2f;
        Assert.InRange(pause.X, left, left + column);
        // Half a pixel of slack on the right edge only; the score's centre may be one pixel off
        // the middle at 800.
        Assert.InRange(pause.XMax, left, left + column + 0.5f);
        Assert.InRange(score.X + score.Width / 2f, 799f, 801f);
    }
}
