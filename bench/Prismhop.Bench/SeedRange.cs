using System.Globalization;

namespace Prismhop.Bench;

/// <summary>The "--seeds A-B" option the commands share; a single number is a range of one.</summary>
internal static class SeedRange
{
    public static (int First, int Last) Parse(string text)
    {
        var range = text.Split('-');
        return (int.Parse(range[0], CultureInfo.InvariantCulture), int.Parse(range[^1], CultureInfo.InvariantCulture));
    }
}
