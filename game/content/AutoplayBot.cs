using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// Plays through the same input path as a person: it presses and lets go of the jump button, from
/// what it sees. It keeps a plan, the frames in which to tap over the next three seconds, found by a
/// search over tap timings in which the ball is flown frame by frame as the physics flies it, against
/// the obstacle forecast. A plan holds when the ball touches no block of another colour, stays in
/// view, and at its end rests in clear room between obstacles, where it can hop for as long as it
/// likes; past a colour switcher or a colour word not shown yet it must hold for every colour that may
/// come. Of the plans that hold, the search takes the first that climbs soonest. The plan is flown
/// again every frame against what the forecast sees then, and searched afresh when it fails and every
/// few frames, to climb sooner. After a game over it starts the next run.
/// </summary>
internal sealed class AutoplayBot : Component
{
    const float FrameTime = 1f / 60f;

    // The coming frames as the engine's clock foresees them: each as long as the last ones, carrying the
    // physics steps the clock's rule gives (one each at 60 frames per second; in a slower window one
    // or two), of the fixed step's length.
    float _frameTime = FrameTime;
    float _stepTime = FrameTime;
    readonly int[] _steps = new int[SweepHorizon + 1];
    int _foreseenSteps = -1;
    float _frameLongest = FrameTime;
    bool _stepsMissed;
    // Once frames come in uneven lengths, the steps they carry and the blocks' poses are foreseen less
    // surely: blocks are given more room.
    bool _uneven;
    const float UnevenMargin = 0.1f;

    /// <summary>Frames a plan looks ahead: four seconds.</summary>
    internal const int Horizon = 240;

    /// <summary>
    /// Frames a sweep looks ahead where waiting climbs: ten seconds, as a way through there may
    /// wait for a colour to come round, and hover inside the obstacle meanwhile.
    /// </summary>
    internal const int SweepHorizon = 600;

    // Frames between fresh searches while the plan holds.
    const int SearchEvery = 6;
    const int DiscoverEvery = 4;
    // Room kept from blocks and from the bottom of the view, for what the search rounds off.
    const float Margin = 0.05f;
    const float FloorMargin = 0.35f;
    // Room to spare in the clear room a plan ends in, and over a hop there: the view may have risen
    // meanwhile, and the bottom with it.
    const float RestSlack = 0.1f;
    const float HopSlack = 0.5f;
    // Flights closer than this in height, in the same frame, with the same frames since their last tap and the same colour, count as one.
    const float HeightBin = 0.04f;
    // Frames a search may fly in all, so that a hopeless spot costs no more than a hopeful one: one
    // search for a way up, and where none holds, one for a way to stay.
    const int ClimbBudget = 3000;
    const int StayBudget = 3000;
    // Taps in the search are at least this many frames apart.
    const int TapGap = 2;

    // What a flight may end in: died after so many frames, still flying at the end, or resting safe.
    const int Flying = 1024;
    const int Resting = 2048;

    readonly ObstacleForecast _forecast = new(SweepHorizon + 1);
    readonly SearchMemo _memo = new();
    bool _pressed;
    PHGGameController? _controller;
    KillFloor? _floor;
    float _overFor;
    float _heldFor;
    int _spent;

    // The flight's rules for this decision.
    float _gravity;
    float _jump;
    float _firstJump;
    float _half;
    float _radius;
    float _unknownAbove;
    bool _climbByTap;
    // The order of this search: taps as soon as may be, or as late.
    bool _tapFirst;
    int _budget;
    // Where a plan must come to rest to count in this search: above the next obstacle when climbing.
    float _goal;
    float _nextTop;
    int _slack;
    // A way up may leave the search's order once past the first frame; a way to stay as often as the budget allows.
    const int ClimbSlack = 1;
    const int StaySlack = 7;
    long _now;
    int _lastTap;

    // The switchers ahead, nearest first; past each the search follows every colour it may give.
    const int MaxSwitchers = 4;
    readonly Switcher[] _switchers = new Switcher[MaxSwitchers];
    int _switcherCount;

    // The colour words: the frame (from now) of the next change, its colour, the beat, and how many colours there are.
    CustomColorChange? _words;
    int _lastWord = -1;
    int _lastBallColour = -1;
    long _wordChangedAt;
    int _wordFrame;
    int _wordColour;
    int _wordPeriod = 60;
    int _wordCount;

    // The plan: absolute frames in which to press, and up to which frame it was worked out.
    readonly long[] _taps = new long[SweepHorizon];
    int _tapCount;
    long _planEnd = -1;
    int _planValue;
    long _plannedAt = -1;
    int _plannedColour = -1;

    // Flights walked in a search, as a stack shared by its levels.
    readonly Flight[] _walk = new Flight[Horizon * 64];
    int _walkTop;

    /// <summary>The frame of the bot's last press (it reads as gone down in the next one).</summary>
    internal long LastPressFrame { get; private set; } = -1;

    /// <summary>Frames in which the bot decided whether to tap.</summary>
    internal long Decisions { get; private set; }

    /// <summary>Searches made (sweeps among them), and the frames they flew in all.</summary>
    internal long Searches { get; private set; }

    internal long FramesFlown { get; private set; }

    /// <summary>Searches cut short by the cap on frames flown.</summary>
    internal long OverBudget { get; private set; }

    /// <summary>Plans that held when made but failed when flown again later: what the forecast had not seen.</summary>
    internal long Broken { get; private set; }

    /// <summary>The last frame in which the plan ended at rest in clear room.</summary>
    internal long LastRestingFrame { get; private set; } = -1;

    /// <summary>How the plan in hand does: frames it survives, or beyond <see cref="FlyingValue"/> flying to its end, or beyond <see cref="RestingValue"/> resting there.</summary>
    internal int PlanValue => _planValue;

    internal const int FlyingValue = Flying;
    internal const int RestingValue = Resting;

    /// <summary>What the bot takes the rules of the flight to be, for a reader of logs.</summary>
    internal string Situation => $"sweeps {SweepsUp}/{Sweeps} widest {SweepWidest} resets {_forecast.Resets} half {_half:0.00} unknown above {_unknownAbove:0.0} switchers {_switcherCount} word in {_wordFrame} colour {_wordColour} ways up {WaysUp} of {Searches} goal {_nextTop:0.0}";

