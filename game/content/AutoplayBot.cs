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
    int _foreseenSteps = -1;
    float _frameLongest = FrameTime;
    bool _stepsMissed;
    bool _stalled;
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
    // Room kept from blocks, for what the search rounds off.
    const float Margin = 0.05f;
    const float RestSlack = FlightRules.RestSlack;
    // Flights closer than this in height, in the same frame, with the same frames since their last tap and the same colour, count as one.
    const float HeightBin = 0.04f;
    // Frames a search may fly in all, so that a hopeless spot costs no more than a hopeful one: one
    // search for a way up, and where none holds, one for a way to stay.
    const int ClimbBudget = 3000;
    const int StayBudget = 3000;
    const int TapGap = FlightRules.TapGap;

    // What a flight may end in: died after so many frames, still flying at the end, or resting safe.
    const int Flying = FlightRules.Flying;
    const int Resting = FlightRules.Resting;

    readonly ObstacleForecast _forecast = new(SweepHorizon + 1);
    // The rules of this decision's flights, against the forecast as it stands.
    readonly FlightRules _rules;

    public AutoplayBot() => _rules = new FlightRules(_forecast.View);
    readonly SearchMemo _memo = new();
    bool _pressed;
    PHGGameController? _controller;
    KillFloor? _floor;
    float _overFor;
    float _heldFor;

    // The order of this search: taps as soon as may be, or as late.
    bool _tapFirst;
    int _budget;
    // The top of the next obstacle to pass.
    float _nextTop;
    int _slack;
    // A way up may leave the search's order once past the first frame; a way to stay as often as the budget allows.
    const int ClimbSlack = 1;
    const int StaySlack = 7;
    int _lastTap;

    // The colour words: the frame (from now) of the next change, its colour, the beat, and how many colours there are.
    CustomColorChange? _words;
    int _lastWord = -1;
    int _lastBallColour = -1;
    long _wordChangedAt;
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

    /// <summary>How the bot saw the death of its ball, for a reader of logs: whether its forecast blocked where the ball died, and the steps of the frame it died in.</summary>
    internal string? DeathNote { get; private set; }

    PHGPlayer? _lastBall;
    int _lastColour;
    float _stepY, _stepV;

    void NoteDeath()
    {
        // Where the last physics step took the ball, against the forecast as it stood before this frame.
        var clock = World.Require().Clock;
        float y = _stepY + (_stepV + World.Require().Physics2D.Gravity.Y * _rules.StepTime) * _rules.StepTime;
        bool seen = _rules.Blocked(0, y, _lastColour);
        DeathNote = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the bot saw its ball's end at {y:0.00} {(seen ? "coming" : "not coming")}; the frame carried {clock.PhysicsSteps} steps, {_foreseenSteps} foreseen; plan {_planValue}; {_forecast.Resets} forecast resets");
    }

    protected override void OnPhysicsStep()
    {
        var b = PHGPlayer.instance;
        if (!b.IsLive() || b.isDead || b.Object.Get<Body2D>() is not { } body) return;
        _stepY = b.Transform.Position.Y;
        _stepV = body.GravityScale == 0f ? 0f : body.Velocity.Y;
    }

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
    internal string Situation => $"sweeps {SweepsUp}/{Sweeps} widest {SweepWidest} resets {_forecast.Resets} half {_rules.Half:0.00} unknown above {_rules.UnknownAbove:0.0} switchers {_rules.SwitcherCount} word in {_rules.WordFrame} colour {_rules.WordColour} ways up {WaysUp} of {Searches} goal {_nextTop:0.0}";

    /// <summary>Searches that found a way past the next obstacle.</summary>
    internal long WaysUp { get; private set; }

    /// <summary>Frames flown by the last search.</summary>
    internal int LastSpent => _rules.Spent;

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
        if (BlorpManager.Instance is { } manager)
        {
            Mode = BlorpManager.CurrentGameMode;
            Score = manager.Score;
        }
        long spent = Ticks() - started;
        TicksSpent += spent;
        Frames++;
        if (spent > WorstTicks) WorstTicks = spent;
    }

    /// <summary>Where the bot is metered, the mode it played and the score of its run so far.</summary>
    internal GameMode Mode { get; private set; }

    internal int Score { get; private set; }

    /// <summary>Frames metered, and the dearest of them in ticks.</summary>
    internal long Frames { get; private set; }

    internal long WorstTicks { get; private set; }

    bool _metered;

    protected override void OnDestroyed()
    {
        Meter();
        if (_sweep is { } sweep) BotSweep.Give(sweep);
        _sweep = null;
        _sweepRunning = false;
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
        if (_lastBall is not null && (!_lastBall.IsLive() || _lastBall.isDead) && DeathNote is null) NoteDeath();
        if (controller.isGameOver)
        {
            RestartLater(controller);
            _planEnd = -1;
            return;
        }
        _overFor = 0;
        var ball = PHGPlayer.instance;
        if (ball is null || !ball.IsLive() || !ball.IsActive || ball.isDead || !controller.GameHasStarted || controller.isPaused) return;
        var body = ball.Object.Get<Body2D>();
        if (body is null) return;
        _rules.Radius = ball.Object.Get<CircleTrigger>()?.Radius ?? 0.45f;
        float y = ball.Transform.Position.Y;
        long t0 = Ticks?.Invoke() ?? 0;
        // New sections and switchers are looked for every few frames: they appear well above the ball.
        bool discover = Clock.FrameCount % DiscoverEvery == 0;
        ForeseeFrames();
        float room = _uneven ? UnevenMargin : 0f;
        _forecast.Update(Clock.Time, _rules.StepTime, y - 12f, y + 20f, _rules.Radius + Margin + room, discover);
        MapSlots();
        if (discover) DiscoverSwitchers();
        if (Ticks is not null) ForecastTicks += Ticks() - t0;
        // Input is taken only after the start delay; a press during it would be lost.
        if (controller.startDelay > 0) return;
        if (_pressed) return;
        Decisions++;
        _lastBall = ball;
        _lastColour = ball.colorIndex;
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
        _rules.FrameTime = MeanFrame(clock);
        _rules.StepTime = clock.FixedStep;
        // The next frame from where the physics stands now; past it the frames' jitter hides where the
        // steps fall, so the rhythm is taken from the middle of a step: where frames last about one
        // step, one each, and no lone empty or double frame that may never come.
        // A frame that carried other steps than foreseen left the plan flown on a wrong beat: search afresh at once.
        int carried = clock.PhysicsSteps;
        _stalled = clock.Delta > 2.5f * clock.FixedStep;
        if (_foreseenSteps >= 0 && carried != _foreseenSteps) _stepsMissed = true;
        if (carried != 1 || MathF.Abs(clock.Delta - _rules.StepTime) > 1e-4f) _uneven = true;
        clock.ComingPhysicsSteps(_rules.FrameTime, _rules.Steps.AsSpan(0, 1));
        _foreseenSteps = _rules.Steps[0];
        // The next frame may be as long as the longest of late: its press comes after its physics,
        // so a plan must hold with the most steps it may carry, or its last tap comes too late.
        if (clock.Delta > 0f) _frameLongest = MathF.Max(clock.Delta, _frameLongest - (_frameLongest - _rules.FrameTime) * 0.05f);
        Span<int> most = stackalloc int[1];
        clock.ComingPhysicsSteps(_frameLongest, most);
        _rules.Steps[0] = Math.Max(_rules.Steps[0], most[0]);
        clock.PhysicsStepsFrom(clock.FixedStep / 2.0, _rules.FrameTime, _rules.Steps.AsSpan(1));
    }


    // The lengths of the frames of late, stalls left out, and their sum.
    const int FramesKept = 128;
    readonly float[] _lengths = new float[FramesKept];
    int _lengthCount;
    double _lengthSum;
    // Where frames keep to no rate, the mean of the last few, which follows a window that slows down.
    float _recentMean = FrameTime;

    /// <summary>
    /// How long the coming frames will be, one with another. A window's frames jitter about the rate
    /// its limiter holds, and the frames far ahead fall on that rate's grid: a mean of a few frames
    /// wobbled by a fraction of a millisecond, which put the hundredth frame ahead two slots off and
    /// turned plans that held in one frame into failures in the next. So where the frames of late
    /// keep to the rate aimed at, frames are foreseen at it; a window too slow for it, at the mean
    /// of the last few.
    /// </summary>
    float MeanFrame(FrameClock clock)
    {
        float delta = clock.Delta;
        if (delta > 0f) _recentMean += (delta - _recentMean) * 0.1f;
        // A stall (a scene built, a busy machine) comes seldom and unannounced; it says nothing of the frames to come.
        if (delta > 0f && delta <= 2.5f * clock.FixedStep)
        {
            int at = _lengthCount++ % FramesKept;
            if (_lengthCount > FramesKept) _lengthSum -= _lengths[at];
            _lengths[at] = delta;
            _lengthSum += delta;
        }
        int known = Math.Min(_lengthCount, FramesKept);
        if (known == 0) return _recentMean;
        float mean = (float)(_lengthSum / known);
        float aimed = clock.TargetFrameRate > 0 ? clock.Scale / clock.TargetFrameRate : 0f;
        return aimed > 0f && MathF.Abs(mean - aimed) <= 0.05f * aimed ? aimed : _recentMean;
    }

    // Per coming frame, the forecast's slots its physics meets the blocks in: one, or two where the
    // frame's moment falls between slots (then both count). Sweeps look no further than the forecast.

    void MapSlots()
    {
        _rules.Depth = SweepHorizon;
        for (int j = 0; j <= SweepHorizon; j++)
        {
            double at = _forecast.SlotsAhead(j * (double)_rules.FrameTime);
            int low = (int)Math.Min(Math.Floor(at + ObstacleForecast.SlotTolerance), _forecast.Horizon);
            _rules.SlotLow[j] = low;
            _rules.SlotHigh[j] = at - low > ObstacleForecast.SlotTolerance ? low + 1 : low;
            if (_rules.SlotHigh[j] >= _forecast.Horizon && _rules.Depth == SweepHorizon) _rules.Depth = Math.Max(0, j - 1);
        }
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
        _rules.Now = Clock.FrameCount;
        _rules.Gravity = World.Require().Physics2D.Gravity.Y;
        _rules.Jump = BlorpManager.CurrentGameMode switch
        {
            GameMode.Reverse => -ball.jumpPower,
            GameMode.Drunk => -ball.jumpPowerReverse,
            _ => ball.jumpPower,
        };
        _rules.ClimbByTap = _rules.Gravity < 0;
        bool held = body.GravityScale == 0f;
        // The first tap lets go of the held ball (and, where gravity pulls up, gives it no push).
        _rules.FirstJump = held && _rules.Gravity > 0 ? 0f : _rules.Jump;
        var camera = Camera.FindMain();
        float top = MathF.Max(camera?.Transform.Position.Y ?? y, y);
        _rules.Half = camera?.OrthographicSize ?? 5f;
        if (camera is not null && _floor?.Object.Get<BoxTrigger>() is { } box) _rules.Half = camera.OrthographicSize + _floor.Margin - box.Offset.Y - box.Size.Y / 2f;
        // Above the next section to come nothing is known yet; its blocks start some way above its base.
        _rules.UnknownAbove = controller.firstSection.IsLive()
            ? controller.firstSection!.Position.Y + controller.nextSectionGap + SectionDesigns.SwitcherRoom - 0.5f
            : float.PositiveInfinity;
        _lastTap = LastPressFrame < 0 ? -TapGap : (int)Math.Max(-TapGap, LastPressFrame - _rules.Now);
        FindSwitchers(y);
        _nextTop = _forecast.NextReachTop(y);
        // With nothing known above to pass, the room above counts as the way up.
        if (float.IsPositiveInfinity(_nextTop)) _nextTop = float.NegativeInfinity;
        FindWordChanges(ball);

        var root = new Flight { Y = y, V = held ? 0f : body.Velocity.Y, Top = top, Colour = ball.colorIndex, Word = _rules.WordColour, SinceTap = -1, Held = held };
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
            // Not after a stall, though: in a window the stall may have been a sweep's own, and
            // sweeping again at once stalled the next frame too, on and on.
            if (!_stalled) _sweptAt = long.MinValue / 2;
        }
        if (_sweepRunning) TakeSweep(root, ball.colorIndex);
        FlyRules(_planGoal);
        bool holds = _planEnd > _rules.Now && (_planArrives || _planOpen || _planEnd - _rules.Now >= Horizon - 3 * SearchEvery) && FlyPlan(root) >= _planValue;
        if (_planEnd > _rules.Now && !holds && _planValue >= Resting) Broken++;
        bool sweep = false;
        if (!holds || _rules.Now - _plannedAt >= SearchEvery || ball.colorIndex != _plannedColour)
        {
            int previous = holds ? _planValue : -1;
            var keep = holds ? SavePlan() : default;
            int value = -1, first = -1, firstSlack = 0;
            float goal = _nextTop;
            if (!_rules.ClimbByTap && _rules.WordColour < 0)
            {
                // Where waiting climbs the way up is a matter of timing that a search one order of
                // taps at a time seldom reaches: a sweep over all flights at once does, every few
                // frames while no way up is in hand. It runs on a worker; meanwhile the plan in
                // hand, or a way to stay, goes on.
                if (!(holds && _planArrives) && !_sweepRunning && _rules.Now - _sweptAt >= SweepEvery)
                {
                    _sweptAt = _rules.Now;
                    sweep = true;
                }
            }
            else
            {
                // First a way up; where none holds, the plan in hand; else a way to stay.
                BeginSearch(climb: true);
                root.Slack = _slack;
                value = Seg(0, root, _lastTap, out first, out firstSlack);
                goal = _rules.Goal;
                EndSearch();
                if (value >= Resting) WaysUp++;
            }
            if (value < Resting && !holds)
            {
                BeginSearch(climb: false, y);
                root.Slack = _slack;
                int stay = Seg(0, root, _lastTap, out int firstStay, out int stayslack);
                EndSearch();
                if (stay >= value) (value, first, firstSlack, goal) = (stay, firstStay, stayslack, _rules.Goal);
            }
            // A fresh plan that holds less than the old one is not taken.
            if (value >= previous)
            {
                float oldGoal = _planGoal;
                FlyRules(goal);
                MakePlan(root, first, firstSlack, value);
                if (_planValue < previous) RestorePlan(keep, oldGoal);
            }
            _plannedAt = _rules.Now;
            _plannedColour = ball.colorIndex;
        }
        if (_planValue >= Resting) LastRestingFrame = _rules.Now;
        bool press = PressNow();
        if (sweep) StartSweep(root);
        return press;
    }

    /// <summary>Whether the plan's next tap is due now.</summary>
    bool PressNow() => _tapCount > 0 && _taps[0] == _rules.Now;

    /// <summary>A tap decided <paramref name="j"/> frames from now, as the plan keeps it: its frame.</summary>
    long TapKey(int j) => _rules.Now + j;

    // ---- A sweep over every way up, where waiting climbs ----------------------------------

    // Frames between sweeps while none finds a way.
    const int SweepEvery = 8;
    long _sweptAt = long.MinValue / 2;

    /// <summary>
    /// Frames a sweep is given: it starts from where the plan in hand will have taken the ball by
    /// then, and its way is taken in that frame (headless it is waited for there; a window takes
    /// it in the first frame it is ready, and flies it again from where the ball is then).
    /// </summary>
    internal const int SweepLead = 2;

    BotSweep? _sweep;
    bool _sweepRunning;
    long _sweepStarted;

    /// <summary>Sweeps made in this process, each with its 14 MB table: one, however many runs sweep one after another.</summary>
    internal static int SweepTablesMade => BotSweep.Made;

    /// <summary>Widest frame of the last sweep, for a reader of logs.</summary>
    internal int SweepWidest { get; private set; }

    /// <summary>Sweeps made, and those that found a way up.</summary>
    internal long Sweeps { get; private set; }

    internal long SweepsUp { get; private set; }

    /// <summary>Where the bot is metered, the stopwatch ticks its sweeps took on their worker, off its own frames.</summary>
    internal long SweepTicks { get; private set; }

    /// <summary>Frames flown on the bot's own thread (its plans, searches and the lead of its sweeps), a sweep's on a worker left out.</summary>
    internal long FlownHere => _rules.Flown;

    /// <summary>The sweep this bot has (for a test to soil its table), made at its first sweep.</summary>
    internal BotSweep? SweepWork => _sweep;

    /// <summary>
    /// Starts a sweep on a worker, over a copy of the forecast and of this decision's rules, from
    /// where the plan in hand takes the ball in <see cref="SweepLead"/> frames.
    /// </summary>
    void StartSweep(in Flight root)
    {
        _rules.StayBelow = float.NegativeInfinity;
        _rules.StayAbove = float.PositiveInfinity;
        var f = root;
        int lastTap = _lastTap, t = 0;
        while (t < _tapCount && _taps[t] < _rules.Now) t++;
        for (int k = 0; k < SweepLead; k++)
        {
            bool tap = t < _tapCount && _taps[t] == _rules.Now + k;
            if (tap)
            {
                t++;
                lastTap = k;
            }
            // Where the plan in hand ends sooner, there is nothing to start from.
            if (_rules.Advance(ref f, k + 1, tap) != FlightStep.Clear) return;
        }
        var sweep = _sweep ??= BotSweep.Take();
        sweep.Rules.View.CopyFrom(_forecast.View);
        sweep.Rules.CopyFrom(_rules, SweepLead);
        sweep.Rules.Goal = _nextTop;
        sweep.Start(f, Math.Max(-TapGap, lastTap - SweepLead));
        _sweepRunning = true;
        _sweepStarted = _rules.Now;
        Sweeps++;
        Searches++;
    }

    /// <summary>
    /// The sweep's way, where it is due and ready: flown again from where the ball is now, against
    /// the forecast as it stands, it becomes the plan where it still comes to rest above the obstacle.
    /// </summary>
    void TakeSweep(in Flight root, int colour)
    {
        var sweep = _sweep!;
        if (_rules.Now < _sweepStarted + SweepLead) return;
        if (!sweep.IsDone)
        {
            if (SweepTiming.TakeWhenReady) return;
            sweep.Wait();
        }
        // A slower worker, played headless: the way comes as late as its flights take at that pace.
        int pace = SweepTiming.FlightsPerFrame;
        if (!SweepTiming.TakeWhenReady && pace > 0 && _rules.Now < _sweepStarted + (sweep.Flown + pace - 1) / pace) return;
        _sweepRunning = false;
        FramesFlown += sweep.Flown;
        if (Ticks is not null) SweepTicks += sweep.Ticks;
        SweepWidest = sweep.Widest;
        if (sweep.Found)
        {
            SweepsUp++;
            float oldGoal = _planGoal;
            var keep = SavePlan();
            var taps = sweep.Taps;
            taps.CopyTo(_taps);
            _tapCount = taps.Length;
            FlyRules(sweep.Rules.Goal);
            _planEnd = sweep.Rules.Now + sweep.ArrivedAt;
            _planArrives = true;
            _planOpen = false;
            _planFull = false;
            _planValue = Resting + Horizon;
            _planValue = FlyPlan(root);
            if (_planValue >= Resting)
            {
                WaysUp++;
                _plannedAt = _rules.Now;
                _plannedColour = colour;
                LastRestingFrame = _rules.Now;
            }
            else
            {
                RestorePlan(keep, oldGoal);
            }
        }
        sweep.Finish();
    }

    // Where the plan in hand must come to rest: the goal of the search that found it.
    float _planGoal = float.NegativeInfinity;

    /// <summary>The rules for flying a plan rather than searching: its own goal, and no room to keep to.</summary>
    void FlyRules(float goal)
    {
        _rules.Goal = _planGoal = goal;
        _rules.StayBelow = float.NegativeInfinity;
        _rules.StayAbove = float.PositiveInfinity;
    }


    void BeginSearch(bool climb, float y = float.NaN)
    {
        _rules.StayBelow = float.NegativeInfinity;
        _rules.StayAbove = float.PositiveInfinity;
        if (!climb && _forecast.ClearRoom(y, out float below, out float above))
        {
            _rules.StayBelow = below;
            _rules.StayAbove = above;
        }
        long started = Ticks?.Invoke() ?? 0;
        _searchStarted = started;
        // The second search of a decision keeps what the first found: a flight's outcome does not depend on the order it was tried in.
        // What an earlier decision found is stale: its frames count from another now, against another forecast.
        if (climb || _memoAt != _rules.Now)
        {
            _memo.Begin();
            _memoAt = _rules.Now;
        }
        // Where taps climb, a way up taps as soon as may be; every other way taps as late as may be,
        // which keeps the ball near the bottom of its room where gravity pulls down and near the top where it pulls up.
        _tapFirst = climb && _rules.ClimbByTap;
        _rules.Goal = climb ? _nextTop : float.NegativeInfinity;
        // Where taps climb, the way up keeps every order; where waiting climbs, the way up leaves the latest tap once.
        _slack = climb && !_rules.ClimbByTap ? ClimbSlack : StaySlack;
        _budget = climb ? ClimbBudget : StayBudget;
        _rules.Spent = 0;
        _walkTop = 0;
        Searches++;
    }

    long _searchStarted;
    long _memoAt = long.MinValue;

    void EndSearch()
    {
        FramesFlown += _rules.Spent;
        if (_rules.Spent > _budget) OverBudget++;
        if (Ticks is not null) SearchTicks += Ticks() - _searchStarted;
    }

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
            if (j >= Horizon) return Better(_rules.Rest(f), -1, ref best, ref bestTap);
            if (_rules.Spent > _budget) return Math.Max(best, j);
            if (_rules.CanTap(j, lastTap) && Allowed(k, tried, ref f))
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
            var step = _rules.Advance(ref g, j + 1, tap: false);
            if (step == FlightStep.Dead) return Better(j, -1, ref best, ref bestTap);
            if (step == FlightStep.Branch) return Better(Branches(j + 1, g, lastTap), -1, ref best, ref bestTap);
            if (_rules.Arrived(g)) return Better(Resting + Horizon, -1, ref best, ref bestTap);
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
                best = _rules.Rest(f);
                break;
            }
            var step = _rules.Advance(ref f, j + 1, tap: false);
            if (step == FlightStep.Dead)
            {
                best = j;
                break;
            }
            if (step == FlightStep.Branch)
            {
                best = Branches(j + 1, f, lastTap);
                break;
            }
            if (_rules.Arrived(f))
            {
                _walkTop = start;
                return Resting + Horizon;
            }
            if (_rules.Spent > _budget)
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
                if (!_rules.CanTap(t, lastTap)) continue;
                if (_rules.Spent > _budget) break;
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

    /// <summary>The flight with a tap made after <paramref name="j"/> frames, and the best way on from there.</summary>
    int TapChild(int j, Flight f, int tapAt)
    {
        var step = _rules.Advance(ref f, j + 1, tap: true);
        if (step == FlightStep.Dead) return j;
        if (step == FlightStep.Branch) return Branches(j + 1, f, tapAt);
        if (_rules.Arrived(f)) return Resting + Horizon;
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

    /// <summary>At a colour word not shown yet: as far as the worst colour it may give gets, each followed on its own.</summary>
    int Branches(int at, Flight f, int lastTap)
    {
        int worst = int.MaxValue;
        for (int c = 0; c < _wordCount && worst > at - 1; c++)
        {
            if (c == f.Word) continue;
            var g = f;
            g.Colour = g.Word = c;
            int v = _rules.Blocked(at - 1, g.Y, c) ? at - 1 : at >= Horizon ? _rules.Rest(g) : Remembered(at, g, lastTap);
            worst = Math.Min(worst, v);
        }
        return worst == int.MaxValue ? at - 1 : worst;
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
            var step = _rules.Advance(ref f, k + 1, tap);
            k++;
            if (step == FlightStep.Dead) break;
            if (step == FlightStep.Branch)
            {
                // Past the word the way on depends on its colour; the next search, which knows it, goes on.
                _planOpen = true;
                break;
            }
            if (_rules.Arrived(f))
            {
                // Past the obstacle the plan has done its work; the next search goes on from there.
                _planArrives = true;
                break;
            }
            if (!tap) continue;
            _taps[_tapCount++] = TapKey(k - 1);
            f.Slack = nextSlack;
            long key = _memo.Key(k, f.SinceTap, f.Y, HeightBin, f.Colour, f.Switcher, SlackKey(f), tapBarred: true);
            if (!_memo.TryGet(key, out _, out next, out nextSlack)) break;
        }
        _planEnd = _rules.Now + k;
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
        while (t < _tapCount && _taps[t] < _rules.Now) t++;
        if (t > 0)
        {
            Array.Copy(_taps, t, _taps, 0, _tapCount - t);
            _tapCount -= t;
        }
        var f = root;
        int end = (int)Math.Min(SweepHorizon, _planEnd - _rules.Now);
        t = 0;
        for (int k = 0; k < end; k++)
        {
            bool tap = t < _tapCount && _taps[t] == _rules.Now + k;
            if (tap) t++;
            var step = _rules.Advance(ref f, k + 1, tap);
            if (step == FlightStep.Dead) return k;
            if (step == FlightStep.Branch) return _planOpen && k == end - 1 ? _planValue : k;
        }
        if (_planArrives) return f.Y > _planGoal + RestSlack ? Resting + Horizon : end;
        return _planFull ? _rules.Rest(f) : end;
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
        _rules.WordFrame = int.MinValue / 2;
        _rules.WordColour = -1;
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
        _rules.WordPeriod = Math.Max(1, (int)MathF.Round(words.RepeatRate / _rules.FrameTime));
        long next = _wordChangedAt + _rules.WordPeriod;
        while (next <= now) next += _rules.WordPeriod;
        _rules.WordFrame = (int)(next - now);
        _rules.WordColour = shown;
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
        _rules.SwitcherCount = 0;
        for (int o = 0; o < _knownSwitchers.Count && _rules.SwitcherCount < FlightRules.MaxSwitchers; o++)
        {
            var switcher = _knownSwitchers[o];
            if (!switcher.IsLive() || !switcher.Object.ActiveInHierarchy || switcher.isTouched || switcher.possibleColors.Length == 0) continue;
            var at = switcher.Transform.Position;
            // The column climbs towards world +y in every mode; only the view turns.
            float ahead = at.Y - y;
            if (ahead < -1.5f || ahead > 24f || MathF.Abs(at.X) > 1f) continue;
            // The switcher is touched where the two circles meet; a little more, as the search steps in frames.
            float reach = _rules.Radius + (switcher.Object.Get<CircleTrigger>()?.Radius ?? 0.5f) + Margin;
            int i = _rules.SwitcherCount++;
            while (i > 0 && _rules.Switchers[i - 1].Y > at.Y)
            {
                _rules.Switchers[i] = _rules.Switchers[i - 1];
                i--;
            }
            _rules.Switchers[i] = new Switcher(at.Y, reach, switcher.possibleColors);
        }
    }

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
        Log.Info(string.Create(c, $"Built-in player: {BlorpManager.ModeName(bot.Mode)} run scored {bot.Score}; {bot.Frames} frames at {bot.TicksSpent * us / bot.Frames:0.0} us a frame (forecast {bot.ForecastTicks * us / bot.Frames:0.0}, searches {bot.SearchTicks * us / bot.Frames:0.0}), dearest {bot.WorstTicks * us:0} us, {bot.Sweeps} sweeps ({bot.SweepTicks * us / 1000:0} ms on a worker);")
            + string.Create(c, $" all runs so far {_frames} frames at {_ticks * us / _frames:0.0} us (forecast {_forecast * us / _frames:0.0}, searches {_search * us / _frames:0.0}), dearest {_worst * us:0} us"));
    }
}
