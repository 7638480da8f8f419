/*
 * Checks that StashbookX.GetBool reads a stored integer as true only when it is exactly 1, so 2
 * and -1 count as false, as does a key that was never written.
 */
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Utils;

public sealed class StashbookXTests : IDisposable
{
    readonly UtilsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_flag_is_true_exactly_when_it_holds_1(int stored, bool expected)
    {
        _kit.World.Preferences.WriteInt("Flag", stored);
        Assert.Equal(expected, StashbookX.GetBool("Flag"));
    }

    [Fact]
    public void A_flag_never_stored_is_false()
    {
        Assert.False(StashbookX.GetBool("Never stored"));
    }
}