    /// <summary>Searches that found a way past the next obstacle.</summary>
    internal long WaysUp { get; private set; }

    /// <summary>Frames flown by the last search.</summary>
    internal int LastSpent => _spent;

    /// <summary>A meter of the bot's own cost (clock ticks, or bytes allocated); none in play.</summary>
    internal Func<long>? Ticks { get; set; }

    /// <summary>Ticks spent in the bot's frames, and in its searches alone.</summary>
    internal long TicksSpent { get; private set; }

    internal long SearchTicks { get; private set; }

    internal long ForecastTicks { get; private set; }

    internal ObstacleForecast Forecast => _forecast;

    protected override void OnFrame()
    {
        if (!_pressed) return;
        World.Require().Input.Release("Fire1");
        _pressed = false;
    }

    protected override void OnAfterFrame()
    {
        if (Ticks is null && BotMeter.On) Ticks = BotMeter.Clock;
        long started = Ticks?.Invoke() ?? 0;
        Decide();
        if (Ticks is null) return;
        long spent = Ticks() - started;
        TicksSpent += spent;
        Frames++;
        if (spent > WorstTicks) WorstTicks = spent;
    }

    /// <summary>Frames metered, and the dearest of them in ticks.</summary>
    internal long Frames { get; private set; }

    internal long WorstTicks { get; private set; }

    bool _metered;

    protected override void OnDestroyed()
    {
        Meter();
        if (_sweep is { } table) SweepTable.Give(table);
        _sweep = null;
    }

    protected override void OnQuit() => Meter();

    void Meter()
    {
        if (_metered || !BotMeter.On || !ReferenceEquals(Ticks, BotMeter.Clock)) return;
        _metered = true;
        BotMeter.Add(this);
    }

    void Decide()
    {
        // Found again after each restart, when the old controller has gone with its scene.
        if (!_controller.IsLive())
        {
            _controller = Lookup.First<PHGGameController>();
            _words = Lookup.First<CustomColorChange>();
            _floor = Lookup.First<KillFloor>();
        }
        var controller = _controller;
        if (controller is null) return;
        if (controller.isGameOver)
        {
            RestartLater(controller);
            _planEnd = -1;
            return;
        }
        _overFor = 0;
        var ball = PHGPlayer.instance;
        if (!ball.IsLive() || !ball.IsActive || ball.isDead || !controller.GameHasStarted || controller.isPaused) return;
        var body = ball.Object.Get<Body2D>();
        if (body is null) return;
        _radius = ball.Object.Get<CircleTrigger>()?.Radius ?? 0.45f;
        float y = ball.Transform.Position.Y;
        long t0 = Ticks?.Invoke() ?? 0;
        // New sections and switchers are looked for every few frames: they appear well above the ball.
        bool discover = Clock.FrameCount % DiscoverEvery == 0;
        ForeseeFrames();
        float room = _uneven ? UnevenMargin : 0f;
        _forecast.Update(Clock.Time, _stepTime, y - 12f, y + 20f, _radius + Margin + room, discover);
        MapSlots();
        if (discover) DiscoverSwitchers();
        if (Ticks is not null) ForecastTicks += Ticks() - t0;
        // Input is taken only after the start delay; a press during it would be lost.
        if (controller.startDelay > 0) return;
        if (_pressed) return;
        Decisions++;
        if (ShouldJump(controller, ball, body, y))
        {
            World.Require().Input.Press("Fire1");
            _pressed = true;
            LastPressFrame = Clock.FrameCount;
        }
    }

    void ForeseeFrames()
    {
        var clock = World.Require().Clock;
        // The mean of the frames of late, so that frame times foreseen far ahead do not drift from the real ones.
        if (clock.Delta > 0f) _frameTime += (clock.Delta - _frameTime) * 0.1f;
        _stepTime = clock.FixedStep;
        // The next frame from where the physics stands now; past it the frames' jitter hides where the
        // steps fall, so the rhythm is taken from the middle of a step: where frames last about one
        // step, one each, and no lone empty or double frame that may never come.
        // A frame that carried other steps than foreseen left the plan flown on a wrong beat: search afresh at once.
        int carried = clock.PhysicsSteps;
        if (_foreseenSteps >= 0 && carried != _foreseenSteps) _stepsMissed = true;
        if (carried != 1 || MathF.Abs(clock.Delta - _stepTime) > 1e-4f) _uneven = true;
        clock.ComingPhysicsSteps(_frameTime, _steps.AsSpan(0, 1));
        _foreseenSteps = _steps[0];
        // The next frame may be as long as the longest of late: its press comes after its physics,
        // so a plan must hold with the most steps it may carry, or its last tap comes too late.
        if (clock.Delta > 0f) _frameLongest = MathF.Max(clock.Delta, _frameLongest - (_frameLongest - _frameTime) * 0.05f);
        Span<int> most = stackalloc int[1];
        clock.ComingPhysicsSteps(_frameLongest, most);
        _steps[0] = Math.Max(_steps[0], most[0]);
        clock.PhysicsStepsFrom(clock.FixedStep / 2.0, _frameTime, _steps.AsSpan(1));
    }

    // Per coming frame, the forecast's slots its physics meets the blocks in: one, or two where the
    // frame's moment falls between slots (then both count). Sweeps look no further than the forecast.
    readonly int[] _slotLow = new int[SweepHorizon + 1];
    readonly int[] _slotHigh = new int[SweepHorizon + 1];
    int _sweepDepth = SweepHorizon;

    void MapSlots()
    {
        _sweepDepth = SweepHorizon;
        for (int j = 0; j <= SweepHorizon; j++)
        {
            double at = _forecast.SlotsAhead(j * (double)_frameTime);
            int low = (int)Math.Min(Math.Floor(at + ObstacleForecast.SlotTolerance), _forecast.Horizon);
            _slotLow[j] = low;
            _slotHigh[j] = at - low > ObstacleForecast.SlotTolerance ? low + 1 : low;
            if (_slotHigh[j] >= _forecast.Horizon && _sweepDepth == SweepHorizon) _sweepDepth = Math.Max(0, j - 1);
        }
    }

