/*
 * Checks the skin shop by using it as a player would. Shop builds a canvas, a sound object and the
 * shop component, then steps the world so that start-up has run; the tests press buttons through
 * MenuKit and read back money, labels, clips and stored preferences. Stored values are taken up at
 * start-up, so a test that needs one writes it before calling Shop. The world belongs to _k, and
 * xUnit makes a new instance of the class for each test case, so the fields start afresh every
 * time.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Menus;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test disposes this kit and puts another in its place.
    /// </summary>
    MenuKit _k = new();
    readonly AnimationClip _select = Reaction("Select");
    readonly AnimationClip _unlock = Reaction("Unlock");
    readonly AnimationClip _error = Reaction("Error");
    readonly AudioClip _soundSelect = MenuKit.Clip("select");
    readonly AudioClip _soundUnlock = MenuKit.Clip("unlock");
    readonly AudioClip _soundError = MenuKit.Clip("error");
    SoundSource _sound = null!;
    UiText _money = null!;
    UiGrid _grid = null!;

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Builds a half-second clip that widens to 1.2 and ends at the scale it began with. The length
    /// matters to the tests: they step 40 frames to be sure that a reaction has ended.
    /// </summary>
    static AnimationClip Reaction(string name) =>
        new AnimationClip(name, 0.5f).AddCurve("", ClipProperty.LocalScaleX, new Keyframe(0f, 1f), new Keyframe(0.25f, 1.2f), new Keyframe(0.5f, 1f));

    /// <summary>A menu canvas with a grid panel, a template button and the shop, stepped past its start-up.</summary>
    PHGShop Shop(float money, params (string Name, float Price, int Lock)[] skins)
    {
        _sound = MenuKit.SoundObject();
        var canvas = new SceneObject("Menu");
        canvas.Add<Canvas>(c => c.ReferenceSize = new Vector2(540, 960));
        var panel = new SceneObject("Panel", canvas.Transform);
        panel.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 100)));
        _grid = panel.Add<UiGrid>(g =>
        {
            g.CellSize = new Vector2(120, 140);
            g.Spacing = new Vector2(10, 12);
            g.Padding = new UiPadding(4, 4, 6, 8);
            g.ConstraintCount = 3;
        });
        _money = new SceneObject("Money", canvas.Transform).Add<UiText>();
        // Made before the template, because the template's button call needs it as its target. The
        // shop component itself is added last, when the money text, the template and the grid all
        // exist.
        var shopObject = new SceneObject("Shop", canvas.Transform);
        var template = new SceneObject("Skin", panel.Transform);
        var rect = template.Add<UiRect>();
        template.Add<UiImage>();
        template.Add<UiButton>(b => b.ClickCalls = [new UiCall(shopObject, "TryUnlock")]);
        template.Add<ClipPlayer>(p => p.Clips = [new ClipEntry("Select", _select), new ClipEntry("Unlock", _unlock), new ClipEntry("Error", _error)]);
        // The helpers below find these two children by name in each copy, so "Icon" and "Text"
        // must stay the same in both places.
        new SceneObject("Icon", template.Transform).Add<UiImage>();
        new SceneObject("Text", template.Transform).Add<UiText>();
        var shop = shopObject.Add<PHGShop>(s =>
        {
            // These are the designer's values. Money and locks already in the preferences win over
            // them at start-up.
            s.moneyLeft = money;
            s.moneyText = _money;
            s.defaultButton = rect;
            s.playerBalls = [.. skins.Select(k => new Unlockable { name = k.Name, price = k.Price, lockState = k.Lock, icon = MenuKit.MakeSprite(k.Name) })];
            s.selectAnimation = _select;
            s.unlockAnimation = _unlock;
            s.errorAnimation = _error;
            s.soundSelect = _soundSelect;
            s.soundUnlock = _soundUnlock;
            s.soundError = _soundError;
        });
        _k.Step();
        return shop;
    }

    /// <summary>
    /// buttonObject is filled in by the shop's start-up, so this and the next three helpers work
    /// only on a shop that Shop has already stepped.
    /// </summary>
    static UiButton Button(PHGShop shop, int i) => shop.playerBalls[i].buttonObject!.Object.Get<UiButton>()!;

    static bool IconShown(PHGShop shop, int i) => shop.playerBalls[i].buttonObject!.Transform.Descendant("Icon")!.Object.ActiveSelf;

    static string Label(PHGShop shop, int i) => shop.playerBalls[i].buttonObject!.Transform.Descendant("Text")!.Object.Get<UiText>()!.Text;

    static bool Playing(PHGShop shop, int i, string clip) => shop.playerBalls[i].buttonObject!.Object.Get<ClipPlayer>()!.IsPlayingClip(clip);

    /// <summary>
    /// Name, price and lock state, where 1 means unlocked. Index 0 is free and open; 1 and 2 are
    /// locked at 50 and 80. The name is also the preference key under which the unlock is stored,
    /// as the reads of "Pizza" show.
    /// </summary>
    static readonly (string, float, int)[] Three = [("Classic", 0f, 1), ("Pizza", 50f, 0), ("Disco", 80f, 0)];

    [Fact]
    public void A_first_start_stores_the_designer_money_shows_designer_locks_and_writes_no_selection()
    {
        var shop = Shop(100f, Three);
        // The fallback of -1 cannot be mistaken for a real amount, so a match proves that the
        // money was written.
        Assert.Equal(100f, _k.World.Preferences.ReadFloat("Money", -1f));
        Assert.Equal("100", _money.Text);
        Assert.False(_k.World.Preferences.Contains("PlayerIndex"));
        Assert.True(IconShown(shop, 0));
        Assert.Equal("", Label(shop, 0));
        Assert.False(IconShown(shop, 1));
        Assert.Equal("50", Label(shop, 1));
        Assert.Equal("80", Label(shop, 2));
        // The template gave way to one copy per skin, each with the skin's icon.
        Assert.False(shop.defaultButton!.Object.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            var icon = shop.playerBalls[i].buttonObject!.Transform.Descendant("Icon")!.Object.Get<UiImage>()!;
            Assert.Same(shop.playerBalls[i].icon, icon.Sprite);
            // The copies share the template's parent, which is the grid panel, so the grid lays
            // them out.
            Assert.Same(shop.defaultButton.Transform.Parent, shop.playerBalls[i].buttonObject!.Transform.Parent);
        }
    }

    /// <summary>
    /// Every case presses Pizza, priced 50. With 50.5 the purchase goes through and leaves 0.5;
    /// with exactly 50 it is refused and nothing is deducted.
    /// </summary>
    [Theory]
    // Money equal to the price is not enough; any amount above it is.
    [InlineData(50f, false, 50f, "50")]
    [InlineData(49f, false, 49f, "49")]
    [InlineData(50.5f, true, 0.5f, "0.5")]
    [InlineData(120f, true, 70f, "70")]
    public void A_purchase_needs_more_money_than_the_price(float money, bool bought, float left, string shown)
    {
        var shop = Shop(money, Three);
        _k.Submit(Button(shop, 1));
        Assert.Equal(left, shop.moneyLeft);
        Assert.Equal(left, _k.World.Preferences.ReadFloat("Money", -1f));
        Assert.Equal(shown, _money.Text);
        Assert.Equal(bought, IconShown(shop, 1));
        Assert.Equal(bought ? 1 : 0, shop.playerBalls[1].lockState);
        Assert.Equal(bought ? 1 : 0, _k.World.Preferences.ReadInt("Pizza", 0));
        // A purchase selects the skin; a refusal leaves the selection unwritten.
        Assert.Equal(bought ? 1 : -1, _k.World.Preferences.ReadInt("PlayerIndex", -1));
        Assert.Equal(bought ? "" : "50", Label(shop, 1));
        Assert.True(Playing(shop, 1, bought ? "Unlock" : "Error"));
        // One sound either way: a purchase and a refusal each play a single clip.
        Assert.Equal(1, _sound.OverlappingCount);
    }

    [Fact]
    public void Pressing_again_while_the_unlock_clip_plays_does_nothing_and_unlocked_skins_never_cost()
    {
        var shop = Shop(200f, Three);
        _k.Submit(Button(shop, 1));
        Assert.Equal(150f, shop.moneyLeft);
        // Pressed with no step in between, so the unlock clip is still running. Money stays at 200
        // - 50 = 150, and the sound count of 1 shows that the second press was ignored altogether.
        _k.Submit(Button(shop, 1));
        Assert.Equal(150f, shop.moneyLeft);
        Assert.True(Playing(shop, 1, "Unlock"));
        Assert.False(Playing(shop, 1, "Select"));
        Assert.Equal(1, _sound.OverlappingCount);

        // 40 frames outlast the half-second clip, so the buttons react again.
        _k.Step(40);
        Assert.False(Playing(shop, 1, "Unlock"));
        _k.Submit(Button(shop, 0));
        Assert.Equal(0, _k.World.Preferences.ReadInt("PlayerIndex", -1));
        _k.Step(40);
        // Pizza is unlocked by now, so this press selects it: the Select clip plays instead of
        // Unlock and the money stays at 150.
        _k.Submit(Button(shop, 1));
        Assert.Equal(1, _k.World.Preferences.ReadInt("PlayerIndex", -1));
        Assert.True(Playing(shop, 1, "Select"));
        Assert.Equal(150f, shop.moneyLeft);
    }

    [Fact]
    public void A_press_on_a_control_that_is_no_skin_button_does_nothing()
    {
        var shop = Shop(200f, Three);
        var other = new SceneObject("Other", _money.Transform.Parent);
        other.Add<UiRect>();
        other.Add<UiImage>();
        // Calls the same TryUnlock on the same shop as a real skin button, so the only difference
        // is which control was pressed.
        var button = other.Add<UiButton>(b => b.ClickCalls = [new UiCall(shop.Object, "TryUnlock")]);
        _k.Submit(button);
        Assert.Equal(200f, shop.moneyLeft);
        Assert.False(_k.World.Preferences.Contains("PlayerIndex"));
        Assert.Equal(0, _sound.OverlappingCount);
    }

    [Fact]
    public void A_stored_unlock_shows_at_the_next_start_even_where_the_designer_locked_the_skin()
    {
        // Written before Shop, because start-up is when the stored unlock replaces the designer's
        // lock state of 0.
        _k.World.Preferences.WriteInt("Disco", 1);
        var shop = Shop(10f, Three);
        Assert.True(IconShown(shop, 2));
        Assert.Equal("", Label(shop, 2));
        Assert.Equal(1, shop.playerBalls[2].lockState);
    }

    [Fact]
    public void A_purchase_and_the_selection_survive_a_restart_of_the_game()
    {
        string folder = Prismhop.Testing.RunFolder.NewIn("prismhop-shop");
        try
        {
            var store = PreferencesStore.Open(folder);
            // The kit made with the test instance goes first, so that the game runs on the store
            // in this folder instead.
            _k.Dispose();
            _k = new MenuKit(preferences: store);
            var shop = Shop(100f, Three);
            _k.Submit(Button(shop, 1));
            // The first store is flushed and closed before the folder is opened again, so the
            // second run can only know what reached the disk.
            store.Flush();
            store.Dispose();
            _k.Dispose();

            _k = new MenuKit(preferences: PreferencesStore.Open(folder));
            // The designer money is 100 again, yet 50 is expected: the stored amount wins, and
            // Pizza is not paid for twice.
            shop = Shop(100f, Three);
            Assert.Equal(50f, shop.moneyLeft);
            Assert.Equal("50", _money.Text);
            Assert.True(IconShown(shop, 1));
            Assert.Equal(1, PHGShop.SelectedIndex);
            // Closes the second store before the finally block deletes its folder.
            _k.World.Preferences.Dispose();
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Theory]
    // Three columns: every row is counted, the last one also when it holds a single button.
    [InlineData(8, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(7, 3)]
    [InlineData(1, 1)]
    public void The_panel_is_made_tall_enough_for_every_row(int count, int rows)
    {
        // All skins are locked and dearer than the money; only their number matters here.
        var skins = Enumerable.Range(0, count).Select(i => ($"S{i}", 10f, 0)).ToArray();
        var shop = Shop(5f, skins);
        var panel = _grid.Object.Get<UiRect>()!;
        // Height is top and bottom padding (6 + 8), 140 for each row and 12 between rows. Ten
        // buttons in three columns need 4 rows: 14 + 560 + 36 = 610. One button needs 14 + 140 =
        // 154, with no gap.
        Assert.Equal(new Vector2(0, 6 + 8 + rows * 140 + (rows - 1) * 12), panel.SizeDelta);
        // The last button lies inside the panel.
        var last = shop.playerBalls[^1].buttonObject!.CanvasRect;
        // Checks the laid-out rectangles as well as the computed size, with 0.01 of slack for
        // rounding.
        var box = panel.CanvasRect;
        Assert.True(last.Y >= box.Y - 0.01f && last.YMax <= box.YMax + 0.01f, $"{last} is outside {box}");
    }
}
