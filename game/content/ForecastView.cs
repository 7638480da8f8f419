namespace Prismhop.Game.Content;

/// <summary>
/// What a flight needs of the obstacle forecast: per slot and colour the heights blocked, merged
/// and sorted, and the sections' reaches, between which lies clear room. The forecast keeps one,
/// merging a slot when it is first asked for after a section wrote it; a copy holds every slot
/// merged and stands still while the forecast rolls on, so a worker can fly against it.
/// </summary>
internal sealed class ForecastView
{
    const int Lists = ObstacleForecast.Lists;
    const int MaxMerged = ObstacleForecast.MaxMerged;
    const int MaxReaches = ObstacleForecast.MaxSections;

    readonly ObstacleForecast? _source;
    internal readonly bool[] Dirty;
    internal readonly float[] Low;
    internal readonly float[] High;
    internal readonly int[] Count;
    readonly float[] _reachLow = new float[MaxReaches];
    readonly float[] _reachHigh = new float[MaxReaches];
    int _reaches;
    float _lowestUnfollowed = float.PositiveInfinity;

    /// <param name="source">The forecast that merges this view's slots; none for a copy.</param>
    public ForecastView(int horizon, ObstacleForecast? source = null)
    {
        Horizon = horizon;
        _source = source;
        Dirty = new bool[horizon];
        Low = new float[horizon * Lists * MaxMerged];
        High = new float[horizon * Lists * MaxMerged];
        Count = new int[horizon * Lists];
    }

    public int Horizon { get; }

    /// <summary>The current slot: the one <see cref="Blocked"/> counts from.</summary>
    internal long Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            _first = (int)(value % Horizon);
        }
    }

    long _frame;
    // Where the current slot lies in the ring: looked up for every flight of a search, without a division.
    int _first;

    /// <summary>
    /// Whether a ball centred at height <paramref name="y"/> on the line, of colour
    /// <paramref name="colour"/>, touches a block in the poses of <paramref name="ahead"/> frames from
    /// now (0 = the poses the next physics step sees). A negative colour passes nothing.
    /// </summary>
    public bool Blocked(int ahead, float y, int colour)
    {
        if ((uint)ahead >= (uint)Horizon) return false;
        int slot = _first + ahead;
        if (slot >= Horizon) slot -= Horizon;
        if (Dirty[slot]) _source!.Merge(slot);
        int list = (slot * Lists + ((uint)colour < Lists - 1 ? colour : Lists - 1));
        int n = Count[list], start = list * MaxMerged;
        for (int i = start; i < start + n; i++)
        {
            if (y < Low[i]) return false;
            if (y <= High[i]) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether height <paramref name="y"/> lies clear of every followed section's reach at all times,
    /// and if so the clear room round it: from the highest reach below to the lowest reach above (or
    /// the first section not followed yet, of whose blocks nothing is known).
    /// </summary>
    public bool ClearRoom(float y, out float below, out float above)
    {
        below = float.NegativeInfinity;
        above = _lowestUnfollowed;
        for (int i = 0; i < _reaches; i++)
        {
            if (y >= _reachLow[i] && y <= _reachHigh[i]) return false;
            if (_reachHigh[i] < y) below = MathF.Max(below, _reachHigh[i]);
            else above = MathF.Min(above, _reachLow[i]);
        }
        return y < above;
    }

    /// <summary>The top of the lowest reach that ends above <paramref name="y"/>: what a ball at that height has to pass next.</summary>
    public float NextReachTop(float y)
    {
        float top = float.PositiveInfinity;
        for (int i = 0; i < _reaches; i++)
        {
            if (_reachHigh[i] > y) top = MathF.Min(top, _reachHigh[i]);
        }
        return top;
    }

    internal void ClearReaches(float lowestUnfollowed)
    {
        _reaches = 0;
        _lowestUnfollowed = lowestUnfollowed;
    }

    internal void AddReach(float low, float high)
    {
        _reachLow[_reaches] = low;
        _reachHigh[_reaches] = high;
        _reaches++;
    }

    /// <summary>Makes this a copy of <paramref name="live"/> as it stands now, every slot merged: what a worker flies against while the forecast rolls on.</summary>
    public void CopyFrom(ForecastView live)
    {
        if (live.Horizon != Horizon || _source is not null) throw new InvalidOperationException("a copy is taken into a view of its own of the same horizon");
        for (int slot = 0; slot < Horizon; slot++)
        {
            if (live.Dirty[slot]) live._source!.Merge(slot);
        }
        Frame = live.Frame;
        Array.Copy(live.Count, Count, Count.Length);
        for (int list = 0; list < Count.Length; list++)
        {
            int start = list * MaxMerged, end = start + Count[list];
            for (int i = start; i < end; i++)
            {
                Low[i] = live.Low[i];
                High[i] = live.High[i];
            }
        }
        _reaches = live._reaches;
        Array.Copy(live._reachLow, _reachLow, _reaches);
        Array.Copy(live._reachHigh, _reachHigh, _reaches);
        _lowestUnfollowed = live._lowestUnfollowed;
    }
}