    /// <summary>Whether a ball at <paramref name="y"/> of <paramref name="colour"/> meets a block in the poses of <paramref name="frame"/> frames from now.</summary>
    bool Blocked(int frame, float y, int colour)
    {
        int low = _slotLow[frame], high = _slotHigh[frame];
        return _forecast.Blocked(low, y, colour) || (high != low && _forecast.Blocked(high, y, colour));
    }

    void RestartLater(PHGGameController controller)
    {
        _overFor += Clock.UnscaledDelta;
        if (_overFor > 2.5f)
        {
            _overFor = float.NegativeInfinity;
            controller.Object.Send("Restart");
        }
    }

    bool ShouldJump(PHGGameController controller, PHGPlayer ball, Body2D body, float y)
    {
        _now = Clock.FrameCount;
        _gravity = World.Require().Physics2D.Gravity.Y;
        _jump = BlorpManager.CurrentGameMode switch
        {
            GameMode.Reverse => -ball.jumpPower,
            GameMode.Drunk => -ball.jumpPowerReverse,
            _ => ball.jumpPower,
        };
        _climbByTap = _gravity < 0;
        bool held = body.GravityScale == 0f;
        // The first tap lets go of the held ball (and, where gravity pulls up, gives it no push).
        _firstJump = held && _gravity > 0 ? 0f : _jump;
        var camera = Camera.FindMain();
        float top = MathF.Max(camera?.Transform.Position.Y ?? y, y);
        _half = camera?.OrthographicSize ?? 5f;
        if (camera is not null && _floor?.Object.Get<BoxTrigger>() is { } box) _half = camera.OrthographicSize + _floor.Margin - box.Offset.Y - box.Size.Y / 2f;
        // Above the next section to come nothing is known yet; its blocks start some way above its base.
        _unknownAbove = controller.firstSection.IsLive()
            ? controller.firstSection!.Position.Y + controller.nextSectionGap + SectionDesigns.SwitcherRoom - 0.5f
            : float.PositiveInfinity;
        _lastTap = LastPressFrame < 0 ? -TapGap : (int)Math.Max(-TapGap, LastPressFrame - _now);
        FindSwitchers(y);
        _nextTop = _forecast.NextReachTop(y);
        // With nothing known above to pass, the room above counts as the way up.
        if (float.IsPositiveInfinity(_nextTop)) _nextTop = float.NegativeInfinity;
        FindWordChanges(ball);

        var root = new Flight { Y = y, V = held ? 0f : body.Velocity.Y, Top = top, Colour = ball.colorIndex, Word = _wordColour, SinceTap = -1, Held = held };
        if (held)
        {
            // Let go of the ball once a tap leads to a way that lasts (or after a while in any case).
            _heldFor += Clock.Delta;
            BeginSearch(climb: false);
            root.Slack = _slack;
            int value = TapChild(0, root, 0);
            EndSearch();
            return value >= Flying || _heldFor > 3f;
        }
        _heldFor = 0;

        if (_stepsMissed)
        {
            _stepsMissed = false;
            _plannedAt = long.MinValue / 2;
            _sweptAt = long.MinValue / 2;
        }
        FlyRules(_planGoal);
        bool holds = _planEnd > _now && (_planArrives || _planOpen || _planEnd - _now >= Horizon - 3 * SearchEvery) && FlyPlan(root) >= _planValue;
        if (_planEnd > _now && !holds && _planValue >= Resting) Broken++;
        if (!holds || _now - _plannedAt >= SearchEvery || ball.colorIndex != _plannedColour)
        {
            int previous = holds ? _planValue : -1;
            var keep = holds ? SavePlan() : default;
            int value = -1, first = -1, firstSlack = 0;
            float goal = _nextTop;
            if (!_climbByTap && _wordColour < 0)
            {
                // Where waiting climbs the way up is a matter of timing that a search one order of
                // taps at a time seldom reaches: a sweep over all flights at once does, every few
                // frames while no way up is in hand.
                if (!(holds && _planArrives) && _now - _sweptAt >= SweepEvery)
                {
                    _sweptAt = _now;
                    if (SweepUp(root))
                    {
                        WaysUp++;
                        _plannedAt = _now;
                        _plannedColour = ball.colorIndex;
                        LastRestingFrame = _now;
                        return _tapCount > 0 && _taps[0] == _now;
                    }
                }
            }
            else
            {
                // First a way up; where none holds, the plan in hand; else a way to stay.
                BeginSearch(climb: true);
                root.Slack = _slack;
                value = Seg(0, root, _lastTap, out first, out firstSlack);
                goal = _goal;
                EndSearch();
                if (value >= Resting) WaysUp++;
            }
            if (value < Resting && !holds)
            {
                BeginSearch(climb: false, y);
                root.Slack = _slack;
                int stay = Seg(0, root, _lastTap, out int firstStay, out int stayslack);
                EndSearch();
                if (stay >= value) (value, first, firstSlack, goal) = (stay, firstStay, stayslack, _goal);
            }
            // A fresh plan that holds less than the old one is not taken.
            if (value >= previous)
            {
                float oldGoal = _planGoal;
                FlyRules(goal);
                MakePlan(root, first, firstSlack, value);
                if (_planValue < previous) RestorePlan(keep, oldGoal);
            }
            _plannedAt = _now;
            _plannedColour = ball.colorIndex;
        }
        if (_planValue >= Resting) LastRestingFrame = _now;
        return _tapCount > 0 && _taps[0] == _now;
    }

    // ---- A sweep over every way up, where waiting climbs ----------------------------------

    // Flights kept per frame, told apart by height and speed; frames between sweeps while none finds a way.
    // The speed bin is about a frame of gravity: coarser, flights that tapped a few frames apart
    // count as one, and the timing a hover inside an obstacle needs is lost.
    const int SweepWidth = 1200;
    const int SweepEvery = 8;
    const float SweepHeight = 0.15f;
    const float SweepSpeed = 0.2f;
    long _sweptAt = long.MinValue / 2;

