using System.Numerics;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Game.Content;

/// <summary>
/// The services' part of the game scene: the advertising glue, the cross-promotion banner in the
/// menu, the reward offers with the backgrounds they unlock, and the game-services buttons of the
/// game-over screen.
/// </summary>
internal static class ServiceSceneParts
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The leaderboards the view lists, one per mode, in the menu's order.</summary>
    public static readonly LeaderboardInfo[] Leaderboards =
    [
        new("highed_scores", "CLASSIC"),
        new("reverse_scores", "REVERSE"),
        new("drunk_scores", "DRUNK"),
        new("brain_scores", "BRAINF*CK"),
    ];

    public static readonly LeaderboardInfo[] Achievements =
    [
        new("noob", "NOOB"),
        new("scrublord", "SCRUBLORD"),
        new("snup", "SNUP"),
        new("euphoria", "EUPHORIA"),
        new("destroyer", "DESTROYER"),
    ];

    /// <summary>Adds the services to a game scene being built; the manager's reward entries are filled in here.</summary>
    public static void AddToGame(GameAssets a, SceneObject camera, SceneObject menuUi, SceneObject gameOverCanvas, BlorpManager manager)
    {
        OverlayUi.Font ??= a.FetchedCaption;
        if (GameSession.Autoplay && ServiceHub.Ads is HouseAds houseAds) houseAds.AutoClose = true;
        if (ServiceHub.Games is LocalGameServices local && local.Leaderboards.Count == 0)
        {
            local.Leaderboards.AddRange(Leaderboards);
            local.Achievements.AddRange(Achievements);
        }

        var banner = BuildBanner(a, menuUi, out var icon, out var label);
        var proxyObject = new SceneObject("BannerProxy");
        var proxy = proxyObject.Add<BannerProxy>(b => b.Banner = banner);
        banner.Get<UiButton>()!.Clicked += proxy.Open;

        var adObject = new SceneObject("AdManager");
        var ads = adObject.Add<AdManager>(m =>
        {
            m.BannerIcon = icon;
            m.BannerLabel = label;
        });

        manager.AdButtons = BuildRewards(a, camera, menuUi, ads);

        var services = BuildServiceButtons(a, gameOverCanvas);
        new SceneObject("SocialManager").Add<SocialManager>(s => s.Services = [services]);
    }

    /// <summary>The banner: the promoted game's icon and name on a button, hidden until a banner has arrived.</summary>
    static SceneObject BuildBanner(GameAssets a, SceneObject menuUi, out UiRawImage icon, out UiText label)
    {
        var banner = UiKit.Rect(menuUi.Transform, "Banner", Bottom, new Vector2(0, 56), new Vector2(420, 84));
        banner.Add<UiImage>(i =>
        {
            i.Sprite = a.Pictures.Button;
            i.Colour = Palette.Panel;
        });
        banner.Add<UiButton>();
        var iconObject = UiKit.Rect(banner.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(64, 64));
        icon = iconObject.Add<UiRawImage>(r => r.RaycastTarget = false);
        UiKit.Text(banner.Transform, "More", "MORE GAMES", new Vector2(0f, 1f), new Vector2(160, -20), new Vector2(200, 24), 18, a.Body, new Colour(1, 1, 1, 0.6f), outline: false);
        label = UiKit.Text(banner.Transform, "Label", "", new Vector2(0f, 0.5f), new Vector2(220, -8), new Vector2(300, 44), 34, a.FetchedCaption);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>Two offers of a rewarded video, each unlocking a background for the rest of the process.</summary>
    static AdButtons[] BuildRewards(GameAssets a, SceneObject camera, SceneObject menuUi, AdManager ads)
    {
        var burst = new SceneObject("RewardSunburst", camera.Transform);
        burst.Transform.LocalPosition = new Vector3(0, 0, 19);
        PictureViews.Add(burst, a.Pictures.Sunburst, 30f, -90, new Colour(0.55f, 0.3f, 1f, 0.35f));
        burst.Add<Spin>(s => s.DegreesPerSecond = 12f);
        burst.SetActive(false);

        var glow = new SceneObject("RewardGlow", camera.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0, 19);
        PictureViews.Add(glow, a.Pictures.Sunburst, 30f, -89, new Colour(0.1f, 0.9f, 1f, 0.3f));
        glow.Add<Spin>(s => s.DegreesPerSecond = -30f);
        glow.SetActive(false);

        var first = UiKit.Button(menuUi.Transform, "RewardSunburst", "AD: VIOLET SKY", Bottom, new Vector2(-132, 138), new Vector2(250, 62), a, Palette.Panel, () => ads.ShopV4VC((int)Reward.Background), 24);
        var second = UiKit.Button(menuUi.Transform, "RewardGlow", "AD: CYAN STORM", Bottom, new Vector2(132, 138), new Vector2(250, 62), a, Palette.Panel, () => ads.ShopV4VC((int)Reward.Background2), 24);
        first.Object.SetActive(false);
        second.Object.SetActive(false);
        return
        [
            new AdButtons { RewardType = Reward.Background, AdObject = first.Object, ItemObject = burst },
            new AdButtons { RewardType = Reward.Background2, AdObject = second.Object, ItemObject = glow },
        ];
    }

    /// <summary>The leaderboard and achievement buttons of the game-over screen, shown at every game over.</summary>
    static SceneObject BuildServiceButtons(GameAssets a, SceneObject gameOverCanvas)
    {
        var row = UiKit.Rect(gameOverCanvas.Transform, "GameServices", Centre, new Vector2(0, -345), new Vector2(440, 80));
        UiKit.Button(row.Transform, "Leaderboard", "LEADERBOARD", Centre, new Vector2(-112, 0), new Vector2(216, 72), a, Palette.Cyan, () => SocialManager.Instance.AuthenticateLead(), 26);
        UiKit.Button(row.Transform, "Achievements", "ACHIEVEMENTS", Centre, new Vector2(112, 0), new Vector2(216, 72), a, Palette.Yellow, () => SocialManager.Instance.AuthenticateAch(), 26);
        row.Add<SignedInOnly>();
        row.SetActive(false);
        return row;
    }
}
