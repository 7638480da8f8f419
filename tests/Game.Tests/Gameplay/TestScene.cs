/*
 * Builds a small playable scene by hand, so that a test can drive single rules of the game without
 * loading the real content. The constructor resets the process-wide state, makes the world and
 * starts collecting log messages; Build then creates and wires the objects inside one batch. After
 * that a test calls Start to begin a run and moves time on with Step, Tap or BallTo, which advance
 * the world by fixed frames. Dispose must run at the end, since the log listener is shared by the
 * whole process.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>A small hand-built game scene: camera, manager, controller, ball, pooler and a first section.</summary>
internal sealed class TestScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World World;
    public readonly List<string> Errors = [];
    /// <summary>
    /// Takes every message that is not an error, whatever its level.
    /// </summary>
    public readonly List<string> Infos = [];
    readonly Action<LogLevel, string> _listener;

    public Camera Camera = null!;
    public BlorpManager Manager = null!;
    public PHGGameController Controller = null!;
    public PHGPlayer Ball = null!;
    public Body2D Body = null!;
    public SpriteView BallView = null!;
    public SceneObject FirstSection = null!;
    public ObjectPooler Pooler = null!;
    public SoundSource Sound = null!;
    public SceneObject GameOverCanvas = null!;
    public UiText ScoreText = null!;
    public CustomColorChange Words = null!;

    /// <summary>
    /// The position in this array is the colour index: 0 is red, 2 is blue. The controller's
    /// colours and the words are both built in this order.
    /// </summary>
    public static readonly Colour[] Colours = [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];

    public TestScene(int seed = 1)
    {
        // Comes before the new world, so that nothing kept in statics by an earlier test reaches
        // this one.
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        World = new World(seed);
        _listener = (level, message) => (level == LogLevel.Error ? Errors : Infos).Add(message);
        Log.AddListener(_listener);
    }

    /// <summary>
    /// Each call makes a new sprite, so tests can tell pictures apart by reference. The 16 bytes
    /// are 2 × 2 pixels of 4 bytes.
    /// </summary>
    public static Sprite MakeSprite(string name) => new(name, new Texture(name, 2, 2, new byte[16]));

    /// <summary>Builds the scene; <paramref name="configure"/> may change designer settings before any lifecycle call.</summary>
    public TestScene Build(Action<TestScene>? configure = null, int sectionCount = 1, bool randomize = false)
    {
        // Until the batch ends no lifecycle method runs, so components may be added before the
        // references they need are set.
        World.BeginBatch();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.Add<Camera>();
        var sound = new SceneObject("Sound") { Tag = "Sound" };
        Sound = sound.Add<SoundSource>();

        var poolObj = new SceneObject("Pooler");
        Pooler = poolObj.Add<ObjectPooler>(p => p.ObjectTemplates =
        [
            new Pool { Template = SceneObject.CreateTemplate("Hitmark"), Buffer = 1 },
            new Pool { Template = SceneObject.CreateTemplate("Explosion"), Buffer = 1 },
            new Pool { Template = SceneObject.CreateTemplate("Intervention"), Buffer = 1 },
        ]);

        var player = new SceneObject("Player") { Tag = "Player" };
        Body = player.Add<Body2D>();
        player.Add<CircleTrigger>(c => c.Radius = 0.3f);
        var squash = new SceneObject("Squash", player.Transform);
        var picture = new SceneObject("Picture", squash.Transform);
        BallView = picture.Add<SpriteView>();
        // The coloured object is the picture two levels below the player, which is why BallView,
        // and not a view on the player itself, shows what the ball wears.
        Ball = player.Add<PHGPlayer>(p => p.coloredObject = picture.Transform);
        player.SetActive(false);

        FirstSection = SectionTemplate("First", 5f).Clone(new Vector3(0, 3, 0));
        FirstSection.SetActive(false);

        var gameUi = new SceneObject("GameUI");
        ScoreText = new SceneObject("Score", gameUi.Transform).Add<UiText>(t => t.Text = "0");
        gameUi.SetActive(false);
        var menuUi = new SceneObject("MenuUI");
        GameOverCanvas = new SceneObject("GameOver");
        // The names and the nesting matter: the score text is reached by the path
        // Base/Texts/TextScore.
        var baseObj = new SceneObject("Base", GameOverCanvas.Transform);
        var texts = new SceneObject("Texts", baseObj.Transform);
        new SceneObject("TextScore", texts.Transform).Add<UiText>();
        new SceneObject("TextHighScore", texts.Transform).Add<UiText>();
        var pause = new SceneObject("Pause");

        var managerObj = new SceneObject("Manager");
        Manager = managerObj.Add<BlorpManager>(m =>
        {
            m.Player = player;
            m.GameUI = gameUi;
            m.MenuUI = menuUi;
            m.Memes = [MakeSprite("m0"), MakeSprite("m1"), MakeSprite("m2"), MakeSprite("m3"), MakeSprite("m4")];
        });
        // Word i names colour i, so "w2" stands for blue.
        Words = new SceneObject("ColorText").Add<CustomColorChange>(c =>
            c.Colors = [.. Colours.Select((colour, i) => new AvailableColors { ColorText = "w" + i, ColorValue = colour })]);
        var controllerObj = new SceneObject("Controller") { Tag = "GameController" };
        Controller = controllerObj.Add<PHGGameController>(c =>
        {
            c.BLORPManager = Manager;
            c.CustomColorChange = Words;
            c.playerObject = player.Transform;
            // A copy, so that a reordering of the controller's list cannot change the static array
            // that other scenes read.
            c.colorList = (Colour[])Colours.Clone();
            c.randomizeColors = randomize;
            c.firstSection = FirstSection.Transform;
            var sections = new Sections { sections = [new Spawn { spawnObject = SectionTemplate("Next", 5f).Transform, spawnChance = 1 }] };
            // All four places hold the same object, so a change made through one of them shows in
            // all. With a single entry, each draw can only give "Next".
            c.Sections = [sections, sections, sections, sections];
            c.scoreText = ScoreText;
            c.gameCanvas = gameUi.Transform;
            c.pauseCanvas = pause.Transform;
            c.gameOverCanvas = GameOverCanvas.Transform;
        });
        // Runs last, when every field is filled in, so a test can override any setting or add
        // objects that still wake together with the rest.
        configure?.Invoke(this);
        World.EndBatch();
        return this;
    }

    public static SceneObject SectionTemplate(string name, float gap)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Add<PHGSection>(s => s.sectionGap = gap);
        return t;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Starts a run in a mode and steps past the end-of-frame set-up.</summary>
    public void Start(GameMode mode)
    {
        Manager.SetGameMode((int)mode);
        Step();
    }

    /// <summary>Presses a named button for one frame.</summary>
    public void Tap(string button = "Fire1")
    {
        // Takes two frames: one sees the button down, the other sees it up, so that the next Tap
        // counts as a new press.
        World.Input.Press(button);
        Step();
        World.Input.Release(button);
        Step();
    }

    /// <summary>
    /// Holds the ball still and puts it on <paramref name="place"/>, then steps one frame: the 2D
    /// physics finds the overlaps and calls the contacts, as in play.
    /// </summary>
    public void BallTo(Vector3 place)
    {
        // The body stays kinematic after the call, so gravity does not pull it off the place. A
        // test that wants it to fall again must set the kind back itself.
        Body.Kind = BodyKind.Kinematic;
        Body.Velocity = Vector2.Zero;
        Ball.Transform.Position = place;
        Step();
    }

    /// <summary>Takes the ball out of every contact, far below the column.</summary>
    public void BallAway() => BallTo(new Vector3(0, -500, 0));

    /// <summary>
    /// Counts by exact name, and leaves out objects that are inactive themselves or under an
    /// inactive parent.
    /// </summary>
    public int ActiveClones(string name) => World.Objects.Count(o => o.Name == name && o.ActiveInHierarchy);

    public void Dispose() => Log.RemoveListener(_listener);
}
