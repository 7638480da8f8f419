/*
 * These tests run the banner, icon and configuration requests over real HTTP against a server on
 * the loopback address. The fixture starts that server once for the class, and its Options object
 * decides each answer, so a test sets the options, builds a ServiceWorld that reads its
 * configuration from the server, and lets it settle. The configuration supplies the banner
 * address, the banner answer supplies the icon address, and label, icon and visibility follow from
 * there. Some tests use an HttpService of their own, whose answers arrive only when the world is
 * stepped.
 */
using System.Text;
using Prismhop.BannerServer;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>The banner server on a free loopback port, for one test class.</summary>
public sealed class BannerServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The running server answers from this very object, so a test can change it between two
    /// requests. It must be altered in place; a new object would not reach the server.
    /// </summary>
    public BannerServerOptions Options { get; } = new();

    public string BaseAddress { get; private set; } = "";

    Microsoft.AspNetCore.Builder.WebApplication? _app;

    /// <summary>
    /// The address is known only once the server is running, as the port is picked at the start.
    /// </summary>
    public async Task InitializeAsync() => (_app, BaseAddress) = await BannerServerApp.StartAsync(Options);

    public async Task DisposeAsync()
    {
        // The field is still null when the start failed, and then there is nothing to stop.
        if (_app is not null) await _app.DisposeAsync();
    }

    /// <summary>Puts every answer back to a good one.</summary>
    public void Reset()
    {
        // Name and package id are copied from fresh options, while the others are set to fixed
        // values here. An option that a test changes and this method leaves out would carry over
        // into the next test.
        var fresh = new BannerServerOptions();
        Options.Name = fresh.Name;
        Options.PackageId = fresh.PackageId;
        Options.IconUrl = "";
        Options.BannerStatus = 200;
        Options.BannerBody = null;
        Options.IconStatus = 200;
        Options.IconKind = "png";
        Options.IconSide = 128;
        Options.ConfigBannerUrl = "";
        Options.ConfigBlorp = false;
        Options.ConfigBody = null;
        Options.DelayMilliseconds = 0;
        Options.RedirectBannerTo = null;
        Options.SendLength = true;
        Options.LastBannerForm = null;
    }
}

/// <summary>Banner, icon and configuration round trips against the real banner server, good answers and bad.</summary>
public sealed class BannerServerTests : IClassFixture<BannerServerFixture>
{
    readonly BannerServerFixture _server;

    /// <summary>
    /// xUnit runs this before each test, so the resets happen between tests although the server is
    /// shared.
    /// </summary>
    public BannerServerTests(BannerServerFixture server)
    {
        _server = server;
        server.Reset();
    }

    string Banner => _server.BaseAddress + "/banner";

    string Config => _server.BaseAddress + "/config";

    /// <summary>
    /// The address of the configuration comes first and the test's own settings follow it.
    /// </summary>
    ServiceWorld WorldWithServer(params (string, string)[] extra) =>
        new([("remoteConfig.url", Config), .. extra]);

