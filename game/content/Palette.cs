/*
 * Holds fixed colours, plus a colour list and a word list in the same order, so one index fits
 * both.
 */
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>The run's four obstacle colours and the colours of the interface.</summary>
internal static class Palette
{
    public static readonly Colour Cyan = new(0.20f, 0.88f, 0.98f);
    public static readonly Colour Magenta = new(1.00f, 0.13f, 0.55f);
    public static readonly Colour Yellow = new(1.00f, 0.86f, 0.10f);
    public static readonly Colour Violet = new(0.58f, 0.30f, 1.00f);

    /// <summary>
    /// Each read builds a new array, so changing the result leaves other callers' arrays alone.
    /// </summary>
    public static Colour[] Obstacles => [Cyan, Magenta, Yellow, Violet];

    /// <summary>
    /// Index 1 pairs PINK with Magenta, 3 PURPLE with Violet; reorder both lists together.
    /// </summary>
    public static readonly string[] Words = ["CYAN", "PINK", "YELLOW", "PURPLE"];

    public static readonly Colour Backdrop = new(0.09f, 0.07f, 0.14f);
    public static readonly Colour Panel = new(0.12f, 0.10f, 0.20f, 0.92f);
    public static readonly Colour Text = new(1f, 1f, 1f);
    /// <summary>
    /// Equals Yellow but is set separately.
    /// </summary>
    public static readonly Colour Accent = new(1.00f, 0.86f, 0.10f);
    public static readonly Colour Danger = new(1.00f, 0.25f, 0.30f);
}