    /// <summary>A flight in a sweep, packed: the sweep keeps up to <see cref="SweepWidth"/> of them for every frame ahead.</summary>
    struct SweepNode
    {
        public float Y;
        public float V;
        public float Top;
        public int Parent;
        public short SinceTap;
        public sbyte Colour;
        public byte Switcher;
        public bool Held;
        public bool Tap;

        public static SweepNode Of(in Flight f, int parent, bool tap) => new()
        {
            Y = f.Y,
            V = f.V,
            Top = f.Top,
            Parent = parent,
            SinceTap = (short)Math.Min(f.SinceTap, short.MaxValue),
            Colour = (sbyte)f.Colour,
            Switcher = (byte)f.Switcher,
            Held = f.Held,
            Tap = tap,
        };

        public readonly Flight Flight(int word) => new() { Y = Y, V = V, Top = Top, SinceTap = SinceTap, Colour = Colour, Switcher = Switcher, Held = Held, Word = word };
    }

    // Made at the first sweep of the process (where taps climb the bot never sweeps) and handed on
    // to the bots of later runs: made anew each run it stalled a window for a tenth of a second.
    SweepNode[]? _sweep;

    static class SweepTable
    {
        static SweepNode[]? _kept;

        /// <summary>Tables made so far, for a reader of figures.</summary>
        public static int Made;

        // Taken while a bot has it, so that two worlds at once never share one.
        public static SweepNode[] Take()
        {
            if (Interlocked.Exchange(ref _kept, null) is { } kept) return kept;
            Interlocked.Increment(ref Made);
            return new SweepNode[(SweepHorizon + 1) * SweepWidth + 1];
        }

        public static void Give(SweepNode[] table) => Interlocked.CompareExchange(ref _kept, table, null);
    }

    /// <summary>Sweep tables made in this process: one, however many runs sweep one after another.</summary>
    internal static int SweepTablesMade => SweepTable.Made;
    readonly int[] _layer = new int[SweepHorizon + 2];
    readonly SeenSet _seen = new();

    /// <summary>Widest frame of the last sweep, for a reader of logs.</summary>
    internal int SweepWidest { get; private set; }

    /// <summary>Sweeps made, and those that found a way up.</summary>
    internal long Sweeps { get; private set; }

    internal long SweepsUp { get; private set; }

    /// <summary>
    /// Breadth first over frames: every flight with a tap or none in each frame, merged where two
    /// have come to about the same height and speed, until one has come past the next obstacle to
    /// rest above it. Its taps become the plan. Where gravity climbs a way up is found soonest so.
    /// </summary>
    bool SweepUp(in Flight root)
    {
        long started = Ticks?.Invoke() ?? 0;
        Sweeps++;
        Searches++;
        _stayBelow = float.NegativeInfinity;
        _stayAbove = float.PositiveInfinity;
        _goal = _nextTop;
        _spent = 0;
        var sweep = _sweep ??= SweepTable.Take();
        sweep[0] = SweepNode.Of(root, -1, tap: false);
        _layer[0] = 0;
        _layer[1] = 1;
        int widest = 1, arrivedFrom = -1, arrivedAt = 0;
        bool arrivedByTap = false;
        for (int k = 0; k < _sweepDepth && arrivedFrom < 0; k++)
        {
            int from = _layer[k], to = _layer[k + 1], kept = 0;
            if (from == to) break;
            _seen.Begin();
            for (int i = from; i < to && arrivedFrom < 0; i++)
            {
                var node = sweep[i].Flight(root.Word);
                int lastTap = node.SinceTap >= 0 ? k - 1 - node.SinceTap : _lastTap;
                for (int t = 0; t < 2; t++)
                {
                    bool tap = t == 1;
                    if (tap && !CanTap(k, lastTap)) continue;
                    var f = node;
                    if (Advance(ref f, k + 1, tap) != Step.Clear) continue;
                    if (Arrived(f))
                    {
                        (arrivedFrom, arrivedAt, arrivedByTap) = (i, k + 1, tap);
                        break;
                    }
                    if (kept == SweepWidth || !_seen.Add(f, SweepHeight, SweepSpeed)) continue;
                    sweep[to + kept] = SweepNode.Of(f, i, tap);
                    kept++;
                }
            }
            widest = Math.Max(widest, kept);
            _layer[k + 2] = to + kept;
        }
        SweepWidest = widest;
        FramesFlown += _spent;
        if (Ticks is not null) SearchTicks += Ticks() - started;
        if (arrivedFrom < 0) return false;
        SweepsUp++;
        // The taps, walked back from the arrival, in the order of their frames.
        float oldGoal = _planGoal;
        var keep = SavePlan();
        _tapCount = 0;
        if (arrivedByTap) _taps[_tapCount++] = _now + arrivedAt - 1;
        int layer = arrivedAt - 1;
        for (int n = arrivedFrom; n > 0; n = sweep[n].Parent, layer--)
        {
            if (sweep[n].Tap) _taps[_tapCount++] = _now + layer - 1;
        }
        Array.Reverse(_taps, 0, _tapCount);
        FlyRules(_nextTop);
        _planEnd = _now + arrivedAt;
        _planArrives = true;
        _planOpen = false;
        _planFull = false;
        _planValue = Resting + Horizon;
        _planValue = FlyPlan(root);
        if (_planValue >= Resting) return true;
        RestorePlan(keep, oldGoal);
        return false;
    }

    /// <summary>The flights kept in one frame of a sweep, by height, speed, colour and switchers passed; cleared by a stamp.</summary>
    sealed class SeenSet
    {
        // Room for every flight a frame of a sweep may try: two for each kept.
        const int Size = 4096;
        readonly long[] _keys = new long[Size];
        readonly int[] _stamps = new int[Size];
        int _stamp;

        public void Begin() => _stamp++;

