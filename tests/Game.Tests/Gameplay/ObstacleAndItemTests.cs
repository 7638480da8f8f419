/*
 * Checks blocks, colour switchers, items, item spawners and sections by bringing the ball, or a
 * tagged stranger, onto them in a running test scene. The usual path is StartRun(), then Block(),
 * Switcher() or Item(), each of which steps once so that the target's first frame is over, and
 * then BallTo(). Results are read from the ball, the score, the active effect clones and the
 * playing sounds, or from a Witness that writes down the messages sent to its object. Pools that a
 * test needs are added through StartRun(), before the run begins.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>Blocks, switchers and items, touched through the 2D physics by the scene's own ball and triggers.</summary>
public sealed class ObstacleAndItemTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    // Far from the ball and from each other, so only the contacts a test makes count.
    static readonly Vector3 Here = new(50, 50, 0);
    static readonly Vector3 There = new(-50, 80, 0);

    /// <summary>Every by-name message its object gets, in order, with what the scene looked like then.</summary>
    sealed class Witness : Component
    {
        public readonly List<string> Heard = [];
        /// <summary>
        /// Called at the moment a message arrives, so an entry shows the scene as it was at that
        /// point and not at the end of the step.
        /// </summary>
        public Func<string>? Snapshot;

        void Note(string what) => Heard.Add(Snapshot is null ? what : what + " " + Snapshot());

        /// <summary>
        /// The public methods from here on are reached by name, so renaming one would make the
        /// witness deaf to that message.
        /// </summary>
        public void Die() => Note("Die");

        public void RandomMeme(int[] values) => Note("RandomMeme " + string.Join(",", values));

        public void ChangeScore(float value) => Note("ChangeScore " + value);

        public void Mark(float value) => Note("Mark " + value);

        public void NextColor() => Note("NextColor");

        public void Touched(Transform by) => Note("Touched by " + by.Object.Name);
    }

    /// <summary>
    /// configure runs inside Build(), so the pools a test adds are in place before Start(). The
    /// ball is moved away last, so that it touches nothing until the test brings it back.
    /// </summary>
    void StartRun(GameMode mode = GameMode.Default, Action<TestScene>? configure = null)
    {
        _s.Build(s =>
        {
            s.Controller.startDelay = 0;
            configure?.Invoke(s);
        });
        _s.Start(mode);
        _s.BallAway();
    }

    PHGBlock Block(int colour, Vector3? at = null)
    {
        var obj = new SceneObject("Block");
        obj.Transform.Position = at ?? Here;
        // The designed colour: if this grey is still there after the step, the block found no
        // colour for its index.
        obj.Add<SpriteView>(v => v.Tint = new Colour(0.5f, 0.5f, 0.5f));
        obj.Add<BoxTrigger>();
        var block = obj.Add<PHGBlock>(b => b.colorIndex = colour);
        _s.Step();
        return block;
    }

    PHGColorBall Switcher(int[] colours, Vector3? at = null, float period = 0.3f)
    {
        var obj = new SceneObject("ColorSwitcher") { Tag = "ColorBall" };
        obj.Transform.Position = at ?? Here;
        obj.Add<SpriteView>();
        obj.Add<CircleTrigger>();
        var s = obj.Add<PHGColorBall>(c =>
        {
            c.possibleColors = colours;
            c.switchColorTime = period;
        });
        _s.Step();
        return s;
    }

    PHGItem Item(Action<PHGItem>? configure = null, Vector3? at = null)
    {
        var obj = new SceneObject("Star");
        obj.Transform.Position = at ?? Here;
        obj.Add<CircleTrigger>();
        var item = obj.Add<PHGItem>(i => configure?.Invoke(i));
        _s.Step();
        return item;
    }

    /// <summary>Another moving object with a trigger and a tag of its own, parked far away.</summary>
    (SceneObject Obj, Body2D Body, Witness Witness) Stranger(string tag)
    {
        var obj = new SceneObject("Stranger") { Tag = tag };
        obj.Transform.Position = new Vector3(0, -900, 0);
        // Kinematic and without gravity, so the stranger stays where a test puts it; setting its
        // position and stepping once is enough to begin a contact.
        var body = obj.Add<Body2D>(b =>
        {
            b.Kind = BodyKind.Kinematic;
            b.GravityScale = 0;
        });
        obj.Add<CircleTrigger>(c => c.Radius = 0.3f);
        var witness = obj.Add<Witness>();
        _s.Step();
        return (obj, body, witness);
    }

    /// <summary>
    /// Indices are compared, not colours: 9 is past the four colours of the list, yet 9 on 9 passes
    /// while 0 on 9 kills. A death also ends the game and leaves one Explosion clone.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, true)]
    [InlineData(1, 2, true)]
    [InlineData(0, 9, true)]
    [InlineData(3, 9, true)]
    [InlineData(9, 9, false)]
    public void The_ball_passes_only_its_own_colour(int ballIndex, int blockIndex, bool dies)
    {
        StartRun();
        Block(blockIndex);
        _s.Ball.SetColor(ballIndex);
        _s.BallTo(Here);
        Assert.Equal(dies, _s.Ball.isDead);
        Assert.Equal(dies, _s.Controller.isGameOver);
        Assert.Equal(dies ? 1 : 0, _s.ActiveClones("Explosion"));
    }

    /// <summary>
    /// Index 1 on block 1 begins a harmless contact. Changing to 2 during it has no effect for ten
    /// steps; after the ball has left, the next entry compares 2 with 1 and kills.
    /// </summary>
    [Fact]
    public void Only_the_beginning_of_a_contact_counts()
    {
        StartRun();
        Block(1);
        _s.Ball.SetColor(1);
        _s.BallTo(Here);
        // A new index while inside the segment neither kills nor, later, saves.
        _s.Ball.SetColor(2);
        _s.Step(10);
        Assert.False(_s.Ball.isDead);
        _s.BallAway();
        _s.BallTo(Here);
        Assert.True(_s.Ball.isDead);
    }

    [Fact]
    public void Two_wrong_blocks_in_one_step_end_the_ball_once()
    {
        StartRun();
        // Sits on the ball's own object, so it hears the Die message sent there. Index 0 matches
        // neither block, and both stand at Here, so both contacts begin in the same step.
        var witness = _s.Ball.Object.Add<Witness>();
        Block(1);
        Block(2);
        _s.Ball.SetColor(0);
        _s.BallTo(Here);
        // The engine ends the contacts of an object that is going; either way the ball dies once.
        Assert.Contains("Die", witness.Heard);
        Assert.Equal(1, _s.ActiveClones("Explosion"));
        Assert.Equal(1, _s.ActiveClones("Intervention"));
        Assert.True(_s.Ball.Object.IsDestroyed);
    }

    [Fact]
    public void Blocks_take_their_colour_and_an_unknown_index_keeps_the_designed_one()
    {
        StartRun();
        Assert.Equal(TestScene.Colours[1], Block(1).Object.Get<SpriteView>()!.Tint);
        Assert.Equal(TestScene.Colours[3], Block(3, There).Object.Get<SpriteView>()!.Tint);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), Block(9, -There).Object.Get<SpriteView>()!.Tint);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), Block(4, -Here).Object.Get<SpriteView>()!.Tint);
    }

    [Theory]
    // The same contact by an object tagged "Player" is the control: it must be heard.
    [InlineData("Block", "Item", false)]
    [InlineData("Block", "Player", true)]
    [InlineData("Switcher", "Item", false)]
    [InlineData("Switcher", "Player", true)]
    [InlineData("Item", "Item", false)]
    [InlineData("Item", "Player", true)]
    public void Only_the_touch_tag_sets_off_blocks_switchers_and_items(string what, string tag, bool heard)
    {
        StartRun();
        var sound = SceneObject.CreateTemplate("unused");
        // One second of samples, long enough to be still playing when the sources are counted.
        var pickupSound = new AudioClip("pick", new float[44100], 1, 44100);
        Component target = what switch
        {
            "Block" => Block(3),
            "Switcher" => Switcher([1, 3]),
            _ => Item(i =>
            {
                i.soundSourceTag = "Sound";
                i.soundPickup = pickupSound;
                i.touchFunctions = [new TouchFunction { targetTag = PHGItem.TouchTarget, functionName = "Touched" }];
            }),
        };
        _s.Step();
        var (stranger, _, witness) = Stranger(tag);
        stranger.Transform.Position = Here;
        _s.Step();

        Assert.Equal(heard, witness.Heard.Count > 0);
        // A block only sends its message; a switcher or an item also leaves a Hitmark and switches
        // itself off, and of the three only the item plays a sound. With the wrong tag none of
        // this happens.
        Assert.Equal(heard && what != "Block", _s.ActiveClones("Hitmark") > 0);
        Assert.Equal(heard && what != "Block", !target.Object.ActiveSelf);
        Assert.Equal(heard && what == "Item", _s.Sound.OverlappingCount > 0);
        Assert.False(_s.Ball.isDead);
        Assert.Equal(0, _s.Manager.Score);
    }

    [Fact]
    public void A_switcher_gives_a_new_index_once_and_goes_away_and_a_reused_one_works_again()
    {
        StartRun();
        // With [1, 3] the outcome is fixed, because the switcher gives an index other than the
        // ball's current one: 1 becomes 3, and on the second touch 3 becomes 1.
        _s.Ball.SetMeme(1);
        var switcher = Switcher([1, 3]);
        _s.BallTo(Here);
        Assert.Equal(3, _s.Ball.colorIndex);
        Assert.Same(_s.Manager.Memes[3], _s.BallView.Sprite);
        Assert.False(switcher.Object.ActiveSelf);
        Assert.False(switcher.isTouched);
        Assert.Equal(1, _s.ActiveClones("Hitmark"));
        _s.BallAway();

        switcher.Object.SetActive(true);
        _s.BallTo(Here);
        Assert.Equal(1, _s.Ball.colorIndex);
        Assert.False(switcher.Object.ActiveSelf);
    }

    [Fact]
    public void A_switcher_touched_by_two_players_in_one_step_answers_once()
    {
        StartRun();
        var (other, _, witness) = Stranger("Player");
        _s.Ball.SetMeme(1);
        Switcher([1, 3]);
        // Placed without a step of its own, so the stranger and the ball reach the switcher
        // together. A second answer would show as a message heard by the witness or as a second
        // Hitmark.
        other.Transform.Position = Here;
        _s.BallTo(Here);
        // The ball was made first, so it is the one that took the switcher.
        Assert.Equal(3, _s.Ball.colorIndex);
        Assert.Empty(witness.Heard);
        Assert.Equal(1, _s.ActiveClones("Hitmark"));
    }

    [Fact]
    public void A_switcher_takes_its_pick_up_effect_from_the_pool_at_its_place()
    {
        var spark = SceneObject.CreateTemplate("Spark");
        StartRun(configure: s => s.Pooler.ObjectTemplates = [.. s.Pooler.ObjectTemplates, new Pool { Template = spark }]);
        var switcher = Switcher([0, 1]);
        switcher.pickupEffect = spark.Transform;
        _s.BallTo(Here);
        // Clones waiting in the pool are inactive, so the filter leaves just the one that was
        // placed.
        var placed = _s.World.Objects.Single(o => o.Name == "Spark" && o.ActiveInHierarchy);
        Assert.Equal(Here, placed.Transform.Position);
    }

    [Fact]
    public void A_switcher_shows_colour_zero_for_two_seconds_then_one_colour_each_period()
    {
        StartRun();
        var switcher = Switcher([2, 1, 3, 0], period: 0.25f);
        var view = switcher.Object.Get<SpriteView>()!;
        // The switcher's first frame ran in the step that made it: its timers count from there.
        var changes = new List<(int Frame, Colour Tint)> { (0, view.Tint) };
        for (int f = 1; f <= 60 * 2 + 15 * 5 + 2; f++)
        {
            _s.Step();
            if (view.Tint != changes[^1].Tint) changes.Add((f, view.Tint));
        }
        var c = TestScene.Colours;
        // Colour 0 shows for 120 frames although the list begins with 2. The cycle then starts at
        // the second entry of [2, 1, 3, 0] and moves on every 15 frames (0.25 s): 1 at 120, 3 at
        // 135, 0 at 150, then it wraps to 2 at 165 and 1 at 180.
        Assert.Equal([(0, c[0]), (120, c[1]), (135, c[3]), (150, c[0]), (165, c[2]), (180, c[1])], changes.Take(6));
    }

    [Fact]
    public void Pausing_holds_the_switchers_colour_cycle()
    {
        StartRun();
        var switcher = Switcher([1, 2]);
        var view = switcher.Object.Get<SpriteView>()!;
        _s.World.Clock.Scale = 0;
        // Five seconds of frames with no game time passing; a timer that counted frames would have
        // changed the colour after 120.
        _s.Step(300);
        Assert.Equal(TestScene.Colours[0], view.Tint);
        _s.World.Clock.Scale = 1;
        // 121 frames just pass the two-second mark. With the helper's period of 0.3 s the next
        // change is 18 frames further on, so the second entry, 2, is showing.
        _s.Step(121);
        Assert.Equal(TestScene.Colours[2], view.Tint);
    }

    [Fact]
    public void An_item_scores_once_and_can_be_picked_again_after_reuse()
    {
        StartRun();
        var item = Item(i =>
        {
            i.touchFunctions = [new TouchFunction { functionParameter = 1 }];
            i.removeOnPickup = false;
        });
        var (other, _, _) = Stranger("Player");
        // Placed without a step, so this player and the ball touch the item together; the score of
        // 1 shows that only one touch counted.
        other.Transform.Position = Here;
        _s.BallTo(Here);
        Assert.Equal(1, _s.Manager.Score);
        Assert.Equal("1", _s.ScoreText.Text);
        Assert.True(item.Object.ActiveSelf);
        Assert.True(item.isPickedUp);
        _s.BallAway();
        _s.BallTo(Here);
        Assert.Equal(1, _s.Manager.Score);

        item.Object.SetActive(false);
        Assert.False(item.isPickedUp);
        item.Object.SetActive(true);
        // The other player still stands at the item and may take it before the ball is back.
        // Either way one touch counts, and the score goes from 1 to 2.
        _s.BallAway();
        _s.BallTo(Here);
        Assert.Equal(2, _s.Manager.Score);
    }

    [Fact]
    public void An_item_with_its_defaults_has_no_touch_functions_and_plays_on_the_controllers_source()
    {
        StartRun();
        // With soundSourceTag left at its default the clip plays on the source of the controller's
        // object, so the scene's source tagged "Sound" must stay silent.
        var controllerSound = _s.Controller.Object.Add<SoundSource>();
        var clip = new AudioClip("pick", new float[44100], 1, 44100);
        var item = Item(i => i.soundPickup = clip);
        _s.BallTo(Here);
        Assert.Equal(0, _s.Manager.Score);
        Assert.Equal(1, _s.ActiveClones("Hitmark"));
        Assert.Equal(1, controllerSound.OverlappingCount);
        Assert.Equal(0, _s.Sound.OverlappingCount);
        Assert.False(item.Object.ActiveSelf);
    }

    [Fact]
    public void Touch_functions_run_in_array_order_before_the_effect_the_sound_and_the_removal()
    {
        var spark = SceneObject.CreateTemplate("Spark");
        StartRun(configure: s => s.Pooler.ObjectTemplates = [.. s.Pooler.ObjectTemplates, new Pool { Template = spark }]);
        var clip = new AudioClip("pick", new float[44100], 1, 44100);
        var recorder = new SceneObject("Recorder") { Tag = "Recorder" };
        var onRecorder = recorder.Add<Witness>();
        var onBall = _s.Ball.Object.Add<Witness>();
        PHGItem? item = null;
        // What had happened yet when each message came: the item shown, effects out, sounds played.
        string State() => $"[{(item!.Object.ActiveSelf ? "shown" : "gone")} {_s.ActiveClones("Spark")} {_s.Sound.OverlappingCount}]";
        // State reads item, which is still null here. This works because it is called only when a
        // message comes, and the touch that sends them follows the assignment below.
        onRecorder.Snapshot = State;
        onBall.Snapshot = State;
        item = Item(i =>
        {
            i.soundSourceTag = "Sound";
            i.soundPickup = clip;
            i.pickupEffect = spark.Transform;
            // The parameters 3, 1, 2 show that the array sets the order, not the values. Entries
            // with an empty name or an empty tag are skipped, so no 9 is heard, and the entries
            // after them still run.
            i.touchFunctions =
            [
                new TouchFunction { targetTag = "Recorder", functionName = "Mark", functionParameter = 3 },
                new TouchFunction { targetTag = PHGItem.TouchTarget, functionName = "Touched", functionParameter = 42 },
                new TouchFunction { targetTag = "Recorder", functionName = "", functionParameter = 9 },
                new TouchFunction { targetTag = "", functionName = "Mark", functionParameter = 9 },
                new TouchFunction { targetTag = "Recorder", functionName = "Mark", functionParameter = 1 },
                new TouchFunction { targetTag = "Recorder", functionName = "Mark", functionParameter = 2 },
            ];
        });
        onRecorder.Heard.Clear();
        _s.BallTo(Here);
        // Each snapshot reads "shown 0 0": the item is visible, no Spark is out and no sound has
        // started until the functions have run.
        Assert.Equal(["Mark 3 [shown 0 0]", "Mark 1 [shown 0 0]", "Mark 2 [shown 0 0]"], onRecorder.Heard);
        // Touched gets the item's transform in place of the parameter, so 42 does not appear.
        Assert.Equal(["Touched by Star [shown 0 0]"], onBall.Heard);
        Assert.Equal(1, _s.ActiveClones("Spark"));
        Assert.Equal(1, _s.Sound.OverlappingCount);
        Assert.False(item.Object.ActiveSelf);
    }

    [Fact]
    public void A_TouchTarget_function_reaches_the_touching_ball_with_the_items_transform()
    {
        StartRun();
        _s.Ball.SetColor(0);
        // The first entry keeps the default targetTag, which reaches the score. The two NextColor
        // calls take the ball from 0 to 2, one index each, so the parameter 42 is not used as a
        // number of steps.
        Item(i => i.touchFunctions =
        [
            new TouchFunction { functionName = "ChangeScore", functionParameter = 5 },
            new TouchFunction { targetTag = PHGItem.TouchTarget, functionName = "NextColor", functionParameter = 42 },
            new TouchFunction { targetTag = PHGItem.TouchTarget, functionName = "NextColor" },
        ]);
        _s.BallTo(Here);
        Assert.Equal(5, _s.Manager.Score);
        Assert.Equal(2, _s.Ball.colorIndex);
    }

    /// <summary>
    /// The last value is the expected angle, where 0 means that the template's own 30 degrees are
    /// kept. Reverse sets 180, BrainFuck places a star but no switcher, and mode 6 places no star.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Default, "Star", true, 0f)]
    [InlineData(GameMode.Drunk, "Star", true, 0f)]
    [InlineData(GameMode.Reverse, "Star", true, 180f)]
    [InlineData(GameMode.BrainFuck, "Star", true, 0f)]
    [InlineData(GameMode.BrainFuck, "ColorSwitcher", false, 0f)]
    [InlineData(GameMode.Default, "ColorSwitcher", true, 0f)]
    [InlineData(GameMode.Reverse, "ColorSwitcher", true, 180f)]
    [InlineData((GameMode)6, "Star", false, 0f)]
    public void Spawners_place_items_by_mode(GameMode mode, string template, bool spawned, float angle)
    {
        var star = SceneObject.CreateTemplate("Star");
        var switcher = SceneObject.CreateTemplate("ColorSwitcher");
        switcher.Tag = "ColorBall";
        // The templates sit elsewhere and a little turned: the spawner's place wins, the turn stays.
        star.Transform.Position = switcher.Transform.Position = new Vector3(9, 9, 9);
        star.Transform.EulerAngles = switcher.Transform.EulerAngles = new Vector3(0, 0, 30);
        StartRun(mode, s => s.Pooler.ObjectTemplates = [.. s.Pooler.ObjectTemplates, new Pool { Template = star }, new Pool { Template = switcher }]);
        var spawner = new SceneObject("Spawner");
        spawner.Transform.Position = new Vector3(1, 2, 0);
        spawner.Add<PHGItemSpawner>(p => p.itemToSpawn = (template == "Star" ? star : switcher).Transform);
        _s.Step();
        var placed = _s.World.Objects.Where(o => o.Name == template && o.ActiveInHierarchy).ToList();
        Assert.Equal(spawned ? 1 : 0, placed.Count);
        if (!spawned) return;
        Assert.Equal(new Vector3(1, 2, 0), placed[0].Transform.Position);
        Assert.Equal(angle == 0f ? 30f : angle, placed[0].Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_spawner_acts_once_when_its_section_first_shows()
    {
        var star = SceneObject.CreateTemplate("Star");
        StartRun(configure: s => s.Pooler.ObjectTemplates = [.. s.Pooler.ObjectTemplates, new Pool { Template = star }]);
        var spawner = new SceneObject("Spawner");
        spawner.Add<PHGItemSpawner>(p => p.itemToSpawn = star.Transform);
        _s.Step();
        // A spawner that acted on each activation would place a second star after this.
        spawner.SetActive(false);
        spawner.SetActive(true);
        _s.Step(3);
        Assert.Equal(1, _s.ActiveClones("Star"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(7.5f)]
    public void A_section_reports_its_gap_and_the_next_one_follows_at_that_distance(float gap)
    {
        StartRun();
        var section = new SceneObject("Section");
        section.Transform.Position = new Vector3(0, 40, 0);
        section.Add<PHGSection>(s => s.sectionGap = gap);
        _s.Controller.firstSection = section.Transform;
        _s.Step();
        Assert.Equal(gap, _s.Controller.nextSectionGap);
        // The new section is placed from the first one, at Y 40, plus the gap that section
        // reported in the step above: 7.5 gives 47.5, and 0 gives the same place.
        var next = _s.Controller.SpawnObject(_s.Controller.sectionList);
        Assert.Equal(new Vector3(0, 40 + gap, 0), next.Position);
    }

    [Fact]
    public void A_block_that_started_before_the_ball_still_knows_its_colour_at_the_contact()
    {
        // Build() alone, since StartRun() would also start the run and the ball would be in play
        // before the block's first frame.
        _s.Build(s => s.Controller.startDelay = 0);
        // The block's first frame runs while the ball is still switched off.
        var block = Block(2);
        _s.Start(GameMode.Default);
        _s.Ball.SetColor(2);
        _s.BallTo(Here);
        Assert.False(_s.Ball.isDead);
        _ = block;
    }

    [Fact]
    public void Blocks_and_switchers_of_a_new_scene_take_the_new_controllers_colours()
    {
        StartRun();
        Assert.Equal(TestScene.Colours[1], Block(1).Object.Get<SpriteView>()!.Tint);
        _s.Controller.Object.Destroy();
        // Lets the old controller go before a new one appears. A block still using the old list
        // would show Colours[1] below instead of Black.
        _s.Step();
        new SceneObject("Controller2").Add<PHGGameController>(c =>
        {
            c.randomizeColors = false;
            c.colorList = [Colour.White, Colour.Black];
        });
        _s.Step();
        Assert.Equal(Colour.Black, Block(1, There).Object.Get<SpriteView>()!.Tint);
        var switcher = Switcher([0, 1], -Here);
        Assert.Equal(Colour.White, switcher.Object.Get<SpriteView>()!.Tint);
        switcher.NextColor();
        Assert.Equal(Colour.Black, switcher.Object.Get<SpriteView>()!.Tint);
    }

    [Fact]
    public void A_switcher_colour_past_the_list_keeps_its_look()
    {
        StartRun();
        // The switcher starts on Colours[0] though neither entry is 0. NextColor() moves to the
        // second entry, 1, then wraps to the first, 4; that index is taken over but has no colour,
        // so the tint stays at Colours[1].
        var switcher = Switcher([4, 1]);
        var view = switcher.Object.Get<SpriteView>()!;
        Assert.Equal(TestScene.Colours[0], view.Tint);
        switcher.NextColor();
        Assert.Equal(1, switcher.colorIndex);
        Assert.Equal(TestScene.Colours[1], view.Tint);
        switcher.NextColor();
        Assert.Equal(4, switcher.colorIndex);
        Assert.Equal(TestScene.Colours[1], view.Tint);
    }

    [Fact]
    public void A_switcher_shows_a_random_effect_when_taken()
    {
        StartRun();
        var effect = new SceneObject("Boom");
        effect.SetActive(false);
        // With one effect in the list, the random choice can only be this one.
        _s.Manager.Effects = [effect];
        Switcher([0, 1]);
        _s.BallTo(Here);
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void An_item_with_a_sound_source_but_no_clip_plays_nothing()
    {
        StartRun();
        // soundPickup stays unset: the sound is left out, while the Hitmark still appears and no
        // error is logged.
        Item(i => i.soundSourceTag = "Sound");
        _s.BallTo(Here);
        Assert.Equal(0, _s.Sound.OverlappingCount);
        Assert.Equal(1, _s.ActiveClones("Hitmark"));
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_spawner_without_an_item_places_nothing()
    {
        StartRun();
        int before = _s.World.Objects.Count;
        new SceneObject("Spawner").Add<PHGItemSpawner>();
        _s.Step();
        // The one extra object is the spawner itself.
        Assert.Equal(before + 1, _s.World.Objects.Count);
        Assert.Empty(_s.Errors);
    }
}
