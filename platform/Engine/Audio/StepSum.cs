using System.Runtime.CompilerServices;
namespace Prismhop.Engine;

/// <summary>
/// A playback position moved on by many equal steps, with the very result of adding the step one
/// frame at a time (each sum rounded), but in few operations: while the position stays between
/// two powers of two every sum rounds by the same amount, so a run of them is one exact multiply.
/// </summary>
internal static class StepSum
{
    /// <summary>
    /// Adds <paramref name="step"/> (finite, not negative) to <paramref name="pos"/> up to
    /// <paramref name="adds"/> times, stopping right after the add that reaches
    /// <paramref name="limit"/>; returns the adds made.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Add(ref double pos, double step, int adds, double limit)
    {
        if (adds <= 0) return 0;
        if (step == 0) return pos >= limit ? 1 : adds;
        int done = 0;
        while (done < adds)
        {
            double before = pos;
            pos += step;
            done++;
            if (pos >= limit) return done;
            double top = Top(pos);
            if (before <= 0 || Top(before) != top) continue;
            // The rounded step in this span; a step exactly halfway between two spacings rounds to even, so alternates.
            double rounded = pos - before;
            double spacing = Math.BitIncrement(pos) - pos;
            if (Math.Abs(step - rounded) * 2 == spacing) continue;
            double room = Math.Min(top, limit) - pos;
            long bulk = (long)(room / rounded) - 1;
            if (bulk <= 0) continue;
            bulk = Math.Min(bulk, adds - done);
            // Exact: a whole number of spacings that stays inside the span.
            pos += bulk * rounded;
            done += (int)bulk;
        }
        return done;
    }

    /// <summary>The power of two just above a positive <paramref name="x"/>'s own (where its spacing doubles).</summary>
    static double Top(double x)
    {
        long exponent = (BitConverter.DoubleToInt64Bits(x) >> 52) & 0x7FF;
        return BitConverter.Int64BitsToDouble((exponent + 1) << 52);
    }
}
