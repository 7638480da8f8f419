using Prismhop.Services;

namespace Prismhop.Services.Tests;

/// <summary>The HTTP client is made by the first request: a game that sends none never starts the HTTP stack, and one that does gets its banner as before.</summary>
public sealed class LazyHttpTests : IClassFixture<BannerServerFixture>
{
    readonly BannerServerFixture _server;

    public LazyHttpTests(BannerServerFixture server)
    {
        _server = server;
        server.Reset();
    }

    [Fact]
    public void A_game_with_the_local_configuration_and_no_banner_address_never_makes_the_client()
    {
        using var w = new ServiceWorld().Build();
        w.Settle();
        w.World.RunFrames(30);
        Assert.False(ServiceHub.Http.HasClient, "the HTTP client was made without a request");
        Assert.False(w.Banner.ActiveSelf);
    }

    [Fact]
    public void The_first_request_makes_the_client_and_the_banner_arrives()
    {
        _server.Options.Name = "Lazy loop";
        // The configuration is asked for as the ad manager wakes, inside Build; the client is made
        // on the transfer's own thread, so only after the answer is it certain to exist.
        using var w = new ServiceWorld(("remoteConfig.url", _server.BaseAddress + "/config")).Build();
        w.Settle();
        Assert.True(ServiceHub.Http.HasClient);
        Assert.True(w.Banner.ActiveSelf);
        Assert.Equal("LAZY LOOP", w.BannerLabel.Text);
        Assert.Empty(w.Errors);
    }
}
