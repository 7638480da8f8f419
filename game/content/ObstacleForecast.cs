using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// Where the obstacles of the column will block the ball's line (x = 0) in the coming moments: per
/// slot of one step's length (a physics step), the spans of heights at which the ball's centre
/// would touch a block, with the block's colour. Movers are run forward by their own motion rules;
/// nothing live is touched. The slots are fixed in time, not tied to frames, so frames of uneven
/// length leave the forecast standing: each frame rolls it on by the slots its time has passed, and
/// a section is worked out afresh only when what it does differs from what was foreseen. A section
/// that comes into view is worked out over a few frames; until then it blocks its whole band.
/// </summary>
internal sealed class ObstacleForecast
{
    /// <summary>Frames foreseen by default: two seconds.</summary>
    public const int DefaultHorizon = 120;
    internal const int MaxSections = 6;

    internal const int MaxMerged = 48;
    // One more list than there are colours: the spans of every colour, for a ball that passes nothing.
    internal const int Lists = 5;

    readonly TrackedSection[] _sections = new TrackedSection[MaxSections];
    float _radius;
    float _step;
    // The time of slot 0, and the current slot: the last whose time the clock has reached.
    double _origin = double.NaN;
    long _frame;
    float _lowestUnfollowed = float.PositiveInfinity;

    // Per frame slot and colour, the heights blocked to a ball of that colour, merged and sorted; a
    // slot is merged again only after a section has written it.
    readonly ForecastView _view;
    readonly bool[] _dirty;
    readonly float[] _mergedLow;
    readonly float[] _mergedHigh;
    readonly int[] _mergedCount;
    readonly int[] _order = new int[MaxSections * TrackedSection.MaxSpans];
    readonly float[] _gatherLow = new float[MaxSections * TrackedSection.MaxSpans];
    readonly float[] _gatherHigh = new float[MaxSections * TrackedSection.MaxSpans];
    readonly int[] _gatherColour = new int[MaxSections * TrackedSection.MaxSpans];

    public ObstacleForecast(int horizon = DefaultHorizon)
    {
        Horizon = horizon;
        for (int i = 0; i < MaxSections; i++)
        {
            _sections[i] = new TrackedSection(horizon, this);
            _sections[i].MakeRoom();
        }
        _view = new ForecastView(horizon, this);
        _dirty = _view.Dirty;
        _mergedLow = _view.Low;
        _mergedHigh = _view.High;
        _mergedCount = _view.Count;
        Array.Fill(_dirty, true);
    }

    /// <summary>What a flight needs of the forecast, as it stands after the last <see cref="Update"/>.</summary>
    public ForecastView View => _view;

    /// <summary>How many frames, from the current one on, are foreseen.</summary>
    public int Horizon { get; }

    /// <summary>Sections followed now.</summary>
    public int SectionCount { get; private set; }

    /// <summary>How often the forecast has had to start a section afresh because it went otherwise than foreseen.</summary>
    public int Resets { get; private set; }

    /// <summary>The time of slot <paramref name="slot"/> (slots count from the last start of the forecast).</summary>
    double SlotTime(long slot) => _origin + slot * (double)_step;

    /// <summary>
    /// Where the moment <paramref name="seconds"/> from now falls among the slots, counted from the
    /// current one: a whole number where it falls on a slot, else between two.
    /// </summary>
    public double SlotsAhead(double seconds) => double.IsNaN(_origin) ? 0 : (_time + seconds - SlotTime(_frame)) / _step;

    double _time;

