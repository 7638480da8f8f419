using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Bot;

/// <summary>One row per section design, for the tests that check every design alike.</summary>
public static class DesignRows
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in SectionDesigns.Names) data.Add(name);
        return data;
    }
}
