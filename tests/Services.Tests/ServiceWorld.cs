using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Services;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Services.Tests;

/// <summary>
/// A fresh engine world with fresh services, as a new process would start, and a small game scene:
/// camera, manager with two reward offers, controller, ball, advertising glue, banner and game
/// services. Service settings are given per test; the data folder is a new temporary one.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World World;
    public readonly List<string> Errors = [];
    public readonly List<string> Infos = [];
    public readonly string DataFolder;
    public readonly SystemUrlOpener Opener = new(launch: false);
    readonly Action<LogLevel, string> _listener;

    public BlorpManager Manager = null!;
    public PHGGameController Controller = null!;
    public PHGPlayer Ball = null!;
    public AdManager Ads = null!;
    public BannerProxy Proxy = null!;
    public SocialManager Social = null!;
    public SceneObject Banner = null!;
    public UiRawImage BannerIcon = null!;
    public UiText BannerLabel = null!;
    public SceneObject ServicesRow = null!;
    public SceneObject[] Offers = null!;
    public SceneObject[] Items = null!;

    public ServiceWorld(params (string Key, string Value)[] settings)
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        _listener = (level, message) => (level == LogLevel.Error ? Errors : Infos).Add(message);
        Log.AddListener(_listener);
        World = new World(1);
        DataFolder = Path.Combine(Path.GetTempPath(), "prismhop-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        var values = new Dictionary<string, string>
        {
            ["ads.loadDelay"] = "0.5",
            // The longest the service allows: a local answer on a machine loaded by runs side by side must not time out.
            ["http.timeout"] = "10",
        };
        foreach (var (k, v) in settings) values[k] = v;
        ServiceHub.Install(new ServiceSettings(values) { DataFolder = DataFolder });
        ServiceHub.Opener = Opener;
    }

    public HouseAds HouseAds => (HouseAds)ServiceHub.Ads;

    public LocalGameServices Games => (LocalGameServices)ServiceHub.Games;

    /// <summary>Builds the scene; <paramref name="configure"/> may change designer settings before any lifecycle call.</summary>
    public ServiceWorld Build(Action<ServiceWorld>? configure = null, string bannerUrl = "")
    {
        World.BeginBatch();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
        new SceneObject("Sound") { Tag = "Sound" }.Add<SoundSource>();
        new SceneObject("Pooler").Add<ObjectPooler>(p => p.ObjectTemplates =
        [
            new Pool { Template = SceneObject.CreateTemplate("Hitmark"), Buffer = 1 },
            new Pool { Template = SceneObject.CreateTemplate("Explosion"), Buffer = 1 },
            new Pool { Template = SceneObject.CreateTemplate("Intervention"), Buffer = 1 },
        ]);

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Add<Body2D>();
        player.Add<CircleTrigger>(c => c.Radius = 0.3f);
        var picture = new SceneObject("Picture", new SceneObject("Squash", player.Transform).Transform);
        picture.Add<SpriteView>();
        Ball = player.Add<PHGPlayer>(p => p.coloredObject = picture.Transform);
        player.SetActive(false);

        var first = SceneObject.CreateTemplate("First");
        first.Add<PHGSection>(s => s.sectionGap = 5f);
        var firstSection = first.Clone(new Vector3(0, 3, 0));
        firstSection.SetActive(false);

        var gameUi = new SceneObject("GameUI");
        var score = new SceneObject("Score", gameUi.Transform).Add<UiText>();
        gameUi.SetActive(false);
        var menuUi = new SceneObject("MenuUI");
        var gameOver = new SceneObject("GameOver");
        var texts = new SceneObject("Texts", new SceneObject("Base", gameOver.Transform).Transform);
        new SceneObject("TextScore", texts.Transform).Add<UiText>();
        new SceneObject("TextHighScore", texts.Transform).Add<UiText>();
        gameOver.SetActive(false);

        Offers = [new SceneObject("Offer1", menuUi.Transform), new SceneObject("Offer2", menuUi.Transform)];
        Items = [new SceneObject("Item1"), new SceneObject("Item2")];
        foreach (var item in Items) item.SetActive(false);

        var managerObj = new SceneObject("Manager");
        Manager = managerObj.Add<BlorpManager>(m =>
        {
            m.Player = player;
            m.GameUI = gameUi;
            m.MenuUI = menuUi;
            m.Memes = [Sprite("m0"), Sprite("m1"), Sprite("m2"), Sprite("m3")];
            m.AdButtons =
            [
                new AdButtons { RewardType = Reward.Background, AdObject = Offers[0], ItemObject = Items[0] },
                new AdButtons { RewardType = Reward.Background2, AdObject = Offers[1], ItemObject = Items[1] },
            ];
        });
        var controllerObj = new SceneObject("Controller") { Tag = "GameController" };
        Controller = controllerObj.Add<PHGGameController>(c =>
        {
            c.BLORPManager = Manager;
            c.playerObject = player.Transform;
            c.colorList = [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];
            c.randomizeColors = false;
            c.firstSection = firstSection.Transform;
            var next = SceneObject.CreateTemplate("Next");
            next.Add<PHGSection>(s => s.sectionGap = 5f);
            var sections = new Sections { sections = [new Spawn { spawnObject = next.Transform, spawnChance = 1 }] };
            c.Sections = [sections, sections, sections, sections];
            c.scoreText = score;
            c.gameCanvas = gameUi.Transform;
            c.gameOverCanvas = gameOver.Transform;
        });

        Banner = new SceneObject("Banner", menuUi.Transform);
        BannerIcon = new SceneObject("Icon", Banner.Transform).Add<UiRawImage>();
        BannerLabel = new SceneObject("Label", Banner.Transform).Add<UiText>(t => t.Text = "SCENE LABEL");
        Banner.SetActive(false);
        Proxy = new SceneObject("BannerProxy").Add<BannerProxy>(b =>
        {
            b.Banner = Banner;
            b.Url = bannerUrl;
        });
        Ads = new SceneObject("AdManager").Add<AdManager>(m =>
        {
            m.BannerIcon = BannerIcon;
            m.BannerLabel = BannerLabel;
        });
        ServicesRow = new SceneObject("GameServices");
        ServicesRow.SetActive(false);
        Social = new SceneObject("SocialManager").Add<SocialManager>(s => s.Services = [ServicesRow]);
        configure?.Invoke(this);
        World.EndBatch();
        return this;
    }

    static Sprite Sprite(string name) => new(name, new Texture(name, 2, 2, new byte[16]));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// Steps frames until every HTTP request, and whatever its callback started, has been answered
    /// on the main thread. Waits on the transfers themselves, never on a clock. A transfer that has
    /// ended is not yet answered: its callback runs in a later frame, so the count of undelivered
    /// requests decides, not the transfers' tasks.
    /// </summary>
    public void Settle()
    {
        for (int round = 0; round < 20; round++)
        {
            Step(2);
            if (ServiceHub.Http.Undelivered == 0)
            {
                // Two more frames for work the last callbacks posted.
                Step(2);
                if (ServiceHub.Http.Undelivered == 0) return;
                continue;
            }
            Assert.True(ServiceHub.Http.Idle().Wait(TimeSpan.FromSeconds(30)), "an HTTP transfer never ended");
        }
        Assert.Fail("the network kept starting transfers");
    }

    /// <summary>Starts a run, lets the death of the ball happen by a contact with a segment of another colour.</summary>
    public void StartAndDie(GameMode mode = GameMode.Default)
    {
        Manager.SetGameMode((int)mode);
        Step(2);
        var killer = new SceneObject("Segment");
        killer.Transform.Position = Ball.Transform.Position;
        killer.Add<BoxTrigger>(b => b.Size = new Vector2(2f, 2f));
        killer.Add<PHGBlock>(b => b.colorIndex = 99);
        Step(2);
        Assert.True(Ball.IsDestroyed, "the ball did not die on the segment");
    }

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events(string name) =>
        Analytics.Recent.Where(e => e.Name == name).ToList();

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        GameSetup.ResetProcessState();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
