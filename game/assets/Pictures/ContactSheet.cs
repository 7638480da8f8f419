/*
 * Builds a single review texture from a picture set. Build sizes a canvas from the sprite count,
 * then paints in layers, since later paint covers earlier: background, then per sprite a
 * checkerboard, the fitted sprite and its label, and last two rows of balls. DrawFitted places
 * each sprite, large or small.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Assets;

/// <summary>
/// One picture showing every sprite on a checkerboard with its label, plus the balls tinted in
/// play colours at full size and at about the size they have on a phone, to judge them at a glance.
/// </summary>
public static class ContactSheet
{
    const int Cell = 256;
    const int Gap = 24;
    const int Columns = 8;
    const int LabelHeight = 22;

    public static readonly Colour[] PreviewTints =
        [Palette.Hex(0x2ee6d6), Palette.Hex(0xffd23f), Palette.Hex(0xff3f8e), Palette.Hex(0x8a4dff)];

    public static Texture Build(PictureSet set)
    {
        var items = set.All();
        // Rounds up, so 9 sprites take (9 + 7) / 8 = 2 rows.
        var rows = (items.Count + Columns - 1) / Columns;
        var stride = Cell + Gap;
        // Large ball, gap, 70 pixels for the 60-pixel copy, then a gap before the next row: 374 in
        // all.
        var tintRowHeight = Cell + Gap + 70 + Gap;
        var width = Columns * stride + Gap;
        var height = Gap + rows * (stride + LabelHeight) + 2 * tintRowHeight;
        var sheet = new PaintCanvas(width, height);
        sheet.FillAll(new Solid(Palette.Hex(0x30303a)));

        for (var i = 0; i < items.Count; i++)
        {
            var (label, sprite) = items[i];
            var x = Gap + i % Columns * stride;
            // Item 9 lands in column 1, row 1, at x = 24 + 280 = 304 and y = 24 + 302 = 326.
            var y = Gap + i / Columns * (stride + LabelHeight);
            Checker(sheet, x, y, Cell, Cell);
            DrawFitted(sheet, sprite, x, y, Cell, Cell, null);
            Label(sheet, label, x, y + Cell + 6);
        }

        // The balls as they look in play: tinted, big and at phone size.
        var top = Gap + rows * (stride + LabelHeight);
        TintedRow(sheet, set.BallsMeme, top, Palette.Hex(0x0d0b1a));
        TintedRow(sheet, set.BallsPlain, top + tintRowHeight, Palette.Hex(0x0d0b1a));
        return sheet.ToTexture("ContactSheet");
    }

    /// <summary>
    /// Tinted copies fill the left columns and white-tinted ones follow from column balls.Length,
    /// so four balls use all eight columns. Tints repeat when there are more balls than colours.
    /// </summary>
    static void TintedRow(PaintCanvas sheet, Sprite[] balls, int top, Colour backdrop)
    {
        var stride = Cell + Gap;
        sheet.Fill(new RoundRect(new Vector2(sheet.Width * 0.5f, top + (Cell + 70 + Gap) * 0.5f), new Vector2(sheet.Width * 0.5f - Gap * 0.5f, (Cell + 70 + Gap) * 0.5f), 12), backdrop);
        for (var i = 0; i < balls.Length; i++)
        {
            var tint = PreviewTints[i % PreviewTints.Length];
            DrawFitted(sheet, balls[i], Gap + i * stride, top, Cell, Cell, tint);
            DrawFitted(sheet, balls[i], Gap + (balls.Length + i) * stride, top, Cell, Cell, Colour.White);
            DrawFitted(sheet, balls[i], Gap + i * stride + Cell / 2 - 30, top + Cell + Gap / 2, 60, 60, tint);
            DrawFitted(sheet, balls[i], Gap + (balls.Length + i) * stride + Cell / 2 - 30, top + Cell + Gap / 2, 60, 60, Colour.White);
        }
    }

    static void DrawFitted(PaintCanvas sheet, Sprite sprite, int x, int y, int w, int h, Colour? tint)
    {
        var region = sprite.Region;
        // Capped at 1, so small sprites are centred at their own size, not enlarged. A 512x256
        // region in a 256 box scales by 0.5 to 256x128 and sits 64 pixels down.
        var scale = MathF.Min(1f, MathF.Min(w / (float)region.Width, h / (float)region.Height));
        var tw = Math.Max(1, (int)(region.Width * scale));
        var th = Math.Max(1, (int)(region.Height * scale));
        sheet.DrawScaled(sprite.Texture.Pixels, sprite.Texture.Width, sprite.Texture.Height, region, x + (w - tw) / 2, y + (h - th) / 2, tw, th, tint);
    }

    static void Checker(PaintCanvas sheet, int x, int y, int w, int h)
    {
        var dark = Palette.Hex(0x55555f);
        var light = Palette.Hex(0x6a6a75);
        // Offset (20, 5) gives 1 + 0, odd, so light.
        sheet.Fill(new RoundRect(new Vector2(x + w * 0.5f, y + h * 0.5f), new Vector2(w * 0.5f, h * 0.5f), 0), new PaintBy(p =>
            ((int)(p.X - x) / 16 + (int)(p.Y - y) / 16) % 2 == 0 ? dark : light));
    }

    static void Label(PaintCanvas sheet, string text, int x, int y)
    {
        var clean = new char[text.Length];
        // BlockFont draws '?' for characters it lacks, so punctuation such as an underscore
        // becomes a space.
        for (var i = 0; i < text.Length; i++) clean[i] = char.IsLetterOrDigit(text[i]) ? text[i] : ' ';
        // Seven rows of 2 pixels make 14, which with the 6 above fits LabelHeight.
        sheet.Fill(new BlockText(new string(clean), new Vector2(x, y), 2f), Palette.Grey(0.92f));
    }
}