    /// <summary>
    /// Brings the forecast to scaled time <paramref name="time"/>, in slots of <paramref name="step"/>
    /// seconds: the sections between <paramref name="low"/> and <paramref name="high"/> (world y) are
    /// followed, for a ball of <paramref name="radius"/> (plus room). New sections are looked for when
    /// <paramref name="discover"/> is set.
    /// </summary>
    public void Update(float time, float step, float low, float high, float radius, bool discover = true)
    {
        long slot = double.IsNaN(_origin) ? -1 : (long)Math.Floor((time - _origin) / step + SlotTolerance);
        // What is found at a start is worked out in full at once; later newcomers a share at a time.
        bool whole = false;
        if (radius != _radius || step != _step || slot < _frame || slot - _frame >= Horizon / 2)
        {
            whole = true;
            for (int i = 0; i < SectionCount; i++) _sections[i].Clear();
            SectionCount = 0;
            Array.Fill(_dirty, true);
            _origin = time;
            slot = 0;
        }
        _radius = radius;
        _step = step;
        _frame = slot;
        _time = time;
        Track(low, high, discover || SectionCount == 0);
        for (int i = 0; i < SectionCount; i++)
        {
            var s = _sections[i];
            if (!s.Matches(slot, time - SlotTime(slot)))
            {
                bool fresh = !s.Started;
                if (!fresh) Resets++;
                s.Start(slot, time - SlotTime(slot), fresh && !whole);
            }
            s.RollTo(slot, radius);
        }
        _view.Frame = slot;
        _view.ClearReaches(_lowestUnfollowed);
        for (int i = 0; i < SectionCount; i++)
        {
            var s = _sections[i];
            if (s.ReachLow <= s.ReachHigh) _view.AddReach(s.ReachLow, s.ReachHigh);
        }
    }

    /// <summary>A time within this share of a slot from it falls on it: rounding of the clock's float time.</summary>
    public const double SlotTolerance = 0.05;

    /// <summary>
    /// Whether a ball centred at height <paramref name="y"/> on the line, of colour
    /// <paramref name="colour"/>, touches a block in the poses of <paramref name="ahead"/> frames from
    /// now (0 = the poses the next physics step sees). A negative colour passes nothing.
    /// </summary>
    public bool Blocked(int ahead, float y, int colour) => _view.Blocked(ahead, y, colour);

    /// <summary>
    /// Whether height <paramref name="y"/> lies clear of every followed section's reach at all times,
    /// and if so the clear room round it: from the highest reach below to the lowest reach above (or
    /// the first section not followed yet, of whose blocks nothing is known).
    /// </summary>
    public bool ClearRoom(float y, out float below, out float above) => _view.ClearRoom(y, out below, out above);

    /// <summary>The top of the reach of the lowest followed section whose reach ends above <paramref name="y"/>: what a ball at that height has to pass next.</summary>
    public float NextReachTop(float y) => _view.NextReachTop(y);

    internal void MarkDirty(int slot) => _dirty[slot] = true;

    internal void Merge(int slot)
    {
        _dirty[slot] = false;
        int n = 0;
        long frame = _frame + ((slot - _frame % Horizon) + Horizon) % Horizon;
        for (int i = 0; i < SectionCount; i++) n = _sections[i].Gather(frame, _gatherLow, _gatherHigh, _gatherColour, n, _frame);
        for (int i = 0; i < n; i++) _order[i] = i;
        // Few spans: an insertion sort by their low ends.
        for (int i = 1; i < n; i++)
        {
            int k = _order[i];
            int j = i - 1;
            while (j >= 0 && _gatherLow[_order[j]] > _gatherLow[k])
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = k;
        }
        for (int c = 0; c < Lists; c++)
        {
            int list = slot * Lists + c, start = list * MaxMerged, m = 0;
            for (int i = 0; i < n; i++)
            {
                int k = _order[i];
                if (c < Lists - 1 && _gatherColour[k] == c) continue;
                float low = _gatherLow[k], high = _gatherHigh[k];
                if (m > 0 && low <= _mergedHigh[start + m - 1])
                {
                    _mergedHigh[start + m - 1] = MathF.Max(_mergedHigh[start + m - 1], high);
                }
                else if (m < MaxMerged)
                {
                    _mergedLow[start + m] = low;
                    _mergedHigh[start + m] = high;
                    m++;
                }
                else
                {
                    // Out of room: the last span grows to cover the rest, which only ever blocks more.
                    _mergedHigh[start + m - 1] = MathF.Max(_mergedHigh[start + m - 1], high);
                }
            }
            _mergedCount[list] = m;
        }
    }

