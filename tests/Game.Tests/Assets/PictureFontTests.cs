/*
 * Checks that the font files are present beside the build, that they load, and that bad ones are
 * turned down without an exception. The failure test works in a folder of its own and listens to
 * the process-wide log, which it must put back as it found it.
 */
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Game.Tests.Assets;

public class PictureFontTests
{
    [Theory]
    [InlineData(FontLibrary.CaptionFile)]
    [InlineData(FontLibrary.BodyFile)]
    public void The_font_files_travel_with_the_build_and_are_fonts(string file)
    {
        var path = Path.Combine(FontLibrary.DefaultFolder, file);
        Assert.True(File.Exists(path), path);
        Assert.True(FontLibrary.HasFontSignature(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Load_gives_both_fonts()
    {
        var fonts = FontLibrary.Load();
        Assert.NotNull(fonts.Caption);
        Assert.NotNull(fonts.Body);
        Assert.Equal("Caption", fonts.Caption.Name);
        Assert.True(fonts.Body.Data.Length > 10_000);
    }

    [Fact]
    public void A_missing_or_broken_font_is_logged_and_comes_back_empty()
    {
        var folder = Prismhop.Testing.RunFolder.NewIn("prismhop-fonts");
        Directory.CreateDirectory(folder);
        // Only the body file is written, so the two fonts fail in different ways: the caption
        // cannot be read at all, while the body is read and then refused for its content.
        File.WriteAllText(Path.Combine(folder, FontLibrary.BodyFile), "this is no font at all");
        var errors = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }

        // This setting is static, so its old value is kept and restored in the finally block, even
        // when an assertion fails.
        var quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        Log.AddListener(Listen);
        try
        {
            var fonts = FontLibrary.Load(folder);
            Assert.Null(fonts.Caption);
            Assert.Null(fonts.Body);
            Assert.Contains(errors, e => e.Contains("Caption") && e.Contains("could not be read"));
            Assert.Contains(errors, e => e.Contains("Body") && e.Contains("not a TrueType or OpenType"));
        }
        finally
        {
            Log.RemoveListener(Listen);
            Log.ToStandardError = quiet;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The first two rows are the TrueType and OpenType signatures, and the third is a web font,
    /// which is refused. The last row begins like the first but stops after four bytes, so a
    /// matching start alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O', 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    [InlineData(new byte[] { 0, 1, 0, 0 }, false)]
    public void Font_signatures(byte[] data, bool expected)
    {
        Assert.Equal(expected, FontLibrary.HasFontSignature(data));
    }
}