        public bool Add(in Flight f, float heightBin, float speedBin)
        {
            long key = (((long)MathF.Round(f.Y / heightBin) & 0xFFFFFF) << 24) | (((long)MathF.Round(f.V / speedBin) & 0xFFF) << 12)
                | ((long)((f.Colour + 1) & 0xF) << 4) | (long)(f.Switcher & 0xF);
            int at = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 52);
            for (int probe = 0; probe < Size; probe++, at = (at + 1) & (Size - 1))
            {
                if (_stamps[at] != _stamp)
                {
                    _stamps[at] = _stamp;
                    _keys[at] = key;
                    return true;
                }
                if (_keys[at] == key) return false;
            }
            return false;
        }
    }

    // Where the plan in hand must come to rest: the goal of the search that found it.
    float _planGoal = float.NegativeInfinity;

    /// <summary>The rules for flying a plan rather than searching: its own goal, and no room to keep to.</summary>
    void FlyRules(float goal)
    {
        _goal = _planGoal = goal;
        _stayBelow = float.NegativeInfinity;
        _stayAbove = float.PositiveInfinity;
    }

    // A way to stay keeps to the clear room the ball is in, where there is one.
    float _stayBelow = float.NegativeInfinity;
    float _stayAbove = float.PositiveInfinity;

    void BeginSearch(bool climb, float y = float.NaN)
    {
        _stayBelow = float.NegativeInfinity;
        _stayAbove = float.PositiveInfinity;
        if (!climb && _forecast.ClearRoom(y, out float below, out float above))
        {
            _stayBelow = below;
            _stayAbove = above;
        }
        long started = Ticks?.Invoke() ?? 0;
        _searchStarted = started;
        // The second search of a decision keeps what the first found: a flight's outcome does not depend on the order it was tried in.
        // What an earlier decision found is stale: its frames count from another now, against another forecast.
        if (climb || _memoAt != _now)
        {
            _memo.Begin();
            _memoAt = _now;
        }
        // Where taps climb, a way up taps as soon as may be; every other way taps as late as may be,
        // which keeps the ball near the bottom of its room where gravity pulls down and near the top where it pulls up.
        _tapFirst = climb && _climbByTap;
        _goal = climb ? _nextTop : float.NegativeInfinity;
        // Where taps climb, the way up keeps every order; where waiting climbs, the way up leaves the latest tap once.
        _slack = climb && !_climbByTap ? ClimbSlack : StaySlack;
        _budget = climb ? ClimbBudget : StayBudget;
        _spent = 0;
        _walkTop = 0;
        Searches++;
    }

    long _searchStarted;
    long _memoAt = long.MinValue;

    void EndSearch()
    {
        FramesFlown += _spent;
        if (_spent > _budget) OverBudget++;
        if (Ticks is not null) SearchTicks += Ticks() - _searchStarted;
    }

    /// <summary>One way the ball may be flying.</summary>
    struct Flight
    {
        public float Y;
        public float V;
        public float Top;
        public int Colour;
        // The colour the last word gave; the next word is another.
        public int Word;
        // Frames since the last tap took effect; -1 before any in this search.
        public int SinceTap;
        // The next switcher on the way, an index into the switchers ahead.
        public int Switcher;
        // How many more times, past the first frame, this way may leave the order the search tries taps in.
        public int Slack;
        // Taps made in this search.
        public int Taps;
        public bool Held;
    }

    enum Step { Clear, Dead, Branch }

    /// <summary>
    /// The best way on from <paramref name="f"/>, the flight after <paramref name="k"/> frames, with
    /// taps no sooner than <paramref name="lastTap"/> + the gap: how many frames it survives, or that
    /// it flies to the end, or rests there. <paramref name="bestTap"/> is the frame of its next tap
    /// (or -1 for none before the end or the next branch).
    /// </summary>
    int Seg(int k, Flight f, int lastTap, out int bestTap, out int bestSlack)
    {
        bestTap = -1;
        bestSlack = f.Slack;
        return _tapFirst ? SoonestFirst(k, f, lastTap, ref bestTap, ref bestSlack) : LatestFirst(k, f, lastTap, ref bestTap, ref bestSlack);
    }

    /// <summary>Where a tap climbs: try tapping as soon as may be, then later and later.</summary>
    int SoonestFirst(int k, Flight f, int lastTap, ref int bestTap, ref int bestSlack)
    {
        int best = -1;
        int tried = 0;
        for (int j = k; ; j++)
        {
            if (j >= Horizon) return Better(Rest(f), -1, ref best, ref bestTap);
            if (_spent > _budget) return Math.Max(best, j);
            if (CanTap(j, lastTap) && Allowed(k, tried, ref f))
            {
                tried++;
                int v = TapChild(j, f, j);
                if (v > best)
                {
                    best = v;
                    bestTap = j;
                    bestSlack = f.Slack;
                    if (best >= Resting) return best;
                }
            }
            var g = f;
            var step = Advance(ref g, j + 1, tap: false);
            if (step == Step.Dead) return Better(j, -1, ref best, ref bestTap);
            if (step == Step.Branch) return Better(Branches(j + 1, g, lastTap), -1, ref best, ref bestTap);
            if (Arrived(g)) return Better(Resting + Horizon, -1, ref best, ref bestTap);
            f = g;
        }
    }

    /// <summary>
    /// Whether the next tap in the search's order may be tried from a node at frame <paramref name="k"/>,
    /// <paramref name="tried"/> having been tried there: the first always, in the first frame all of
    /// them, else only a few, each spending one of the way's slack.
    /// </summary>
    bool Allowed(int k, int tried, ref Flight f)
    {
        if (k == 0 || tried == 0 || f.Taps < FreeTaps) return true;
        if (f.Slack <= 0 || (!_tapFirst && tried > Window)) return false;
        if (tried == 1) f.Slack--;
        return true;
    }

    // The first taps of a way may be timed freely; past them the slack counts.
    const int FreeTaps = 1;

    static int SlackKey(in Flight f) => Math.Min(f.Slack, 7) | (f.Taps < FreeTaps ? 8 : 0);

    // How many taps past the first a node may try, where the way has slack left.
    const int Window = 12;

    /// <summary>Whether a climbing flight has come past the obstacle it had to pass, to rest above it.</summary>
    bool Arrived(in Flight f) => _goal > float.NegativeInfinity && f.Y > _goal + RestSlack && Rest(f) >= Resting;

    /// <summary>Where waiting climbs: fly on untouched as far as may be, then try taps from the latest back.</summary>
    int LatestFirst(int k, Flight f, int lastTap, ref int bestTap, ref int bestSlack)
    {
        int start = _walkTop;
        int j = k;
        int best;
        for (; ; j++)
        {
            if (_walkTop == _walk.Length)
            {
                _walkTop = start;
                return Math.Max(0, j - 1);
            }
            _walk[_walkTop++] = f;
            if (j >= Horizon)
            {
                best = Rest(f);
                break;
            }
            var step = Advance(ref f, j + 1, tap: false);
            if (step == Step.Dead)
            {
                best = j;
                break;
            }
            if (step == Step.Branch)
            {
                best = Branches(j + 1, f, lastTap);
                break;
            }
            if (Arrived(f))
            {
                _walkTop = start;
                return Resting + Horizon;
            }
            if (_spent > _budget)
            {
                best = j;
                break;
            }
        }
        if (best < Resting)
        {
            int tried = 0;
            for (int t = Math.Min(j, Horizon) - 1; t >= k; t--)
            {
                if (!CanTap(t, lastTap)) continue;
                if (_spent > _budget) break;
                var from = _walk[start + t - k];
                if (!Allowed(k, tried, ref from)) break;
                tried++;
                int v = TapChild(t, from, t);
                if (v > best)
                {
                    best = v;
                    bestTap = t;
                    bestSlack = from.Slack;
                    if (best >= Resting) break;
                }
            }
        }
        _walkTop = start;
        return best;
    }

    static int Better(int value, int tap, ref int best, ref int bestTap)
    {
        if (value > best)
        {
            best = value;
            bestTap = tap;
        }
        return best;
    }

    /// <summary>Taps may be made on every frame soon, and on a coarser beat further on; always at least the gap apart.</summary>
    bool CanTap(int j, int lastTap)
    {
        if (j - lastTap < TapGap) return false;
        if (j < 24) return true;
        long frame = _now + j;
        return j < 90 ? (frame & 1) == 0 : frame % 3 == 0;
    }

    /// <summary>The flight with a tap made after <paramref name="j"/> frames, and the best way on from there.</summary>
    int TapChild(int j, Flight f, int tapAt)
    {
        var step = Advance(ref f, j + 1, tap: true);
        if (step == Step.Dead) return j;
        if (step == Step.Branch) return Branches(j + 1, f, tapAt);
        if (Arrived(f)) return Resting + Horizon;
        return Remembered(j + 1, f, tapAt);
    }

    int Remembered(int k, in Flight f, int lastTap)
    {
        long key = _memo.Key(k, f.SinceTap, f.Y, HeightBin, f.Colour, f.Switcher, SlackKey(f), k - lastTap < TapGap);
        if (_memo.TryGet(key, out int known, out _, out _)) return known;
        int value = Seg(k, f, lastTap, out int tap, out int slack);
        _memo.Set(key, value, tap, slack);
        return value;
    }

    // Past a switcher the colour is not known: the flight must keep clear of every block until the
    // next search, which knows it.
    const int Unknown = -1;

    /// <summary>At a colour word not shown yet: as far as the worst colour it may give gets, each followed on its own.</summary>
    int Branches(int at, Flight f, int lastTap)
    {
        int worst = int.MaxValue;
        for (int c = 0; c < _wordCount && worst > at - 1; c++)
        {
            if (c == f.Word) continue;
            var g = f;
            g.Colour = g.Word = c;
            int v = Blocked(at - 1, g.Y, c) ? at - 1 : at >= Horizon ? Rest(g) : Remembered(at, g, lastTap);
            worst = Math.Min(worst, v);
        }
        return worst == int.MaxValue ? at - 1 : worst;
    }

    /// <summary>
    /// One frame of flight, as the physics steps it: gravity, then the move; a tap pressed before
    /// the frame is read in it, after its physics, so the jump follows the move. Then what the ball
    /// meets in the frame.
    /// </summary>
    Step Advance(ref Flight f, int at, bool tap)
    {
        _spent++;
        // The frame's physics steps but the last meet the blocks where the last frame left them.
        int steps = _steps[at - 1];
        for (int s = 1; s < steps; s++)
        {
            Fall(ref f);
            if (OutOfRoom(f)) return Step.Dead;
            if (f.Switcher < _switcherCount && MathF.Abs(f.Y - _switchers[f.Switcher].Y) <= _switchers[f.Switcher].Reach)
            {
                if (Blocked(at - 1, f.Y, f.Colour)) return Step.Dead;
                f.Colour = Unknown;
                f.Switcher++;
            }
            if (Blocked(at - 1, f.Y, f.Colour)) return Step.Dead;
        }
        if (steps > 0) Fall(ref f);
        if (tap)
        {
            f.V = f.Held ? _firstJump : _jump;
            f.Held = false;
            f.SinceTap = 0;
            f.Taps++;
        }
        else if (f.SinceTap >= 0)
        {
            f.SinceTap++;
        }
        if (OutOfRoom(f)) return Step.Dead;
        if (at == _wordFrame + 1)
        {
            f.Colour = f.Word = _wordColour;
        }
        else if (_wordColour >= 0 && at > _wordFrame + 1 && (at - _wordFrame - 1) % _wordPeriod == 0)
        {
            // A word not shown yet: the search follows every colour it may give.
            return Step.Branch;
        }
        if (f.Switcher < _switcherCount && MathF.Abs(f.Y - _switchers[f.Switcher].Y) <= _switchers[f.Switcher].Reach)
        {
            // Touching a switcher: the old colour must be safe in this step, and then any new one.
            if (Blocked(at - 1, f.Y, f.Colour)) return Step.Dead;
            f.Colour = Unknown;
            f.Switcher++;
        }
        return Blocked(at - 1, f.Y, f.Colour) ? Step.Dead : Step.Clear;
    }

    /// <summary>One physics step of the ball: gravity, then the move; the view follows it up.</summary>
    void Fall(ref Flight f)
    {
        if (!f.Held) f.V += _gravity * _stepTime;
        f.Y += f.V * _stepTime;
        if (f.Y > f.Top) f.Top = f.Y;
    }

    /// <summary>Below the view, or past the room a search keeps to, or up where nothing is known yet.</summary>
    bool OutOfRoom(in Flight f) => f.Y - _radius < f.Top - _half + FloorMargin || f.Y > _unknownAbove || f.Y > _stayAbove || f.Y < _stayBelow;

    /// <summary>
    /// A flight at the end of the plan: resting when it is in clear room between obstacles and can
    /// hop there for as long as it likes, without leaving the view; otherwise only flying.
    /// </summary>
    int Rest(in Flight f)
    {
        if (!_forecast.ClearRoom(f.Y, out float below, out float above)) return Flying + Horizon;
        above = MathF.Min(above, _unknownAbove);
        if (f.Y >= above || f.Y < _goal) return Flying + Horizon;
        float hop = _jump * _jump / (2f * MathF.Abs(_gravity));
        if (_climbByTap)
        {
            // It rises to its peak, then falls until a tap lifts it by a hop; the view follows the peak.
            float peak = f.Y + MathF.Max(f.V, 0f) * MathF.Max(f.V, 0f) / (2f * -_gravity);
            if (peak + RestSlack >= above) return Flying + Horizon;
            float low = MathF.Max(below, MathF.Max(f.Top, peak) - _half + FloorMargin + _radius);
            if (low + hop + HopSlack >= above) return Flying + Horizon;
            if (f.Y + MathF.Min(f.V, 0f) * _frameTime * 2f <= low + RestSlack) return Flying + Horizon;
        }
        else
        {
            // It rises until a tap sends it down by a hop and back; it must not reach the room's top first.
            float low = MathF.Max(below, f.Top - _half + FloorMargin + _radius);
            float lowest = f.V < 0 ? f.Y - f.V * f.V / (2f * _gravity) : f.Y;
            if (lowest <= low + RestSlack) return Flying + Horizon;
            if (low + hop + HopSlack >= above) return Flying + Horizon;
            if (f.Y + MathF.Max(f.V, 0f) * _frameTime * 2f + RestSlack >= above) return Flying + Horizon;
        }
        return Resting + Horizon;
    }

    // ---- The plan ----------------------------------------------------------------------

    /// <summary>Reads the plan the search found out of its memory, from the first tap on, and checks it by flying it.</summary>
    void MakePlan(in Flight root, int first, int firstSlack, int value)
    {
        _tapCount = 0;
        _planArrives = false;
        _planOpen = false;
        var f = root;
        int next = first, nextSlack = firstSlack;
        int k = 0;
        while (k < Horizon)
        {
            bool tap = next == k;
            var step = Advance(ref f, k + 1, tap);
            k++;
            if (step == Step.Dead) break;
            if (step == Step.Branch)
            {
                // Past the word the way on depends on its colour; the next search, which knows it, goes on.
                _planOpen = true;
                break;
            }
            if (Arrived(f))
            {
                // Past the obstacle the plan has done its work; the next search goes on from there.
                _planArrives = true;
                break;
            }
            if (!tap) continue;
            _taps[_tapCount++] = _now + k - 1;
            f.Slack = nextSlack;
            long key = _memo.Key(k, f.SinceTap, f.Y, HeightBin, f.Colour, f.Switcher, SlackKey(f), tapBarred: true);
            if (!_memo.TryGet(key, out _, out next, out nextSlack)) break;
        }
        _planEnd = _now + k;
        _planFull = k == Horizon && !_planArrives && !_planOpen;
        _planValue = value;
        // What the memory merged may not fly quite the same: the plan counts for what it does.
        _planValue = Math.Min(value, FlyPlan(root));
    }

    bool _planFull;
    // Whether the plan ends where the ball has come past the obstacle it had to pass.
    bool _planArrives;
    // Whether the plan ends at a colour word not shown yet, past which it holds for every colour.
    bool _planOpen;

    /// <summary>How the plan does when flown from <paramref name="root"/> now, on the search's scale.</summary>
    int FlyPlan(in Flight root)
    {
        int t = 0;
        while (t < _tapCount && _taps[t] < _now) t++;
        if (t > 0)
        {
            Array.Copy(_taps, t, _taps, 0, _tapCount - t);
            _tapCount -= t;
        }
        var f = root;
        int end = (int)Math.Min(SweepHorizon, _planEnd - _now);
        t = 0;
        for (int k = 0; k < end; k++)
        {
            bool tap = t < _tapCount && _taps[t] == _now + k;
            if (tap) t++;
            var step = Advance(ref f, k + 1, tap);
            if (step == Step.Dead) return k;
            if (step == Step.Branch) return _planOpen && k == end - 1 ? _planValue : k;
        }
        if (_planArrives) return f.Y > _planGoal + RestSlack ? Resting + Horizon : end;
        return _planFull ? Rest(f) : end;
    }

    readonly long[] _savedTaps = new long[SweepHorizon];

    (int Count, long End, bool Full, bool Arrives, bool Open, int Value) SavePlan()
    {
        Array.Copy(_taps, _savedTaps, _tapCount);
        return (_tapCount, _planEnd, _planFull, _planArrives, _planOpen, _planValue);
    }

    void RestorePlan((int Count, long End, bool Full, bool Arrives, bool Open, int Value) saved, float goal)
    {
        _planGoal = goal;
        Array.Copy(_savedTaps, _taps, saved.Count);
        (_tapCount, _planEnd, _planFull, _planArrives, _planOpen, _planValue) = saved;
    }

    // ---- What the bot sees -------------------------------------------------------------

    /// <summary>
    /// Where colour words recolour the ball (BrainFuck): when the next change comes, in frames from
    /// now, and the colour it gives, which is the word on screen. The word changes as the ball does,
    /// so the change seen last sets the beat.
    /// </summary>
    void FindWordChanges(PHGPlayer ball)
    {
        _wordFrame = int.MinValue / 2;
        _wordColour = -1;
        var words = _words.IsLive() ? _words : null;
        if (words is null || !words.Object.ActiveInHierarchy || !words.IsActive || words.RepeatRate <= 0f || words.Colors.Length < 2)
        {
            _lastWord = -1;
            return;
        }
        long now = Clock.FrameCount;
        int shown = words.ShownIndex;
        if (shown != _lastWord || ball.colorIndex != _lastBallColour)
        {
            _lastWord = shown;
            _lastBallColour = ball.colorIndex;
            _wordChangedAt = now;
        }
        _wordPeriod = Math.Max(1, (int)MathF.Round(words.RepeatRate / _frameTime));
        long next = _wordChangedAt + _wordPeriod;
        while (next <= now) next += _wordPeriod;
        _wordFrame = (int)(next - now);
        _wordColour = shown;
        _wordCount = words.Colors.Length;
    }

    // The switchers in play, found every few frames.
    readonly List<PHGColorBall> _knownSwitchers = [];

    void DiscoverSwitchers()
    {
        _knownSwitchers.Clear();
        var objects = World.Require().Objects;
        for (int o = 0; o < objects.Count; o++)
        {
            var obj = objects[o];
            if (obj.ActiveInHierarchy && obj.Get<PHGColorBall>() is { } switcher) _knownSwitchers.Add(switcher);
        }
    }

    /// <summary>Finds the untouched switchers ahead of the ball, nearest first.</summary>
    void FindSwitchers(float y)
    {
        _switcherCount = 0;
        for (int o = 0; o < _knownSwitchers.Count && _switcherCount < MaxSwitchers; o++)
        {
            var switcher = _knownSwitchers[o];
            if (!switcher.IsLive() || !switcher.Object.ActiveInHierarchy || switcher.isTouched || switcher.possibleColors.Length == 0) continue;
            var at = switcher.Transform.Position;
            // The column climbs towards world +y in every mode; only the view turns.
            float ahead = at.Y - y;
            if (ahead < -1.5f || ahead > 24f || MathF.Abs(at.X) > 1f) continue;
            // The switcher is touched where the two circles meet; a little more, as the search steps in frames.
            float reach = _radius + (switcher.Object.Get<CircleTrigger>()?.Radius ?? 0.5f) + Margin;
            int i = _switcherCount++;
            while (i > 0 && _switchers[i - 1].Y > at.Y)
            {
                _switchers[i] = _switchers[i - 1];
                i--;
            }
            _switchers[i] = new Switcher(at.Y, reach, switcher.possibleColors);
        }
    }

    readonly record struct Switcher(float Y, float Reach, int[] Colours);

    /// <summary>Results of flights already tried in this search, in a fixed table that is cleared by a stamp.</summary>
    sealed class SearchMemo
    {
        const int Size = 1 << 15;
        readonly long[] _keys = new long[Size];
        readonly int[] _values = new int[Size];
        readonly short[] _taps = new short[Size];
        readonly byte[] _slacks = new byte[Size];
        readonly int[] _stamps = new int[Size];
        int _stamp;

        public void Begin() => _stamp++;

        public long Key(int k, int sinceTap, float y, float bin, int colour, int switcher, int slack, bool tapBarred)
        {
            long height = (long)MathF.Round(y / bin) & 0x7FFFFF;
            return (height << 41) | ((long)(k & 0x1FF) << 32) | ((long)((sinceTap + 2) & 0x3FF) << 22)
                | ((long)((colour + 1) & 0xF) << 18) | ((long)(slack & 0xF) << 14) | ((long)(switcher & 0x7) << 11) | (tapBarred ? 1L : 0L);
        }

        public bool TryGet(long key, out int value, out int tap, out int slack)
        {
            int at = Slot(key);
            for (int probe = 0; probe < 8; probe++, at = (at + 1) & (Size - 1))
            {
                if (_stamps[at] != _stamp) break;
                if (_keys[at] == key)
                {
                    value = _values[at];
                    tap = _taps[at];
                    slack = _slacks[at];
                    return true;
                }
            }
            value = 0;
            tap = -2;
            slack = 0;
            return false;
        }

        public void Set(long key, int value, int tap, int slack)
        {
            int at = Slot(key);
            for (int probe = 0; probe < 8; probe++, at = (at + 1) & (Size - 1))
            {
                if (_stamps[at] == _stamp && _keys[at] != key) continue;
                _stamps[at] = _stamp;
                _keys[at] = key;
                _values[at] = value;
                _taps[at] = (short)tap;
                _slacks[at] = (byte)slack;
                return;
            }
        }

        static int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 49);
    }
}

