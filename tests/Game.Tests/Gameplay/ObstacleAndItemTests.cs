using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class ObstacleAndItemTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    static readonly Vector3 Away = new(50, 50, 0);

    Collider BallCollider => _s.Ball.Object.Get<Collider>()!;

    void StartRun(GameMode mode = GameMode.Default, Action<TestScene>? configure = null)
    {
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            configure?.Invoke(s);
        });
        _s.Start(mode);
        _s.Step();
    }

    PHGBlock Block(int colour)
    {
        // Far from the ball, so only the contacts a test makes count.
        var obj = new SceneObject("Block");
        obj.Transform.Position = Away;
        obj.Add<SpriteView>(v => v.Tint = new Colour(0.5f, 0.5f, 0.5f));
        obj.Add<BoxTrigger>();
        var block = obj.Add<PHGBlock>(b => b.colorIndex = colour);
        _s.Step();
        return block;
    }

    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, true)]
    [InlineData(0, 9, true)]
    [InlineData(3, 9, true)]
    public void The_ball_passes_only_its_own_colour(int ballIndex, int blockIndex, bool dies)
    {
        StartRun();
        var block = Block(blockIndex);
        _s.Ball.colorIndex = ballIndex;
        TestScene.Touch(block, BallCollider);
        Assert.Equal(dies, _s.Ball.isDead);
    }

    [Fact]
    public void Blocks_take_their_colour_and_an_unknown_index_keeps_the_designed_one()
    {
        StartRun();
        Assert.Equal(TestScene.Colours[1], Block(1).Object.Get<SpriteView>()!.Tint);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), Block(9).Object.Get<SpriteView>()!.Tint);
    }

    [Fact]
    public void Other_tags_are_ignored_by_blocks_switchers_and_items()
    {
        StartRun();
        var stranger = new SceneObject("Item") { Tag = "Item" };
        stranger.Transform.Position = -Away;
        var collider = stranger.Add<CircleTrigger>();
        var block = Block(3);
        var switcher = Switcher([1, 3]);
        var item = Item();
        TestScene.Touch(block, collider);
        TestScene.Touch(switcher, collider);
        TestScene.Touch(item, collider);
        Assert.False(_s.Ball.isDead);
        Assert.False(switcher.isTouched);
        Assert.False(item.isPickedUp);
        Assert.Equal(0, _s.Manager.Score);
    }

    PHGColorBall Switcher(int[] colours)
    {
        var obj = new SceneObject("ColorSwitcher") { Tag = "ColorBall" };
        obj.Transform.Position = Away;
        obj.Add<SpriteView>();
        obj.Add<CircleTrigger>();
        var s = obj.Add<PHGColorBall>(c => c.possibleColors = colours);
        _s.Step();
        return s;
    }

    [Fact]
    public void A_switcher_gives_a_new_index_once_and_goes_away()
    {
        StartRun();
        _s.Ball.SetMeme(1);
        var switcher = Switcher([1, 3]);
        TestScene.Touch(switcher, BallCollider);
        Assert.Equal(3, _s.Ball.colorIndex);
        Assert.False(switcher.Object.ActiveSelf);
        Assert.False(switcher.isTouched);
        Assert.Equal(1, _s.World.Objects.Count(o => o.Name == "Hitmark" && o.ActiveInHierarchy));
        switcher.Object.SetActive(true);
        _s.Ball.SetMeme(3);
        TestScene.Touch(switcher, BallCollider);
        Assert.Equal(1, _s.Ball.colorIndex);
    }

    [Fact]
    public void A_switcher_shows_colour_zero_for_two_seconds_then_cycles()
    {
        StartRun();
        var switcher = Switcher([0, 1, 2, 3]);
        var view = switcher.Object.Get<SpriteView>()!;
        var seen = new List<Colour>();
        for (int f = 0; f < 60 * 2 + 18 * 5; f++)
        {
            _s.Step();
            if (seen.Count == 0 || seen[^1] != view.Tint) seen.Add(view.Tint);
        }
        Assert.Equal([TestScene.Colours[0], TestScene.Colours[1], TestScene.Colours[2], TestScene.Colours[3], TestScene.Colours[0], TestScene.Colours[1]], seen.Take(6));
    }

    PHGItem Item(params TouchFunction[] functions)
    {
        var obj = new SceneObject("Star");
        obj.Transform.Position = Away;
        obj.Add<CircleTrigger>();
        var item = obj.Add<PHGItem>(i =>
        {
            if (functions.Length > 0) i.touchFunctions = functions;
        });
        _s.Step();
        return item;
    }

    [Fact]
    public void An_item_scores_once_and_can_be_picked_again_after_reuse()
    {
        StartRun();
        var item = Item(new TouchFunction { functionParameter = 1 });
        item.removeOnPickup = false;
        TestScene.Touch(item, BallCollider);
        TestScene.Touch(item, BallCollider);
        Assert.Equal(1, _s.Manager.Score);
        Assert.True(item.Object.ActiveSelf);
        item.Object.SetActive(false);
        item.Object.SetActive(true);
        TestScene.Touch(item, BallCollider);
        Assert.Equal(2, _s.Manager.Score);
    }

    [Fact]
    public void Touch_functions_run_in_order_and_TouchTarget_reaches_the_ball()
    {
        StartRun();
        _s.Ball.SetColor(0);
        var item = Item(
            new TouchFunction { functionName = "ChangeScore", functionParameter = 5 },
            new TouchFunction { targetTag = "TouchTarget", functionName = "NextColor", functionParameter = 42 },
            new TouchFunction { functionName = "", functionParameter = 9 },
            new TouchFunction { targetTag = "", functionName = "ChangeScore", functionParameter = 9 },
            new TouchFunction { functionName = "ChangeScore", functionParameter = -2 });
        TestScene.Touch(item, BallCollider);
        Assert.Equal(3, _s.Manager.Score);
        Assert.Equal(1, _s.Ball.colorIndex);
    }

    [Theory]
    [InlineData(GameMode.Default, "Star", true, 0f)]
    [InlineData(GameMode.Drunk, "Star", true, 0f)]
    [InlineData(GameMode.Reverse, "Star", true, 180f)]
    [InlineData(GameMode.BrainFuck, "Star", true, 0f)]
    [InlineData(GameMode.BrainFuck, "ColorSwitcher", false, 0f)]
    [InlineData(GameMode.Default, "ColorSwitcher", true, 0f)]
    public void Spawners_place_items_by_mode(GameMode mode, string template, bool spawned, float angle)
    {
        var star = SceneObject.CreateTemplate("Star");
        var switcher = SceneObject.CreateTemplate("ColorSwitcher");
        switcher.Tag = "ColorBall";
        StartRun(mode, s => s.Pooler.ObjectTemplates = [.. s.Pooler.ObjectTemplates, new Pool { Template = star }, new Pool { Template = switcher }]);
        var spawner = new SceneObject("Spawner");
        spawner.Transform.Position = new Vector3(1, 2, 0);
        spawner.Add<PHGItemSpawner>(p => p.itemToSpawn = (template == "Star" ? star : switcher).Transform);
        _s.Step();
        var placed = _s.World.Objects.FirstOrDefault(o => o.Name == template && o.ActiveInHierarchy);
        Assert.Equal(spawned, placed is not null);
        if (placed is null) return;
        Assert.Equal(new Vector3(1, 2, 0), placed.Transform.Position);
        Assert.Equal(angle, placed.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_section_reports_its_gap_even_when_it_is_zero()
    {
        StartRun();
        var section = new SceneObject("Section");
        section.Add<PHGSection>(s => s.sectionGap = 0f);
        _s.Step();
        Assert.Equal(0f, _s.Controller.nextSectionGap);
    }
}