    void Track(float low, float high, bool discover)
    {
        // Drop sections that have left the band, keep the ones in it, take in new ones.
        for (int i = SectionCount - 1; i >= 0; i--)
        {
            var s = _sections[i];
            // A section passed may be handed out again elsewhere: then it is another section.
            if (!s.Root.IsLive() || !s.Root.ActiveInHierarchy || s.Top < low || s.Bottom > high || s.Root.Transform.Position != s.Placed)
            {
                s.Clear();
                Array.Fill(_dirty, true);
                (_sections[i], _sections[SectionCount - 1]) = (_sections[SectionCount - 1], _sections[i]);
                SectionCount--;
            }
        }
        // Looking for new sections means a walk over every object: it is done every few frames.
        if (!discover) return;
        var objects = World.Require().Objects;
        _lowestUnfollowed = float.PositiveInfinity;
        for (int o = 0; o < objects.Count; o++)
        {
            var obj = objects[o];
            if (obj.Transform.Parent is not null || !obj.ActiveInHierarchy) continue;
            var section = obj.Get<PHGSection>();
            if (section is null || Followed(obj)) continue;
            float y = obj.Transform.Position.Y;
            // A section is taken in once its movers have made their reverse draw.
            if (!AllStarted(obj) || y > high || SectionCount == MaxSections)
            {
                if (y + 20f >= low) _lowestUnfollowed = MathF.Min(_lowestUnfollowed, y);
                continue;
            }
            if (y + 20f < low) continue;
            var s = _sections[SectionCount];
            s.Build(obj);
            if (s.Top < low || s.Bottom > high)
            {
                s.Clear();
                continue;
            }
            SectionCount++;
        }
    }