/// <summary>
/// The bot's own cost in a real window, where a bench cannot hand it a clock: with the variable
/// <see cref="Variable"/> set to 1 each run's bot times its frames and the log gets a line per run.
/// </summary>
internal static class BotMeter
{
    public const string Variable = "PRISMHOP_BOT_COST";

    public static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";

    public static readonly Func<long> Clock = System.Diagnostics.Stopwatch.GetTimestamp;

    static long _frames, _ticks, _forecast, _search, _worst;

    public static void Add(AutoplayBot bot)
    {
        if (bot.Frames == 0) return;
        _frames += bot.Frames;
        _ticks += bot.TicksSpent;
        _forecast += bot.ForecastTicks;
        _search += bot.SearchTicks;
        _worst = Math.Max(_worst, bot.WorstTicks);
        double us = 1e6 / System.Diagnostics.Stopwatch.Frequency;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info(string.Create(c, $"Built-in player: {bot.Frames} frames at {bot.TicksSpent * us / bot.Frames:0.0} us a frame (forecast {bot.ForecastTicks * us / bot.Frames:0.0}, searches {bot.SearchTicks * us / bot.Frames:0.0}), dearest {bot.WorstTicks * us:0} us, {bot.Sweeps} sweeps;")
            + string.Create(c, $" all runs so far {_frames} frames at {_ticks * us / _frames:0.0} us (forecast {_forecast * us / _frames:0.0}, searches {_search * us / _frames:0.0}), dearest {_worst * us:0} us"));
    }
}
