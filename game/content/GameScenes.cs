/*
 * Builds the object trees of the start menu and the game scene in code. Register first runs
 * Prepare, which fills the shared assets, templates and tinted ball pictures, then hands the world
 * one builder per scene; the builders read those statics, so Prepare has to have finished before
 * either scene loads. BuildGame creates objects in the order they need one another: player, first
 * section and canvases, then the manager that holds them, then the controller that holds the
 * manager, and last the buttons and panels that call into both. Helpers below it fill the single
 * screens, effects and section lists.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Content;

/// <summary>Builds the two scenes of the game.</summary>
public static class GameScenes
{
    /// <summary>
    /// These names are the keys for both Register and Scenes.Load, so a scene loaded under any
    /// other text would not reach its builder.
    /// </summary>
    public const string StartMenu = "PH_StartMenu";
    public const string Game = "PH_Game";

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards: offsets from Top are negative to
    /// come down into the screen, offsets from Bottom positive.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Held for the whole of Prepare, so a second caller waits until the first has finished and
    /// then finds the same assets and returns.
    /// </summary>
    static readonly object PrepareGate = new();
    static Templates? _templates;
    /// <summary>
    /// Runs parallel to Pictures.BallsMeme, index for index. It outlives a scene, so both builders
    /// share it, and both need at least one entry because they show index 0.
    /// </summary>
    static Sprite[]? _memes;

    /// <summary>
    /// Null until Prepare has run, which is also the one place that sets it; the same goes for the
    /// templates below.
    /// </summary>
    internal static GameAssets Assets { get; private set; } = null!;

    internal static Templates Templates => _templates!;

    /// <summary>Registers both scenes with the world; assets are made once per process.</summary>
    internal static void Register(World world, GameAssets assets)
    {
        // Comes first because the next call is given _templates, which is null until Prepare has
        // made it.
        Prepare(assets);
        PicturesAhead.Name(world, assets, _templates!);
        QuickRestart.Bind(world);
        // The builder is passed, not called: nothing of the scene exists until the world runs it.
        world.Scenes.Register(StartMenu, BuildStartMenu);
        world.Scenes.Register(Game, BuildGame);
    }

    /// <summary>Builds the templates and the coloured ball pictures for a set of assets, once.</summary>
    internal static void Prepare(GameAssets assets)
    {
        lock (PrepareGate)
        {
            // Compares the instance, not its contents: the same object again costs nothing, while
            // a different one rebuilds the templates and pictures from scratch.
            if (ReferenceEquals(Assets, assets)) return;
            Assets = assets;
            _templates = new Templates(assets);
            // This and the dressing below stand before the loops on purpose: the first loop reads
            // OverlaySceneParts.Pools, and PrepareCloning should meet templates in their final
            // shape. Put any further change to a template above the loops too.
            OverlaySceneParts.Prepare(assets, _templates);
            ColourPatternViews.Dress(_templates);
            // The game's first frame clones every pooled kind and the first sections: their copiers are made here, on the loader's thread.
            // Pooled kinds are handed out again after a restart, like the sections, rather than made anew.
            foreach (var pool in (Pool[])[.. _templates.Pools, .. OverlaySceneParts.Pools])
            {
                if (pool.Template is null) continue;
                pool.Template.ReusesDestroyedClones = true;
                pool.Template.PrepareCloning();
            }
            foreach (var section in _templates.Sections.Values) section.PrepareCloning();
            var colours = Palette.Obstacles;
            _memes = new Sprite[assets.Pictures.BallsMeme.Length];
            for (int i = 0; i < _memes.Length; i++)
            {
                // Picture i takes obstacle colour i, and pictures beyond the palette keep their
                // own look: with four colours and six pictures, indices 4 and 5 stay untinted.
                _memes[i] = i < colours.Length ? ShapeArt.Tinted(assets.Pictures.BallsMeme[i], colours[i], $"meme-{i}") : assets.Pictures.BallsMeme[i];
            }
        }
    }

    // ---- The start menu ----------------------------------------------------------------

    static void BuildStartMenu(World world)
    {
        var a = Assets;
        var startCamera = MainCamera(a);
        MenuSceneParts.FitStartScreen(MenuSceneParts.Backdrops(startCamera, a));
        var canvas = UiKit.Canvas("StartCanvas", 0);
        MenuSceneParts.FitToScreen(canvas);
        UiKit.Text(canvas.Transform, "Title", "PRISMHOP", Top, new Vector2(0, -230), new Vector2(520, 140), 96, a.Caption, Palette.Accent);
        UiKit.Text(canvas.Transform, "Tagline", "MATCH THE COLOUR. OR ELSE.", Top, new Vector2(0, -320), new Vector2(520, 60), 28, a.Body);
        var ball = UiKit.Image(canvas.Transform, "Ball", _memes![0], Centre, new Vector2(0, 20), new Vector2(200, 200));
        ball.Object.Add<Spin>(s => s.DegreesPerSecond = 25f);
        // Real and Fake are two looks of the same ball, tinted and plain, so both must use the
        // same index.
        ball.Object.Add<BlorpMasterRace>(b => b.Content = new BlorpContent { Real = _memes[0], Fake = MenuSceneParts.PlainBalls(a)[0] });
        var prompt = UiKit.Text(canvas.Transform, "Prompt", "TAP TO START", Bottom, new Vector2(0, 220), new Vector2(520, 80), 44, a.Caption);
        prompt.Object.Add<PHGTextByPlatform>();
        var menu = new SceneObject("StartMenu");
        menu.Add<StartPrompt>(p => p.Prompt = prompt);
        // Counts the idle time on this screen and loads the game scene as a demo when it runs out;
        // any press sets the count back to zero.
        menu.Add<DemoStarter>();
        if (a.MenuMusic is not null) MenuSceneParts.Sampler(MusicSource("MenuMusic", a.MenuMusic));
    }

    // ---- The game ----------------------------------------------------------------------

    static void BuildGame(World world)
    {
        // Runs before the first object of the scene is made; its counterpart AddToGame runs last,
        // when the mode buttons exist.
        ReplaySession.SceneBuilding(world);
        var a = Assets;
        var t = Templates;
        var camera = MainCamera(a);

        var sound = new SceneObject("Sound") { Tag = "Sound" };
        sound.Add<SoundSource>();

        var floor = new SceneObject("KillFloor");
        floor.Add<BoxTrigger>(b => b.Size = new Vector2(40f, 0.4f));
        // The index lies far outside the colour list, so the floor is not a block that a ball
        // could match by colour.
        floor.Add<PHGBlock>(b => b.colorIndex = 99);
        floor.Add<KillFloor>();

        var poolerObject = new SceneObject("ObjectPooler");
        poolerObject.Add<ObjectPooler>(p => p.ObjectTemplates = t.Pools);

        var music = new SceneObject("Music") { Tag = "Music" };
        music.Add<PHGGlobalMusic>();
        // Gets no clip here. The same source goes to the manager, together with the list of
        // tracks, and to MenuSceneParts.Sampler further down.
        var samplerSource = music.Add<SoundSource>(s => s.Loop = true);

        // The ball: body and trigger on the root, the picture two levels down so the squash has a parent to scale.
        var player = new SceneObject("Player") { Tag = "Player" };
        // The first section is placed at y -1.4, so the ball waits 1.2 units below that section's
        // origin; move one and the other has to be checked.
        player.Transform.Position = new Vector3(0, -2.6f, 0);
        player.Add<Body2D>();
        player.Add<CircleTrigger>(c => c.Radius = 0.3f);
        var squash = new SceneObject("Squash", player.Transform);
        var picture = new SceneObject("Picture", squash.Transform);
        PictureViews.Add(picture, _memes![0], 0.68f, 20);
        MenuSceneParts.SwitchBallPictures(picture, _memes, MenuSceneParts.PlainBalls(a));
        ColourPatternViews.Mark(picture);
        // The scale is passed as a plain number, so it must be read after the picture has been set
        // up, and a later change of scale would not reach the plan. The plan is made whether or
        // not the mode is on; the warm-up itself is run here just when it is.
        ColourPatternViews.PlanWarmUp(t, [.. _memes, .. MenuSceneParts.PlainBalls(a)], picture.Transform.LocalScale.X);
        if (ColourPatterns.IsOn) ColourPatternViews.WarmUp();
        player.Add<PHGPlayer>(p =>
        {
            p.coloredObject = picture.Transform;
            p.soundJump = a.Jump;
            // A gentler push where gravity is gentler keeps Drunk's hops inside a ring.
            p.jumpPowerReverse = 8f;
        });
        player.Add<BallHold>();
        // Player and first section are built switched off and passed on by reference, the player
        // to the manager and the controller, the section to the controller, so the menu can stand
        // without a ball behind it.
        player.SetActive(false);

        // Low enough that the score above it stays clear of the first ring.
        var first = t.Sections["RingOfFour"].Clone(new Vector3(0, -1.4f, 0));
        first.SetActive(false);

        // Interface.
        var menuUi = BuildMenuUi(a, out var modeButtons);
        // The canvases stack by number, higher over lower: menu 5, game 10, colour word 20, READY
        // and GO 25, pause 30, game over 40. A new canvas has to find its place in this order.
        var gameUi = UiKit.Canvas("GameUI", 10, active: false);
        MenuSceneParts.FitToScreen(gameUi);
        var field = MenuSceneParts.Playfield(gameUi.Transform);
        var score = UiKit.Text(field.Transform, "Score", "0", Top, new Vector2(0, -80), new Vector2(400, 110), 88, a.Caption);
        MenuSceneParts.MirrorInReverse(score.Object);
        var pauseCanvas = UiKit.Canvas("PauseCanvas", 30);
        var gameOverCanvas = UiKit.Canvas("GameOverCanvas", 40);
        var colorText = UiKit.Canvas("ColorText", 20, active: false);
        MenuSceneParts.FitToScreen(colorText);
        // Low on the screen, clear of the obstacles coming down from the top.
        var word = UiKit.Text(colorText.Transform, "Word", "", Bottom, new Vector2(0, 170), new Vector2(500, 100), 72, a.Caption);
        // The component is kept because the controller needs it too; its words and colours come as
        // pairs from MakeWords.
        var words = word.Object.Add<CustomColorChange>(c => c.Colors = MakeWords());
        ColourPatternViews.AddWordChips(word);

        var managerObject = new SceneObject("BlorpManager");
        var manager = managerObject.Add<BlorpManager>(m =>
        {
            m.HitClips = a.HitClips;
            m.HitmarkSound = a.HitmarkSound;
            m.StartSound = a.StartSound;
            m.ColorText = colorText;
            m.Player = player;
            m.GameUI = gameUi;
            m.MenuUI = menuUi;
            m.SamplerSource = samplerSource;
            m.Music = a.Music;
            // The manager gets an array of its own, so reordering or replacing entries there
            // cannot change _memes, which the next scene build reads again.
            m.Memes = (Sprite[])_memes.Clone();
            m.Effects = BuildSceneEffects(camera, a);
            m.Backgrounds = MenuSceneParts.Backdrops(camera, a);
        });
        if (a.MenuMusic is not null)
        {
            managerObject.Add<SoundSource>(s =>
            {
                s.Clip = a.MenuMusic;
                s.Loop = true;
                s.Volume = 0.8f;
                // A scene that starts its run at once never shows the menu: its track would open a
                // stream (a renderer warming up, a megabyte) only to be stopped in the first frame.
                s.PlayOnActivate = !GameSession.LaunchPending;
            });
        }

        var controllerObject = new SceneObject("GameController") { Tag = "GameController" };
        // Needs the manager, the word component, the player, the first section and the canvases,
        // so it is added after them; the pause screen in turn needs this controller and is filled
        // later.
        var controller = controllerObject.Add<PHGGameController>(c =>
        {
            c.BLORPManager = manager;
            c.CustomColorChange = words;
            c.playerObject = player.Transform;
            c.colorList = Palette.Obstacles;
            c.firstSection = first.Transform;
            c.Sections = SectionsPerMode(t);
            c.scoreText = score;
            // This is a template rather than an object of the scene, and a new one is made with
            // each build of the game scene.
            c.readyGoEffect = ReadyGoTemplate(a).Transform;
            c.gameCanvas = gameUi.Transform;
            c.pauseCanvas = pauseCanvas.Transform;
            c.gameOverCanvas = gameOverCanvas.Transform;
            c.soundGameOver = a.GameOverSound;
        });

        for (int i = 0; i < modeButtons.Length; i++)
        {
            // The handler captures a variable, not its value at that moment. With i itself, each
            // button would read it after the loop has ended and ask for mode 4 of 0 to 3; a copy
            // per pass keeps each button's own number.
            int mode = i;
            modeButtons[i].Clicked += () => manager.SetGameMode(mode);
        }
        var pauseButton = UiKit.Button(field.Transform, "PauseButton", "II", new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(84, 84), a, Palette.Panel, () => controller.Pause(true), 40);
        // Pointer only: in a run Space and the pad jump, and Cancel pauses.
        pauseButton.Navigation = UiNavigation.None;
        // One loader serves both the pause and the game-over screen, so it is made before either
        // is filled.
        var loader = MenuSceneParts.Loader(a);
        BuildPause(pauseCanvas, a, controller, loader);
        BuildGameOver(gameOverCanvas, a, loader);
        // Has to follow the block that adds the menu track to the manager's object; without menu
        // music the lookup finds no source and null is passed.
        MenuSceneParts.Sampler(samplerSource, managerObject.Get<SoundSource>());
        // Finds the two texts by the names BuildMenuUi gives them. Renaming either there makes the
        // lookup return null and the build fail at this line.
        MenuSceneParts.AddShop(a, menuUi, [menuUi.Transform.Descendant("Title")!.Object, menuUi.Transform.Descendant("Pick")!.Object, .. modeButtons.Select(b => b.Object)]);
        ColourPatternViews.AddSwitch(a, menuUi);
        MenuSceneParts.Focus(menuUi, modeButtons[0].Object);
        ReplayMenu.AddWatchButtons(a, menuUi, modeButtons);
        ServiceSceneParts.AddToGame(a, camera, menuUi, gameOverCanvas, manager);
        OverlaySceneParts.AddToGame(camera, poolerObject.Get<ObjectPooler>()!, manager);
        PicturesAhead.NameScene(world, gameOverCanvas, pauseCanvas, gameUi, colorText, camera);

        new SceneObject("Launcher").Add<ModeLauncher>();
        // A replay plays the recorded presses, the bot's among them.
        if ((GameSession.Autoplay || GameSession.Demo) && !ReplaySession.IsPlaying) new SceneObject("Autoplay").Add(BotAhead.Take());
        // Watches the demo from inside the run: a press by the player leads back to the start
        // menu, and a lost run loads the game again in a random mode.
        if (GameSession.Demo) new SceneObject("Demo").Add<DemoDirector>();
        ReplaySession.AddToGame(world, modeButtons);
    }

    static SceneObject MainCamera(GameAssets a)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = 8.5f;
            c.Background = Palette.Backdrop;
        });
        return camera;
    }

    /// <summary>
    /// Used by the start menu; the game scene puts its menu track on the manager's object instead,
    /// with the same loop, volume and launch rule.
    /// </summary>
    static SoundSource MusicSource(string name, AudioClip clip)
    {
        var obj = new SceneObject(name) { Tag = "Music" };
        obj.Add<PHGGlobalMusic>();
        return obj.Add<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0.8f;
            s.PlayOnActivate = !GameSession.LaunchPending;
        });
    }

    /// <summary>
    /// The button's index is the mode number: BuildGame passes it to SetGameMode, and
    /// SectionsPerMode lists its entries in the same order. Labels, colours and section lists must
    /// therefore be reordered together.
    /// </summary>
    static SceneObject BuildMenuUi(GameAssets a, out UiButton[] modeButtons)
    {
        var menu = UiKit.Canvas("MenuUI", 5);
        MenuSceneParts.FitToScreen(menu);
        UiKit.Text(menu.Transform, "Title", "PRISMHOP", Top, new Vector2(0, -150), new Vector2(520, 130), 88, a.Caption, Palette.Accent);
        UiKit.Text(menu.Transform, "Pick", "PICK YOUR POISON", Top, new Vector2(0, -240), new Vector2(520, 50), 30, a.Body);
        string[] labels = ["CLASSIC", "REVERSE", "DRUNK", "BRAINF*CK"];
        Colour[] colours = [Palette.Cyan, Palette.Magenta, Palette.Yellow, Palette.Violet];
        modeButtons = new UiButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // The centres lie 118 apart at 110, -8, -126 and -244, which leaves a gap of 22
            // between buttons 96 high. No handler is given because the manager does not exist yet;
            // BuildGame attaches it through Clicked.
            modeButtons[i] = UiKit.Button(menu.Transform, "Mode" + labels[i], labels[i], Centre, new Vector2(0, 110 - i * 118), new Vector2(360, 96), a, colours[i], null, 40);
        }
        UiKit.Panel(menu);
        return menu;
    }

    static void BuildPause(SceneObject canvas, GameAssets a, PHGGameController controller, SceneObject loader)
    {
        UiKit.Panel(canvas);
        UiKit.Backdrop(canvas.Transform, "Dim", a, new Colour(0, 0, 0, 0.6f));
        UiKit.Text(canvas.Transform, "Title", "PAUSED", Centre, new Vector2(0, 180), new Vector2(500, 120), 84, a.Caption, Palette.Accent);
        var resume = UiKit.Button(canvas.Transform, "Resume", "RESUME", Centre, new Vector2(0, 20), new Vector2(340, 96), a, Palette.Cyan, controller.Unpause);
        // The loader gives the clock back before the menu loads, so nothing stops in the menu.
        var menu = UiKit.Button(canvas.Transform, "Menu", "MENU", Centre, new Vector2(0, -100), new Vector2(340, 96), a, Palette.Panel, null);
        // The loader's method is passed by name; nameof keeps that text in step when the method is
        // renamed.
        MenuSceneParts.Leave(menu, loader, nameof(PHGLoadLevel.LoadLevel));
        // The names must match the children made above, so renaming one means changing it here as
        // well.
        OverlaySceneParts.FadingPause(canvas, "Dim", "Title", "Resume", "Menu");
        MenuSceneParts.Focus(canvas, resume.Object);
    }

    static void BuildGameOver(SceneObject canvas, GameAssets a, SceneObject loader)
    {
        UiKit.Panel(canvas);
        // The texts and buttons hang from this backdrop rather than from the canvas, which is why
        // the paths given to Intro start with Base.
        var baseRect = UiKit.Backdrop(canvas.Transform, "Base", a, new Colour(0.05f, 0.02f, 0.08f, 0.72f));
        UiKit.Text(baseRect.Transform, "Title", "WASTED", Centre, new Vector2(0, 250), new Vector2(520, 140), 110, a.Caption, Palette.Danger);
        var texts = UiKit.Fill(baseRect.Transform, "Texts");
        UiKit.Text(texts.Transform, "TextScore", "SCORE 0", Centre, new Vector2(0, 110), new Vector2(520, 80), 56, a.Caption);
        UiKit.Text(texts.Transform, "TextHighScore", "HIGH SCORE 0", Centre, new Vector2(0, 40), new Vector2(520, 60), 36, a.Body, Palette.Accent);
        var again = UiKit.Button(baseRect.Transform, "Restart", "AGAIN", Centre, new Vector2(0, -110), new Vector2(340, 96), a, Palette.Magenta, null);
        var menu = UiKit.Button(baseRect.Transform, "Menu", "MENU", Centre, new Vector2(0, -230), new Vector2(340, 96), a, Palette.Panel, null);
        MenuSceneParts.Leave(again, loader, nameof(PHGLoadLevel.RestartLevel));
        MenuSceneParts.Leave(menu, loader, nameof(PHGLoadLevel.LoadLevel));
        // Must stay ahead of Intro, whose list names Base/Retry: no other line of this method adds
        // a button of that name.
        QuickRestart.AddButton(baseRect.Transform, a, canvas);
        MenuSceneParts.Intro(canvas, "", "Base/Title", "Base/Texts", "Base/Restart", "Base/Retry", "Base/Menu");
        MenuSceneParts.Focus(canvas, again.Object);
    }

    static SceneObject[] BuildSceneEffects(SceneObject camera, GameAssets a)
    {
        var burst = new SceneObject("SunburstFlash", camera.Transform);
        // The camera stands at z -10, so a local z of 10 puts the burst at world z 0, and the
        // mark's 5 puts it at -5, nearer the camera. As children of the camera, both follow it up
        // the run.
        burst.Transform.LocalPosition = new Vector3(0, 0, 10);
        PictureViews.Add(burst, a.Pictures.Sunburst, 27f, -50, new Colour(1f, 0.9f, 0.3f, 0.35f));
        burst.Add<Spin>(s => s.DegreesPerSecond = 60f);
        burst.Add<BlorpEffect>(e => e.EffectTime = 0.7f);
        burst.SetActive(false);

        var mark = new SceneObject("BigHitmark", camera.Transform);
        mark.Transform.LocalPosition = new Vector3(0, 0, 5);
        PictureViews.Add(mark, a.Pictures.Hitmark, 5.4f, 45);
        mark.Add<PopAndFade>(p => p.Duration = 0.45f);
        // Equal to the fade's Duration: PopAndFade reaches zero alpha at 0.45 seconds, just as the
        // effect's time is up. Change both together.
        mark.Add<BlorpEffect>(e => e.EffectTime = 0.45f);
        mark.SetActive(false);
        return [burst, mark];
    }

    /// <summary>
    /// Where READY? and GO! stand, as a share of the view's height: below the waiting ball, under
    /// the band where the start caption and the first stamp land, so the three never pile up.
    /// </summary>
    internal const float ShoutHeight = 0.11f;

    static SceneObject ReadyGoTemplate(GameAssets a)
    {
        var root = SceneObject.CreateTemplate("ReadyGo");
        root.Add<Canvas>(c =>
        {
            c.ReferenceSize = UiKit.Reference;
            c.MatchHeight = 0.5f;
            // Under the pause and game-over screens: a pause made during the count shows its panel clear.
            c.SortingOrder = 25;
        });
        root.Add<UiRect>(r =>
        {
            // Anchors at opposite corners stretch the root over the whole canvas, so the height
            // share of the two pictures is measured against the full view.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        });
        root.Add<PlayfieldScaling>();
        var ready = SceneObject.CreateTemplate("Ready", root.Transform);
        ready.Add<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, ShoutHeight);
            // The width is fixed and the height follows the picture's proportions: a picture of 4
            // by 1 becomes 400 by 100. The lower bound on the divisor keeps a picture of zero
            // width from dividing by zero.
            r.SizeDelta = new Vector2(400, 400 * a.Pictures.Ready.Size.Y / MathF.Max(a.Pictures.Ready.Size.X, 1e-3f));
        });
        ready.Add<UiImage>(i => i.Sprite = a.Pictures.Ready);
        ready.Add<MirrorInReverse>();
        var go = SceneObject.CreateTemplate("Go", root.Transform);
        go.Add<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, ShoutHeight);
            r.SizeDelta = new Vector2(300, 300 * a.Pictures.Go.Size.Y / MathF.Max(a.Pictures.Go.Size.X, 1e-3f));
        });
        go.Add<UiImage>(i => i.Sprite = a.Pictures.Go);
        go.Add<MirrorInReverse>();
        // The template starts with Ready showing and Go hidden; the sequence below holds both, so
        // it can change from one to the other.
        go.SetActive(false);
        root.Add<ReadyGoSequence>(s =>
        {
            s.Ready = ready;
            s.Go = go;
        });
        return root;
    }

    /// <summary>
    /// Pairs word i with colour i. Palette.Words needs at least as many entries as
    /// Palette.Obstacles, or the indexing throws; surplus words are ignored.
    /// </summary>
    static AvailableColors[] MakeWords()
    {
        var colours = Palette.Obstacles;
        var words = new AvailableColors[colours.Length];
        for (int i = 0; i < words.Length; i++) words[i] = new AvailableColors { ColorText = Palette.Words[i], ColorValue = colours[i] };
        return words;
    }

    /// <summary>
    /// The position in the result is the mode number, in the order of the menu's buttons: classic,
    /// reverse, drunk, brainf*ck.
    /// </summary>
    internal static Sections[] SectionsPerMode(Templates t)
    {
        // Turns names and weights into spawn entries that point at the shared templates, not at
        // clones; each name must be a key of t.Sections. The weights of the four lists add up to
        // 17, 13, 14 and 16, so the same weight is a different share in each: RingOfFour's 3 is
        // 3/17 in the first and 3/13 in the second.
        Sections Of(params (string Name, int Weight)[] entries) => new()
        {
            sections = [.. entries.Select(e => new Spawn { spawnObject = t.Sections[e.Name].Transform, spawnChance = e.Weight })],
        };
        return
        [
            // Left out where the search over the ball's flights finds no way through for some colour:
            // the twin rings and the cross (turning one way round) in Default and BrainFuck, the twin
            // rings, the triangle and the two lanes in Reverse, the cross in Drunk.
            Of(("RingOfFour", 3), ("SwingingRing", 2), ("TurningSquare", 2), ("Triangle", 2), ("DotCircle", 2), ("SlidingBars", 2), ("TwoLanes", 1), ("ShuttleGate", 1), ("Hexagon", 2)),
            Of(("RingOfFour", 3), ("SwingingRing", 1), ("Cross", 2), ("TurningSquare", 2), ("DotCircle", 2), ("SlidingBars", 1), ("ShuttleGate", 1), ("Hexagon", 1)),
            Of(("RingOfFour", 3), ("SwingingRing", 2), ("TurningSquare", 2), ("Triangle", 1), ("DotCircle", 2), ("SlidingBars", 2), ("ShuttleGate", 1), ("Hexagon", 1)),
            Of(("RingOfFour", 3), ("SwingingRing", 2), ("TurningSquare", 2), ("Triangle", 1), ("DotCircle", 2), ("SlidingBars", 2), ("TwoLanes", 1), ("ShuttleGate", 1), ("Hexagon", 2)),
        ];
    }
}