    /// <summary>
    /// The label shows the name in capitals while the cached banner keeps it as sent, so the
    /// conversion belongs to the display and not to the data.
    /// </summary>
    [Fact]
    public void The_configuration_points_at_the_server_whose_banner_shows_icon_and_upper_case_label()
    {
        _server.Options.Name = "Orbit bounce";
        _server.Options.ConfigBlorp = true;
        using var w = WorldWithServer().Build();
        w.Settle();
        Assert.Equal(Banner, w.Proxy.Url);
        Assert.True(BlorpMasterRace.BlorpEnabled);
        Assert.True(w.Banner.ActiveSelf);
        Assert.Equal("ORBIT BOUNCE", w.BannerLabel.Text);
        Assert.NotNull(w.BannerIcon.Texture);
        Assert.Equal(128, w.BannerIcon.Texture!.Width);
        Assert.Equal("Orbit bounce", BannerProxy.Cached!.name);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The two calls follow each other without a frame between them, so the second is made while
    /// the first is still under way. Each must still raise its own event.
    /// </summary>
    [Fact]
    public void Fetches_are_not_merged_each_good_answer_brings_its_own_icon_and_event()
    {
        using var w = WorldWithServer().Build(bannerUrl: "");
        var heard = new List<string>();
        BannerProxy.BannerUpdated += (_, name) => heard.Add(name);
        w.Settle();
        w.Proxy.CacheBanner();
        w.Proxy.CacheBanner();
        w.Settle();
        // One from the configuration's fetch, two asked for here; the empty first address brought none.
        Assert.Equal(["Orbit Bounce", "Orbit Bounce", "Orbit Bounce"], heard);
    }

    /// <summary>
    /// The cached banner is set although the listener threw, which shows that the data is stored
    /// before listeners are called and the banner becomes visible only after them.
    /// </summary>
    [Fact]
    public void A_listener_that_fails_leaves_the_banner_hidden_and_the_failure_logged()
    {
        using var w = WorldWithServer().Build();
        BannerProxy.BannerUpdated += (_, _) => throw new InvalidOperationException("listener broke");
        w.Settle();
        Assert.False(w.Banner.ActiveSelf);
        Assert.Contains(w.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
        Assert.NotNull(BannerProxy.Cached);
    }

    [Fact]
    public void In_the_real_game_menu_a_tap_on_the_arrived_banner_opens_the_store_page_and_sends_the_event()
    {
        // Build is not called here, because GameSetup.Install and the game scene supply the
        // objects that the other tests get from it.
        using var w = WorldWithServer();
        Prismhop.Game.Content.GameSetup.Install(w.World, null, autoplay: false, withMusic: false);
        w.World.Scenes.LoadNow(Prismhop.Game.Content.GameScenes.Game);
        w.Settle();
        var banner = Lookup.ByPath("MenuUI/Banner");
        Assert.NotNull(banner);
        Assert.Equal("ORBIT BOUNCE", banner!.Transform.Descendant("Label")!.Object.Get<UiText>()!.Text);
        Assert.Equal(128, banner.Transform.Descendant("Icon")!.Object.Get<UiRawImage>()!.Texture!.Width);

        // A pointer tap on the middle of the banner, through the engine's input and UI.
        var items = new UiDrawList();
        w.World.Ui.CollectDrawList(items);
        var button = banner.Get<UiButton>();
        RectF rect = default;
        // The draw list is the place to find where the button lies on the screen. Were it missing,
        // the rectangle would stay empty and the tap would land at the origin, so the check on the
        // opened page would fail.
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Control == button) rect = items[i].Rect;
        }
        var centre = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Down and up each need a frame, since a tap is recognised from the change between them.
        w.World.Input.SetPointer(centre, down: true);
        w.Step();
        w.World.Input.SetPointer(centre, down: false);
        w.Step();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quillmark.orbitbounce"], w.Opener.Opened);
        Assert.Equal("Orbit Bounce", Assert.Single(w.Events("Banner")).Parameters["game"]);
        Assert.Equal("platform=Android&gameId=com.quillmark.prismhop", _server.Options.LastBannerForm);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The id contains characters that have a meaning in an address. Unescaped, "&amp;id=other"
    /// would add a second parameter and "#z" would cut off the rest; escaped, they become %26, %3D,
    /// %2F, %3F and %23 and stay part of the one id.
    /// </summary>
    [Fact]
    public void A_tap_opens_the_store_page_with_the_id_escaped_and_sends_the_banner_event()
    {
        _server.Options.PackageId = "com.evil&id=other/../x?y#z";
        using var w = WorldWithServer(("store.pageUrl", "https://store.example/apps?id=")).Build();
        w.Settle();
        w.Proxy.Open();
        Assert.Equal(["https://store.example/apps?id=com.evil%26id%3Dother%2F..%2Fx%3Fy%23z"], w.Opener.Opened);
        var tap = Assert.Single(w.Events("Banner"));
        Assert.Equal("Orbit Bounce", tap.Parameters["game"]);
        Assert.Contains(w.Infos, m => m.StartsWith("Opening https://store.example/", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_status_while_a_banner_is_cached_is_logged_and_the_banner_stays_shown()
    {
        using var w = WorldWithServer().Build();
        w.Settle();
        _server.Options.BannerStatus = 503;
        // The new name makes the test sharper: a label that still reads ORBIT BOUNCE proves that
        // nothing of the failed answer was taken over.
        _server.Options.Name = "Other";
        w.Proxy.CacheBanner();
        w.Settle();
        Assert.Contains(w.Errors, e => e.Contains("503", StringComparison.Ordinal));
        Assert.True(w.Banner.ActiveSelf);
        Assert.Equal("ORBIT BOUNCE", w.BannerLabel.Text);
    }

    [Fact]
    public void When_the_first_request_of_the_process_fails_the_banner_is_hidden()
    {
        _server.Options.BannerStatus = 404;
        // The banner is switched on beforehand, so that finding it inactive shows that the failure
        // hid it.
        using var w = WorldWithServer().Build(w => w.Banner.SetActive(true));
        w.Settle();
        Assert.False(w.Banner.ActiveSelf);
        Assert.Null(BannerProxy.Cached);
        Assert.Contains(w.Errors, e => e.Contains("404", StringComparison.Ordinal));

        // Without a banner a tap does nothing.
        w.Proxy.Open();
        Assert.Empty(w.Opener.Opened);
        Assert.Empty(w.Events("Banner"));
    }

    /// <summary>
    /// Each case gives a way for the icon to fail and a piece of the message expected in the log.
    /// "404" sets the icon's status, while the other three choose what kind of picture is sent.
    /// </summary>
    [Theory]
    [InlineData("text", "not a PNG")]
    [InlineData("huge", "larger than the limit")]
    [InlineData("wide", "600 x 8")]
    [InlineData("404", "404")]
    public void An_icon_that_fails_leaves_icon_label_and_banner_but_the_new_banner_is_cached(string kind, string logged)
    {
        if (kind == "404") _server.Options.IconStatus = 404;
        else _server.Options.IconKind = kind;
        _server.Options.PackageId = "com.new.game";
        using var w = WorldWithServer().Build();
        w.Settle();
        Assert.Contains(w.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.False(w.Banner.ActiveSelf);
        Assert.Equal("SCENE LABEL", w.BannerLabel.Text);
        Assert.Null(w.BannerIcon.Texture);
        // Tapping opens the page of the new package id, which shows that the banner was cached
        // before its icon was fetched, even though nothing of it is displayed.
        w.Proxy.Open();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.new.game"], w.Opener.Opened);
    }

    /// <summary>
    /// The bodies are empty, no JSON, an array instead of an object, an object cut short, and valid
    /// JSON nested ten levels deep. All of them must be refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"name\": ")]
    [InlineData("{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":1}}}}}}}}}}")]
    public void A_banner_answer_that_is_not_a_usable_object_keeps_the_cached_banner(string body)
    {
        using var w = WorldWithServer().Build();
        w.Settle();
        // The first good banner is in before the bad answer is asked for.
        var before = BannerProxy.Cached;
        Assert.NotNull(before);
        _server.Options.BannerBody = body;
        w.Proxy.CacheBanner();
        w.Settle();
        // Banner data compares equal by content, so only a check on the same object shows that the
        // cached one was not replaced.
        Assert.Same(before, BannerProxy.Cached);
        Assert.Contains(w.Errors, e => e.Contains("Routine", StringComparison.Ordinal) || e.Contains("Json", StringComparison.Ordinal));
        Assert.True(w.Banner.ActiveSelf);
    }

    /// <summary>
    /// With a length sent, the size is known before the body is read; without one, it shows only
    /// while reading. Both ways must end in the same message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_huge_banner_answer_is_cut_off_at_the_limit_and_logged(bool sendLength)
    {
        _server.Options.SendLength = sendLength;
        // 70 * 1024 characters are 71680 bytes, above the limit of 65536 even without the JSON
        // around them.
        _server.Options.BannerBody = "{\"name\":\"" + new string('x', 70 * 1024) + "\"}";
        using var w = WorldWithServer().Build();
        w.Settle();
        Assert.Null(BannerProxy.Cached);
        Assert.Contains(w.Errors, e => e.Contains("larger than the limit of 65536 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// The icon has a limit of its own, 256 * 1024 = 262144 bytes. As no length is announced, the
    /// excess can only be noticed while the data comes in.
    /// </summary>
    [Fact]
    public void A_huge_icon_sent_in_chunks_is_cut_off_on_the_stream()
    {
        _server.Options.SendLength = false;
        _server.Options.IconKind = "huge";
        using var w = WorldWithServer().Build();
        w.Settle();
        Assert.Contains(w.Errors, e => e.Contains("larger than the limit of 262144 bytes", StringComparison.Ordinal));
        Assert.False(w.Banner.ActiveSelf);
    }

    /// <summary>
    /// The name is a number and the last member is missing; both become empty strings, and the
    /// unknown "extra" is ignored. The banner is still shown, with an empty label, since its icon
    /// loads.
    /// </summary>
    [Fact]
    public void Members_of_the_wrong_type_or_missing_stay_empty()
    {
        _server.Options.BannerBody = "{\"name\": 42, \"extra\": true, \"icon_url\": \"" + _server.BaseAddress + "/icon.png\"}";
        using var w = WorldWithServer().Build();
        w.Settle();
        Assert.Equal(new BannerData("", _server.BaseAddress + "/icon.png", ""), BannerProxy.Cached);
        Assert.Equal("", w.BannerLabel.Text);
        Assert.True(w.Banner.ActiveSelf);
    }

    [Fact]
    public void A_slow_server_times_out_with_a_logged_error_and_frames_go_on_meanwhile()
    {
        // The time-out is long enough that no stall of a busy machine lets it pass before the frames are stepped.
        _server.Options.DelayMilliseconds = 4000;
        // The server waits 4 s and the time-out is 2 s, so the time-out strikes first. The five
        // frames before it must not be held up by the waiting transfer.
        using var w = WorldWithServer(("http.timeout", "2")).Build();
        w.Step(5);
        // Five frames ran while the transfer was still waiting on the server.
        Assert.True(ServiceHub.Http.Undelivered >= 1);
        Assert.True(ServiceHub.Http.InFlight >= 1);
        w.Settle();
        Assert.Contains(w.Errors, e => e.Contains("timed out", StringComparison.Ordinal));
        Assert.Equal("", w.Proxy.Url);
    }

    [Fact]
    public void An_unreachable_server_is_logged_and_the_configuration_still_completes()
    {
        // A port nobody listens on: bound by this test and never listened on, so it refuses every
        // connection and, held until the end, no other process side by side can take it meanwhile.
        using var holder = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 asks the system for a free port; the number it chose is read back on the next
        // line.
        holder.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)holder.LocalEndPoint!).Port;
        using var w = new ServiceWorld(("remoteConfig.url", $"http://127.0.0.1:{port}/config")).Build(bannerUrl: "http://127.0.0.1:" + port + "/banner");
        // Set to true so that the later check shows that a failed configuration still completes
        // and resets the switch to its default.
        BlorpMasterRace.BlorpEnabled = true;
        w.Settle();
        Assert.Contains(w.Errors, e => e.Contains("Cannot reach", StringComparison.Ordinal));
        Assert.False(BlorpMasterRace.BlorpEnabled);
        Assert.Equal("", w.Proxy.Url);
    }

    /// <summary>
    /// Values of the wrong type are not converted: "yes" does not count as true and 17 does not
    /// become text. Each one falls back to its default and logs its own error.
    /// </summary>
    [Fact]
    public void A_configuration_of_the_wrong_types_reads_the_defaults_and_says_so()
    {
        _server.Options.ConfigBody = "{\"bannerUrl\": 17, \"blorp\": \"yes\"}";
        using var w = WorldWithServer().Build();
        BlorpMasterRace.BlorpEnabled = true;
        w.Settle();
        Assert.False(BlorpMasterRace.BlorpEnabled);
        Assert.Equal("", w.Proxy.Url);
        Assert.Contains(w.Errors, e => e.Contains("'bannerUrl' should be a string", StringComparison.Ordinal));
        Assert.Contains(w.Errors, e => e.Contains("'blorp' should be true or false", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each hop of the test address stands for one redirect, so three still succeed and the fourth
    /// is one too many.
    /// </summary>
    [Theory]
    [InlineData(3, WebResult.Success)]
    [InlineData(4, WebResult.NetworkError)]
    public void Redirects_are_followed_three_times_at_most(int hops, WebResult result)
    {
        var http = new HttpService();
        using var w = new ServiceWorld().Build();
        var request = http.Get(_server.BaseAddress + "/hop/" + hops);
        Wait(w, http);
        Assert.Equal(result, request.Result);
        if (result != WebResult.Success) Assert.Contains("Too many redirects", request.Error);
    }

    /// <summary>
    /// The second case fails without reaching any server, but its failure takes the same route: the
    /// request is done only after a frame has delivered it.
    /// </summary>
    [Theory]
    [InlineData("/config")]
    [InlineData("not a web address")]
    public void A_request_counts_as_undelivered_until_its_answer_has_reached_the_main_thread(string path)
    {
        var http = new HttpService();
        using var w = new ServiceWorld().Build();
        var request = http.Get(path.StartsWith('/') ? _server.BaseAddress + path : path);
        // The request counts from the moment Get returns, so code that waits for zero cannot miss
        // one that has just been made.
        Assert.Equal(1, http.Undelivered);
        // The transfer has ended and handed its answer over, but no frame has run it yet.
        WaitForTransfers(http);
        Assert.Equal(0, http.InFlight);
        Assert.Equal(1, http.Undelivered);
        Assert.False(request.IsDone);
        w.Step();
        Assert.True(request.IsDone);
        Assert.Equal(0, http.Undelivered);
    }

    [Fact]
    public void A_redirected_banner_post_keeps_its_form()
    {
        using var w = WorldWithServer().Build();
        w.Settle();
        // The form from the start-up request is cleared, so the one checked at the end must come
        // from the redirected posts.
        _server.Options.LastBannerForm = null;
        _server.Options.Name = "Moved";
        _server.Options.RedirectBannerTo = Banner + "?again";
        w.Proxy.CacheBanner();
        // The server redirects every banner post, also the redirected one: more than three hops fail.
        w.Settle();
        Assert.Contains(w.Errors, e => e.Contains("Too many redirects", StringComparison.Ordinal));
        Assert.StartsWith("platform=Android&gameId=", _server.Options.LastBannerForm);
    }

    /// <summary>
    /// The server itself is reached over plain http and redirects to https. The error text is
    /// checked as well, because a failed connection would also give NetworkError.
    /// </summary>
    [Fact]
    public void A_redirect_to_another_scheme_is_refused()
    {
        var http = new HttpService();
        using var w = new ServiceWorld().Build();
        _server.Options.RedirectBannerTo = "https://127.0.0.1:1/banner";
        var request = http.PostForm(Banner, [new("platform", "Android")]);
        Wait(w, http);
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Contains("another scheme", request.Error);
    }

    /// <summary>
    /// The form is compared as one text, so the order of the fields counts. In the id the space
    /// becomes "+" and "&amp;" becomes "%26", which keeps the id a single value.
    /// </summary>
    [Fact]
    public void The_banner_request_is_a_form_with_platform_then_the_game_id()
    {
        using var w = WorldWithServer(("gameservices.storeId", "com.quillmark.prism hop&x")).Build();
        w.Settle();
        Assert.Equal("platform=Android&gameId=com.quillmark.prism+hop%26x", _server.Options.LastBannerForm);
    }

    /// <summary>
    /// Waiting for the transfers alone is not enough: their answers are handed over on the main
    /// thread, which happens while the world is stepped.
    /// </summary>
    static void Wait(ServiceWorld w, HttpService http)
    {
        WaitForTransfers(http);
        w.Step(2);
    }

    /// <summary>
    /// Blocks without stepping a frame, so finished answers stay undelivered, which one test relies
    /// on. After 30 s Wait returns false and the test fails instead of hanging.
    /// </summary>
    static void WaitForTransfers(HttpService http) => Assert.True(http.Idle().Wait(TimeSpan.FromSeconds(30)), "an HTTP transfer never ended");
}