    /// <summary>The sections followed, for a reader of logs.</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        for (int i = 0; i < SectionCount; i++) parts.Add($"{_sections[i].Root.Name}@{_sections[i].Root.Transform.Position.Y:0.0}[{_sections[i].Bottom:0.0}..{_sections[i].Top:0.0}]");
        return string.Join(" ", parts);
    }

    bool Followed(SceneObject root)
    {
        for (int i = 0; i < SectionCount; i++)
        {
            if (ReferenceEquals(_sections[i].Root, root)) return true;
        }
        return false;
    }

    static bool AllStarted(SceneObject root)
    {
        if (root.Get<PHGMovingObject>() is { thisTransform: null }) return false;
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Object.ActiveInHierarchy && !AllStarted(children[i].Object)) return false;
        }
        return true;
    }

    /// <summary>The active blocks and movers under <paramref name="t"/>, itself included.</summary>
    static void Collect(Transform t, List<PHGBlock> blocks, List<PHGMovingObject> movers)
    {
        if (!t.Object.ActiveInHierarchy) return;
        if (t.Object.Get<PHGBlock>() is { } b) blocks.Add(b);
        if (t.Object.Get<PHGMovingObject>() is { } m) movers.Add(m);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], blocks, movers);
    }

    /// <summary>A 2D map: rotation and scale, then a shift.</summary>
    internal readonly record struct Map(float A, float B, float C, float D, float X, float Y)
    {
        public static readonly Map Identity = new(1, 0, 0, 1, 0, 0);

        public static Map Local(Vector2 position, float degrees, Vector2 scale)
        {
            float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            return new Map(c * scale.X, s * scale.X, -s * scale.Y, c * scale.Y, position.X, position.Y);
        }

        public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + X, B * p.X + D * p.Y + Y);

        /// <summary>This map after <paramref name="inner"/>: first inner, then this.</summary>
        public Map Then(in Map inner) => new(
            A * inner.A + C * inner.B, B * inner.A + D * inner.B,
            A * inner.C + C * inner.D, B * inner.C + D * inner.D,
            A * inner.X + C * inner.Y + X, B * inner.X + D * inner.Y + Y);
    }

    /// <summary>One section: its blocks, its movers, and per coming frame the spans its blocks take on the line.</summary>
    sealed class TrackedSection(int horizon, ObstacleForecast owner)
    {
        public const int MaxSpans = 24;
        // Enough for every design, made up front so that play allocates nothing; a larger section still grows them.
        const int MoversMade = 8;
        const int BlocksMade = 32;
        readonly int Horizon = horizon;
        public SceneObject Root = null!;
        public float Bottom;
        public float Top;
        public float BandLow;
        public float BandHigh;
        public Vector3 Placed;
        public bool Started;
        // The heights its blocks have taken on the line in any frame foreseen so far: as its blocks
        // only turn or travel sideways, after a few seconds this is all they will ever reach.
        public float ReachLow = float.MaxValue;
        public float ReachHigh = float.MinValue;
        readonly List<Block> _blocks = [];
        readonly List<Mover> _moverSlots = [];
        int _moverCount;
        int _blockCount;
        readonly List<Block> _spareBlocks = [];
        readonly List<PHGBlock> _found = [];
        readonly List<PHGMovingObject> _foundMovers = [];
        // Ring buffers over frames: the movers' poses and the spans (low, high, colour).
        readonly float[] _low = new float[horizon * MaxSpans];
        readonly float[] _high = new float[horizon * MaxSpans];
        readonly int[] _colour = new int[horizon * MaxSpans];
        readonly int[] _count = new int[horizon];
        long _first;
        long _last;
        double _firstPast;

        public void MakeRoom()
        {
            while (_moverSlots.Count < MoversMade) _moverSlots.Add(new Mover(Horizon));
            while (_spareBlocks.Count < BlocksMade) _spareBlocks.Add(new Block());
            _blocks.Capacity = BlocksMade;
            _found.Capacity = BlocksMade;
            _foundMovers.Capacity = MoversMade;
        }

        public void Clear()
        {
            Root = null!;
            Started = false;
            _young = true;
            ReachLow = float.MaxValue;
            ReachHigh = float.MinValue;
            _moverCount = 0;
            for (int i = 0; i < _blockCount; i++) _spareBlocks.Add(_blocks[i]);
            _blocks.Clear();
            _blockCount = 0;
        }

        public void Build(SceneObject root)
        {
            Clear();
            Root = root;
            Placed = root.Transform.Position;
            _found.Clear();
            _foundMovers.Clear();
            Collect(root.Transform, _found, _foundMovers);
            _moverCount = 0;
            foreach (var m in _foundMovers)
            {
                if (_moverCount == _moverSlots.Count) _moverSlots.Add(new Mover(Horizon));
                var slot = _moverSlots[_moverCount++];
                slot.Motion = m;
            }
            Bottom = float.MaxValue;
            Top = float.MinValue;
            foreach (var b in _found)
            {
                if (b.Object.Get<TriggerShape>() is not { } shape) continue;
                var block = _spareBlocks.Count > 0 ? _spareBlocks[^1] : new Block();
                if (_spareBlocks.Count > 0) _spareBlocks.RemoveAt(_spareBlocks.Count - 1);
                if (!block.Take(b, shape, this))
                {
                    _spareBlocks.Add(block);
                    continue;
                }
                _blocks.Add(block);
                _blockCount++;
                float y = b.Transform.Position.Y;
                // Everything a section holds turns or travels within a few units of where it is now.
                Bottom = MathF.Min(Bottom, y - 8f);
                Top = MathF.Max(Top, y + 8f);
            }
            if (_blockCount == 0)
            {
                float y = root.Transform.Position.Y;
                Bottom = y;
                Top = y;
            }
            // Where its blocks may reach: the design's own reach where the section is one, else all it holds.
            BandLow = Bottom;
            BandHigh = Top;
            foreach (var design in SectionDesigns.All)
            {
                if (design.Name != root.Name) continue;
                float centre = root.Transform.Position.Y + design.Centre;
                BandLow = centre - design.Obstacle.ReachBelow - owner._radius;
                BandHigh = centre + design.Obstacle.ReachAbove + owner._radius;
                break;
            }
        }

        public int MoverIndex(PHGMovingObject motion)
        {
            for (int i = 0; i < _moverCount; i++)
            {
                if (ReferenceEquals(_moverSlots[i].Motion, motion)) return i;
            }
            return -1;
        }

        /// <summary>Whether the movers are where the forecast said they would be now, <paramref name="past"/> seconds after the time of slot <paramref name="frame"/>.</summary>
        public bool Matches(long frame, double past)
        {
            if (!Started || frame < _first || frame > _last) return false;
            int slot = (int)(frame % Horizon);
            float time = (float)owner._time;
            for (int i = 0; i < _moverCount; i++)
            {
                var m = _moverSlots[i];
                var now = m.Motion.PoseNow();
                var foreseen = m.Poses[slot];
                // The first slot holds the poses of the moment the forecast started, which may lie past the slot's own time.
                double since = frame == _first ? past - _firstPast : past;
                if (since > 1e-6 && frame < _last)
                {
                    if (!Between(now, foreseen, m.Poses[(int)((frame + 1) % Horizon)], (float)(since / (owner._step - (frame == _first ? _firstPast : 0))))) return false;
                    continue;
                }
                if (since > 1e-6) foreseen = m.Motion.Next(foreseen, (float)since, time, m.ParentAngle);
                if (Vector2.DistanceSquared(now.Position, foreseen.Position) > 1e-4f) return false;
                float turn = MathF.Abs(now.Angle - foreseen.Angle) % 360f;
                if (MathF.Min(turn, 360f - turn) > 0.05f) return false;
                if (now.Stop != foreseen.Stop || now.Waiting != foreseen.Waiting) return false;
            }
            return true;
        }

        /// <summary>
        /// Whether a pose taken between two slots lies where the slots' poses put it, give or take the
        /// way between them: a mover steps in frames, so where a frame falls between slots, the stops
        /// it makes on its way fall a little otherwise than in steps of a slot.
        /// </summary>
        static bool Between(in PHGMovingObject.Pose now, in PHGMovingObject.Pose before, in PHGMovingObject.Pose after, float share)
        {
            share = Math.Clamp(share, 0f, 1f);
            float way = Vector2.Distance(before.Position, after.Position);
            // A frame longer than a slot may have come to a stop a slot later or sooner.
            if (Vector2.Distance(now.Position, Vector2.Lerp(before.Position, after.Position, share)) > 2f * way + 0.01f) return false;
            float turn = Turn(after.Angle - before.Angle);
            if (MathF.Abs(Turn(now.Angle - (before.Angle + turn * share))) > 0.05f + 0.1f * MathF.Abs(turn)) return false;
            // Its stops and waits may come a frame apart from the slots' too: where it is is what counts.
            return true;
        }

        /// <summary>An angle brought into -180..180 degrees.</summary>
        static float Turn(float degrees)
        {
            float d = degrees % 360f;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return d;
        }

        /// <summary>
        /// Starts the forecast from the movers' poses now, <paramref name="past"/> seconds after the
        /// time of slot <paramref name="frame"/>: that slot takes them as they are, and the next one
        /// the poses its own time will bring. The rest is worked out in full at once.
        /// </summary>
        public void Start(long frame, double past, bool young)
        {
            Started = true;
            _first = frame;
            _last = frame;
            _firstPast = past;
            _young = young;
            int slot = (int)(frame % Horizon);
            float radius = owner._radius;
            for (int i = 0; i < _moverCount; i++)
            {
                var m = _moverSlots[i];
                var parent = m.Motion.Transform.Parent;
                m.ParentAngle = parent is null ? 0f : parent.WorldAngleZ;
                // The pose read from the transform, with the mover's own wait start (the transform holds none).
                m.Poses[slot] = m.Motion.PoseNow();
            }
            Fill(frame, radius);
            if (past > 1e-6)
            {
                long next = frame + 1;
                int to = (int)(next % Horizon);
                double left = owner._step - past;
                for (int i = 0; i < _moverCount; i++)
                {
                    var m = _moverSlots[i];
                    m.Poses[to] = m.Motion.Next(m.Poses[slot], (float)left, (float)owner.SlotTime(next), m.ParentAngle);
                }
                _last = next;
                Fill(next, radius);
            }
        }

        // A section just taken in is worked out a share at a time; until it is whole it blocks its band beyond what is worked out.
        bool _young = true;
        const int SlotsPerUpdate = 200;

        public void RollTo(long frame, float radius)
        {
            // Slots after the first are foreseen from the one before, at the clock of their own time.
            long end = frame + Horizon - 1;
            if (_young) end = Math.Min(end, _last + SlotsPerUpdate);
            while (_last < end)
            {
                long next = _last + 1;
                int from = (int)(_last % Horizon), to = (int)(next % Horizon);
                float at = (float)owner.SlotTime(next);
                for (int i = 0; i < _moverCount; i++)
                {
                    var m = _moverSlots[i];
                    m.Poses[to] = m.Motion.Next(m.Poses[from], owner._step, at, m.ParentAngle);
                }
                _last = next;
                Fill(next, radius);
            }
            if (_last >= frame + Horizon - 1) _young = false;
            if (frame > _first)
            {
                _first = frame;
                _firstPast = 0;
            }
        }

        void Fill(long frame, float radius)
        {
            int slot = (int)(frame % Horizon);
            int n = 0;
            for (int b = 0; b < _blockCount && n < MaxSpans; b++)
            {
                var block = _blocks[b];
                var map = block.MapAt(slot, _moverSlots);
                if (block.Span(map, radius, out float low, out float high))
                {
                    int at = slot * MaxSpans + n++;
                    _low[at] = low;
                    _high[at] = high;
                    _colour[at] = block.Colour;
                    ReachLow = MathF.Min(ReachLow, low);
                    ReachHigh = MathF.Max(ReachHigh, high);
                }
            }
            _count[slot] = n;
            owner.MarkDirty(slot);
        }

        /// <summary>Adds this section's spans of <paramref name="frame"/> to the lists from <paramref name="n"/> on; returns the new count.</summary>
        public int Gather(long frame, float[] low, float[] high, int[] colour, int n, long now)
        {
            if (_young && frame > _last && frame >= now && n < low.Length)
            {
                // Not worked out this far yet: the whole reach, to every colour.
                low[n] = BandLow;
                high[n] = BandHigh;
                colour[n] = -1;
                return n + 1;
            }
            if (frame < _first || frame > _last) return n;
            int slot = (int)(frame % Horizon);
            int start = slot * MaxSpans, end = start + _count[slot];
            for (int i = start; i < end && n < low.Length; i++, n++)
            {
                low[n] = _low[i];
                high[n] = _high[i];
                colour[n] = _colour[i];
            }
            return n;
        }

        public List<Mover> Movers => _moverSlots;
    }

    sealed class Mover(int horizon)
    {
        public PHGMovingObject Motion = null!;
        public float ParentAngle;
        public readonly PHGMovingObject.Pose[] Poses = new PHGMovingObject.Pose[horizon];
    }

    /// <summary>A block: the chain of maps from the section's parent down to it (some of them movers), and its outline.</summary>
    sealed class Block
    {
        const int MaxChain = 8;
        const int MaxPieces = 8;
        const int MaxCorners = 8;
        public int Colour;
        // From the top of the chain down: the fixed map of a link, or the mover that sets it.
        readonly Map[] _fixed = new Map[MaxChain];
        readonly int[] _mover = new int[MaxChain];
        readonly Vector2[] _scale = new Vector2[MaxChain];
        int _links;
        readonly Vector2[] _corners = new Vector2[MaxPieces * MaxCorners];
        readonly int[] _cornerCount = new int[MaxPieces];
        int _pieces;
        float _circle;
        readonly Vector2[] _world = new Vector2[MaxCorners];

        public bool Take(PHGBlock block, TriggerShape shape, TrackedSection section)
        {
            Colour = block.colorIndex;
            _links = 0;
            _pieces = 0;
            _circle = -1f;
            // Walk up from the block to the top, then store the links from the top down.
            Span<int> order = stackalloc int[MaxChain];
            int depth = 0;
            for (var t = block.Transform; t is not null; t = t.Parent)
            {
                if (depth == MaxChain) return false;
                depth++;
            }
            int k = depth - 1;
            for (var t = block.Transform; t is not null; t = t.Parent, k--)
            {
                var local = t.LocalPosition;
                var scale = t.LocalScale;
                _fixed[k] = Map.Local(new Vector2(local.X, local.Y), t.LocalEulerAngles.Z, new Vector2(scale.X, scale.Y));
                _scale[k] = new Vector2(scale.X, scale.Y);
                var motion = t.Object.Get<PHGMovingObject>();
                _mover[k] = motion is null ? -1 : section.MoverIndex(motion);
            }
            _links = depth;
            switch (shape)
            {
                case CircleTrigger c:
                    _circle = c.Radius;
                    AddPiece(c.Offset, [Vector2.Zero]);
                    break;
                case BoxTrigger box:
                    var h = box.Size / 2f;
                    AddPiece(box.Offset, [new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), h, new Vector2(-h.X, h.Y)]);
                    break;
                case PolygonTrigger p:
                    AddPiece(p.Offset, p.Points);
                    break;
                case CompoundTrigger compound:
                    foreach (var piece in compound.Pieces) AddPiece(compound.Offset, piece);
                    break;
            }
            return _pieces > 0;
        }

        void AddPiece(Vector2 offset, ReadOnlySpan<Vector2> corners)
        {
            if (_pieces == MaxPieces || corners.Length == 0 || corners.Length > MaxCorners) return;
            for (int i = 0; i < corners.Length; i++) _corners[_pieces * MaxCorners + i] = corners[i] + offset;
            _cornerCount[_pieces++] = corners.Length;
        }

        public Map MapAt(int slot, List<Mover> movers)
        {
            var map = Map.Identity;
            for (int k = 0; k < _links; k++)
            {
                int m = _mover[k];
                if (m < 0)
                {
                    map = map.Then(_fixed[k]);
                }
                else
                {
                    var pose = movers[m].Poses[slot];
                    map = map.Then(Map.Local(pose.Position, pose.Angle, _scale[k]));
                }
            }
            return map;
        }

        /// <summary>The heights at which a ball of <paramref name="radius"/> on the line touches this block; false when it never does.</summary>
        public bool Span(in Map map, float radius, out float low, out float high)
        {
            low = float.MaxValue;
            high = float.MinValue;
            if (_circle >= 0f)
            {
                var c = map.Apply(_corners[0]);
                float r = _circle * MathF.Sqrt(MathF.Abs(map.A * map.D - map.B * map.C)) + radius;
                if (MathF.Abs(c.X) > r) return false;
                float h = MathF.Sqrt(r * r - c.X * c.X);
                low = c.Y - h;
                high = c.Y + h;
                return true;
            }
            for (int p = 0; p < _pieces; p++)
            {
                int n = _cornerCount[p];
                for (int i = 0; i < n; i++) _world[i] = map.Apply(_corners[p * MaxCorners + i]);
                PieceSpan(_world.AsSpan(0, n), radius, ref low, ref high);
            }
            return low <= high;
        }

        /// <summary>
        /// The line x = 0 against a convex outline grown by <paramref name="radius"/>: the grown
        /// outline is bounded by its edges pushed out and by circles round its corners, so the
        /// lowest and highest crossings of those are the ends of the span.
        /// </summary>
        static void PieceSpan(ReadOnlySpan<Vector2> poly, float radius, ref float low, ref float high)
        {
            int n = poly.Length;
            float minX = float.MaxValue, maxX = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                minX = MathF.Min(minX, poly[i].X);
                maxX = MathF.Max(maxX, poly[i].X);
            }
            if (minX > radius || maxX < -radius) return;
            // Which way round the corners go decides which side is out.
            float area = 0f;
            for (int i = 0; i < n; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % n];
                area += a.X * b.Y - b.X * a.Y;
            }
            float turn = area >= 0 ? 1f : -1f;
            for (int i = 0; i < n; i++)
            {
                var a = poly[i];
                if (MathF.Abs(a.X) <= radius)
                {
                    float h = MathF.Sqrt(radius * radius - a.X * a.X);
                    low = MathF.Min(low, a.Y - h);
                    high = MathF.Max(high, a.Y + h);
                }
                if (n < 2) continue;
                var b = poly[(i + 1) % n];
                var edge = b - a;
                float length = edge.Length();
                if (length < 1e-6f) continue;
                var normal = new Vector2(edge.Y, -edge.X) * (turn / length) * radius;
                Cross(a + normal, b + normal, ref low, ref high);
                // The edge itself, for a line that passes through the outline.
                Cross(a, b, ref low, ref high);
            }
        }

        static void Cross(Vector2 a, Vector2 b, ref float low, ref float high)
        {
            if ((a.X > 0f && b.X > 0f) || (a.X < 0f && b.X < 0f)) return;
            float y;
            float dx = b.X - a.X;
            if (MathF.Abs(dx) < 1e-7f)
            {
                low = MathF.Min(low, MathF.Min(a.Y, b.Y));
                high = MathF.Max(high, MathF.Max(a.Y, b.Y));
                return;
            }
            y = a.Y + (b.Y - a.Y) * (-a.X / dx);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
    }
}
