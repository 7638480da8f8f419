/*
 * Exercises the service classes directly, with input made up in each test: image bytes, JSON text,
 * addresses, settings files and configuration files. The tests that count errors add a listener to
 * the static Log and take it off again in a finally block. The settings tests also work in a
 * temporary folder of their own, deleted in the same block. The last two tests use a ServiceWorld
 * instead, whose DataFolder holds the files and whose Step lets a pending answer arrive.
 */
using System.Text.Json;
using Prismhop.Engine;

namespace Prismhop.Services.Tests;

/// <summary>The stand-ins' own rules: settings, the PNG check, JSON depth, the opener, the local configuration.</summary>
public sealed class StandInTests
{
    /// <summary>
    /// Builds 40 bytes that start like a PNG: the signature at 0, the IHDR length at 8, its type at
    /// 12, width at 16 and height at 20, all big-endian. Everything after byte 23 stays zero and
    /// there is no image data, so the result serves header checks but cannot be decoded.
    /// </summary>
    static byte[] PngHeader(uint width, uint height)
    {
        var bytes = new byte[40];
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        sig.CopyTo(bytes, 0);
        // The length field counts only the IHDR data: 4 bytes of width, 4 of height and 5
        // single-byte fields make 13.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// 512 is still taken and 513 is not, on either side. Zero is refused as well, and 0xFFFFFFFF
    /// would turn into -1 in a signed int, which a check of the upper limit alone would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData(512u, 512u, true)]
    [InlineData(1u, 1u, true)]
    [InlineData(513u, 10u, false)]
    [InlineData(10u, 513u, false)]
    [InlineData(0u, 10u, false)]
    [InlineData(0xFFFFFFFFu, 1u, false)]
    public void Icons_are_taken_only_up_to_512_pixels_a_side(uint width, uint height, bool taken) =>
        Assert.Equal(taken, PngCheck.TryReadHeader(PngHeader(width, height), out _, out _, out _));

    [Fact]
    public void Anything_without_the_PNG_signature_is_refused_before_decoding()
    {
        // The padding makes this 50 bytes, longer than the 40-byte header the other test has
        // accepted, so the signature and not the length must cause the refusal.
        var gif = "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray().Concat(new byte[40]).ToArray();
        Assert.False(PngCheck.TryDecode(gif, "x", out var texture, out var problem));
        Assert.Null(texture);
        Assert.Equal("Icon is not a PNG image", problem);
        // Here the signature and the size are good and only the image data is missing, so the
        // failure has to come from the decoding step, with its own message.
        var truncated = PngHeader(4, 4);
        Assert.False(PngCheck.TryDecode(truncated, "x", out _, out var broken));
        Assert.StartsWith("Icon could not be decoded", broken);
    }

    [Fact]
    public void A_drawn_icon_decodes_into_a_texture_of_its_declared_size()
    {
        var png = Prismhop.BannerServer.IconPainter.Icon(64);
        Assert.True(PngCheck.TryDecode(png, "icon", out var texture, out _));
        Assert.Equal((64, 64), (texture!.Width, texture.Height));
        // IconPainter writes 255 as the fourth byte of each pixel, so index 3 is the alpha of the
        // first pixel.
        Assert.Equal(255, texture.Pixels[3]);
    }

    [Fact]
    public void Network_JSON_deeper_than_the_limit_is_refused()
    {
        // The outer object counts as one level and the arrays make up the rest: Nest(3) gives
        // {"a":[[]]}.
        string Nest(int depth) => new string('[', depth - 1).Insert(0, "{\"a\":") + new string(']', depth - 1) + "}";
        // Nesting of exactly MaxDepth must parse; the result is disposable, hence the using with
        // an empty body.
        using (ServiceJson.ParseObject(Nest(ServiceJson.MaxDepth))) { }
        Assert.ThrowsAny<JsonException>(() => ServiceJson.ParseObject(Nest(ServiceJson.MaxDepth + 1)));
        Assert.ThrowsAny<JsonException>(() => ServiceJson.ParseObject(""));
    }

    /// <summary>
    /// Besides the wrong schemes, the refused cases cover an address with no scheme, an empty one
    /// and one with no host. The first case shows that a space in the path is no reason to refuse.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a b", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("https:///nohost", false)]
    public void Only_http_and_https_reach_the_opener(string url, bool opened)
    {
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        Log.ToStandardError = false;
        Log.AddListener(listen);
        try
        {
            var opener = new SystemUrlOpener(launch: false);
            Assert.Equal(opened, opener.Open(url));
            // Each address ends in one of two ways: an entry in Opened, or one logged error. A
            // refusal that logged nothing would fail here.
            Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
            Assert.Equal(opened ? 0 : 1, errors.Count);
        }
        finally
        {
            // Log is static, so a listener left behind would go on collecting messages from later
            // tests.
            Log.RemoveListener(listen);
        }
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_no_shell()
    {
        // The address holds a semicolon, spaces, an ampersand and $(x), all of which a shell would
        // act on. It must come out unchanged as a single entry of ArgumentList.
        var start = SystemUrlOpener.OpenerFor("https://example.org/?q=a;rm -rf ~&b=$(x)");
        Assert.False(start.UseShellExecute);
        Assert.Equal(["https://example.org/?q=a;rm -rf ~&b=$(x)"], start.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so Arguments has
        // to stay empty.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_command_line_wins()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prismhop-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The comment ends at the \n, so playerName on the next line must still be read. The array
        // under "bad" is not a value a setting can hold.
        File.WriteAllText(Path.Combine(folder, ServiceSettings.FileName), "{ \"ads.fill\": 0.25, \"ads.failLoads\": true, // a comment\n \"gameservices.playerName\": \"Ann\", \"bad\": [1] }");
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        Log.ToStandardError = false;
        Log.AddListener(listen);
        try
        {
            var s = ServiceSettings.Load(folder, ["ads.fill=0.75", "nonsense"]);
            Assert.Equal(0.75, s.GetNumber("ads.fill", 1, 0, 1));
            Assert.True(s.GetBool("ads.failLoads", false));
            Assert.Equal("Ann", s.GetString("gameservices.playerName", "Player"));
            // One error is for the array under "bad", the other for "nonsense", which has no
            // equals sign. Neither stops the good settings from loading.
            Assert.Equal(2, errors.Count);
            s.Set("ads.fill", "1.5");
            // 1.5 lies outside the range 0 to 1 passed in, so the number read is 1.0 and a third
            // error is logged.
            Assert.Equal(1.0, s.GetNumber("ads.fill", 1, 0, 1));
            Assert.Equal(3, errors.Count);
        }
        finally
        {
            Log.RemoveListener(listen);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first text is broken JSON; the second is valid JSON whose root is an array and not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "{ not json")]
    [InlineData("[]", "[]")]
    public void A_settings_file_that_cannot_be_read_gives_one_error_and_defaults(string text, string _)
    {
        string folder = Path.Combine(Path.GetTempPath(), "prismhop-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ServiceSettings.FileName), text);
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        Log.ToStandardError = false;
        Log.AddListener(listen);
        try
        {
            var s = ServiceSettings.Load(folder, []);
            Assert.Equal(1.0, s.GetNumber("ads.fill", 1, 0, 1));
            Assert.Single(errors);
            // Loading must leave the unreadable file where it is, so that it can still be repaired
            // by hand.
            Assert.True(File.Exists(Path.Combine(folder, ServiceSettings.FileName)));
        }
        finally
        {
            Log.RemoveListener(listen);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_an_address_the_configuration_is_read_from_the_local_file_on_a_later_frame()
    {
        using var w = new ServiceWorld();
        File.WriteAllText(Path.Combine(w.DataFolder, RemoteConfigService.LocalFileName), "{\"bannerUrl\": \"http://127.0.0.1:9/b\", \"blorp\": true}");
        var config = new RemoteConfigService(ServiceHub.Http, "", Path.Combine(w.DataFolder, RemoteConfigService.LocalFileName));
        var heard = new List<ConfigResponse>();
        config.FetchCompleted += heard.Add;
        config.FetchConfigs(new AdManager.UserAttributes(), new AdManager.AppAttributes());
        // The answer must not arrive inside FetchConfigs itself, so a caller can finish its own
        // work first; the next Step delivers it.
        Assert.Empty(heard);
        w.Step();
        // Comparing the whole list also proves that the event was raised just once.
        Assert.Equal([new ConfigResponse(ConfigStatus.Success, ConfigOrigin.Local, null)], heard);
        Assert.True(config.GetBool("blorp"));
        Assert.Equal("http://127.0.0.1:9/b", config.GetString("bannerUrl"));

        // A later fetch that fails keeps what the last good one gave.
        File.WriteAllText(Path.Combine(w.DataFolder, RemoteConfigService.LocalFileName), "broken");
        config.FetchConfigs(new AdManager.UserAttributes(), new AdManager.AppAttributes());
        w.Step();
        Assert.Equal(ConfigStatus.Failed, heard[^1].Status);
        Assert.True(config.GetBool("blorp"));
    }

    [Fact]
    public void Analytics_events_are_written_one_JSON_object_a_line_with_time_name_and_parameters()
    {
        using var w = new ServiceWorld().Build();
        w.Manager.SetGameMode((int)GameMode.Reverse);
        var lines = File.ReadAllLines(Path.Combine(w.DataFolder, ServiceHub.AnalyticsFileName));
        // Assert.Single also shows that building the world wrote no event of its own.
        using var doc = JsonDocument.Parse(Assert.Single(lines));
        var root = doc.RootElement;
        Assert.Equal("GameMode", root.GetProperty("event").GetString());
        Assert.Equal("Reverse", root.GetProperty("parameters").GetProperty("mode").GetString());
        Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
    }
}
