using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Prismhop.BannerServer;

/// <summary>
/// A small local server for the game's cross-promotion banner: POST /banner answers which game to
/// promote, GET /icon.png serves its icon, GET /config serves a remote configuration that points
/// the game at this server.
/// </summary>
public static class BannerServerApp
{
    /// <summary>Builds the server from the settings and the command line.</summary>
    public static WebApplication Build(string[] args, BannerServerOptions? options = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        options ??= builder.Configuration.GetSection("BannerServer").Get<BannerServerOptions>() ?? new BannerServerOptions();
        builder.WebHost.UseKestrel(k =>
        {
            // Requests to this server are small forms; anything bigger is refused.
            k.Limits.MaxRequestBodySize = 16 * 1024;
        });
        builder.WebHost.UseUrls($"http://{options.Host}:{options.Port}");
        builder.Services.AddSingleton(options);
        var app = builder.Build();
        Map(app, options);
        return app;
    }

    /// <summary>Starts a server on a free loopback port and returns it with its base address (for tests).</summary>
    public static async Task<(WebApplication App, string BaseAddress)> StartAsync(BannerServerOptions options)
    {
        options.Host = "127.0.0.1";
        options.Port = 0;
        var app = Build(["--Logging:LogLevel:Default=Warning"], options);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, address.TrimEnd('/'));
    }

    static string BaseOf(HttpRequest request) => $"{request.Scheme}://{request.Host}";

    static void Map(WebApplication app, BannerServerOptions o)
    {
        app.MapPost("/banner", async (HttpRequest request, ILogger<BannerServerOptions> log) =>
        {
            await Delay(o);
            string body;
            using (var reader = new StreamReader(request.Body)) body = await reader.ReadToEndAsync();
            o.LastBannerForm = body;
            var form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(body);
            string platform = form.TryGetValue("platform", out var p) ? p.ToString() : "";
            string gameId = form.TryGetValue("gameId", out var g) ? g.ToString() : "";
            log.LogInformation("Banner asked for by {GameId} on {Platform}", gameId, platform);
            if (o.RedirectBannerTo is { Length: > 0 } to) return Results.Redirect(to, permanent: false, preserveMethod: true);
            if (o.BannerStatus >= 400) return Results.Text("banner unavailable", "text/plain", statusCode: o.BannerStatus);
            if (o.BannerBody is not null) return Body(o, o.BannerBody, "application/json");
            string icon = string.IsNullOrEmpty(o.IconUrl) ? BaseOf(request) + "/icon.png" : o.IconUrl;
            return Results.Json(new Dictionary<string, string> { ["name"] = o.Name, ["icon_url"] = icon, ["package_id"] = o.PackageId });
        });

        app.MapGet("/icon.png", async () =>
        {
            await Delay(o);
            if (o.IconStatus >= 400) return Results.Text("no icon", "text/plain", statusCode: o.IconStatus);
            return o.IconKind switch
            {
                "text" => Results.Text("<html>this is not an image</html>", "image/png"),
                "huge" => o.SendLength ? Results.Bytes(new byte[300 * 1024], "image/png") : Body(o, new string('x', 300 * 1024), "image/png"),
                "wide" => Results.Bytes(IconPainter.Png(600, 8, new byte[600 * 8 * 4]), "image/png"),
                _ => Results.Bytes(IconPainter.Icon(Math.Clamp(o.IconSide, 1, 512)), "image/png"),
            };
        });

        // A chain of redirects: /hop/3 sends on to /hop/2 and so on; /hop/0 answers.
        app.MapGet("/hop/{n:int}", (int n) => n > 0 ? Results.Redirect($"/hop/{n - 1}") : Results.Text("{}", "application/json"));

        app.MapGet("/config", async (HttpRequest request) =>
        {
            await Delay(o);
            if (o.ConfigBody is not null) return Body(o, o.ConfigBody, "application/json");
            string banner = string.IsNullOrEmpty(o.ConfigBannerUrl) ? BaseOf(request) + "/banner" : o.ConfigBannerUrl;
            return Results.Text(JsonSerializer.Serialize(new Dictionary<string, object> { ["bannerUrl"] = banner, ["blorp"] = o.ConfigBlorp }), "application/json");
        });
    }

    /// <summary>A text answer, with its length or, when the settings say so, in chunks without one.</summary>
    static IResult Body(BannerServerOptions o, string text, string type)
    {
        if (o.SendLength) return Results.Text(text, type);
        return Results.Stream(async stream =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            for (int at = 0; at < bytes.Length; at += 8192) await stream.WriteAsync(bytes.AsMemory(at, Math.Min(8192, bytes.Length - at)));
        }, type);
    }

    static Task Delay(BannerServerOptions o) => o.DelayMilliseconds > 0 ? Task.Delay(o.DelayMilliseconds) : Task.CompletedTask;
}
