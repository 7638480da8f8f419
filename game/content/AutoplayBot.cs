using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// Plays through the same input path as a person. After every frame it asks the obstacle
/// forecast where the blocks will cross the ball's line in each of the next two seconds, and
/// searches the ways of tapping (now, and then every few frames) for one that keeps the ball
/// clear of every block not of its colour and above the bottom of the view for all of that time,
/// flying the ball frame by frame as the physics does. Past a colour switcher it must find a way on
/// for every colour the switcher may give. Of the two first moves, tapping now or not, it takes the
/// one that survives longer; when both survive it takes the one that climbs. After a game over it
/// starts the next run.
/// </summary>
internal sealed class AutoplayBot : Component
{
    const float FrameTime = 1f / 60f;
    const int Horizon = ObstacleForecast.DefaultHorizon - 1;
    // After the first move, taps are tried every this many frames.
    const int TapEvery = 3;
    // Room kept from blocks and from the bottom of the view, for what the search rounds off.
    const float Margin = 0.05f;
    const float FloorMargin = 0.35f;
    // Flights closer than this in height, with the same frames since their last tap, count as one.
    const float HeightBin = 0.04f;
    // A cap on the flights tried per decision, so that a hopeless spot costs no more than a hopeful one.
    const int Budget = 6000;

    readonly ObstacleForecast _forecast = new();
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
    bool _held;

    // The switchers ahead, nearest first; past each the search follows every colour it may give.
    const int MaxSwitchers = 4;
    readonly Switcher[] _switchers = new Switcher[MaxSwitchers];
    int _switcherCount;
    float _floorRadius;

    // The colour words: the frame (from now) of the next change, its colour, the beat, and how many colours there are.
    CustomColorChange? _words;
    int _lastWord = -1;
    int _lastBallColour = -1;
    long _wordChangedAt;
    int _wordFrame;
    int _wordColour;
    int _wordPeriod = 60;
    int _wordCount;

    /// <summary>The frame of the bot's last press (it reads as gone down in the next one).</summary>
    internal long LastPressFrame { get; private set; } = -1;

    /// <summary>Decisions made, and the flights they tried in all.</summary>
    internal long Decisions { get; private set; }

    internal long FlightsTried { get; private set; }

    /// <summary>How far the last decision's search got with a tap and without.</summary>
    internal (int Tap, int Wait) LastDepths { get; private set; }

    /// <summary>Searches cut short by the cap on flights.</summary>
    internal long OverBudget { get; private set; }

    internal ObstacleForecast Forecast => _forecast;

    protected override void OnFrame()
    {
        if (!_pressed) return;
        World.Require().Input.Release("Fire1");
        _pressed = false;
    }

    protected override void OnAfterFrame()
    {
        // Found again after each restart, when the old controller has gone with its scene.
        if (!_controller.IsLive()) _controller = Lookup.First<PHGGameController>();
        var controller = _controller;
        if (controller is null) return;
        if (controller.isGameOver)
        {
            RestartLater(controller);
            return;
        }
        _overFor = 0;
        var ball = PHGPlayer.instance;
        if (!ball.IsLive() || !ball.IsActive || ball.isDead || !controller.GameHasStarted || controller.isPaused) return;
        var body = ball.Object.Get<Body2D>();
        if (body is null) return;
        float radius = ball.Object.Get<CircleTrigger>()?.Radius ?? 0.45f;
        float y = ball.Transform.Position.Y;
        _forecast.Update(Clock.FrameCount, FrameTime, Clock.Time, y - 12f, y + 16f, radius + Margin);
        // Input is taken only after the start delay; a press during it would be lost.
        if (controller.startDelay > 0) return;
        if (_pressed) return;
        if (ShouldJump(ball, body, y))
        {
            World.Require().Input.Press("Fire1");
            _pressed = true;
            LastPressFrame = Clock.FrameCount;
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

    bool ShouldJump(PHGPlayer ball, Body2D body, float y)
    {
        _gravity = World.Require().Physics2D.Gravity.Y;
        _jump = BlorpManager.CurrentGameMode switch
        {
            GameMode.Reverse => -ball.jumpPower,
            GameMode.Drunk => -ball.jumpPowerReverse,
            _ => ball.jumpPower,
        };
        _held = body.GravityScale == 0f;
        // The first tap lets go of the held ball (and, where gravity pulls up, gives it no push).
        _firstJump = _held && _gravity > 0 ? 0f : _jump;
        var camera = Camera.FindMain();
        float camY = MathF.Max(camera?.Transform.Position.Y ?? y, y);
        _half = camera?.OrthographicSize ?? 5f;
        if (!_floor.IsLive()) _floor = Lookup.First<KillFloor>();
        if (camera is not null && _floor?.Object.Get<BoxTrigger>() is { } box) _half = camera.OrthographicSize + _floor.Margin - box.Offset.Y - box.Size.Y / 2f;
        FindSwitchers(ball, y);
        FindWordChanges(ball);

        Decisions++;
        _memo.Begin();
        var root = new Flight { Y = y, Velocity = _held ? 0f : body.Velocity.Y, Top = camY, Colour = ball.colorIndex, SinceTap = -1, Held = _held };
        _spent = 0;
        int tap = Explore(root, 0, tap: true);
        FlightsTried += _spent;
        if (_spent > Budget) OverBudget++;
        _spent = 0;
        int wait = _held ? -1 : Explore(root, 0, tap: false);
        FlightsTried += _spent;
        if (_spent > Budget) OverBudget++;
        LastDepths = (tap, wait);
        if (_held)
        {
            _heldFor += Clock.Delta;
            return tap >= Horizon || _heldFor > 3f;
        }
        if (tap != wait) return tap > wait;
        // Both go on as far: climb. Where gravity pulls down a tap climbs; where it pulls up, waiting does.
        return _gravity < 0;
    }

    /// <summary>One way the ball may be flying.</summary>
    struct Flight
    {
        public float Y;
        public float Velocity;
        public float Top;
        public int Colour;
        // Frames since the last tap took effect; -1 before any in this search.
        public int SinceTap;
        // The next switcher on the way, an index into the switchers ahead.
        public int Switcher;
        public bool Held;
    }

    /// <summary>
    /// How many frames, up to the horizon, the best way on from <paramref name="f"/> at frame
    /// <paramref name="k"/> survives when it starts with a tap or not. Past a switcher of several
    /// colours, as far as its worst colour allows.
    /// </summary>
    int Explore(Flight f, int k, bool tap)
    {
        if (++_spent > Budget) return k;
        int span = k == 0 ? 1 : TapEvery;
        if (tap)
        {
            f.SinceTap = -2;
        }
        for (int step = 0; step < span; step++)
        {
            int at = k + step + 1;
            // The physics step of this frame: gravity, then the move.
            if (!f.Held) f.Velocity += _gravity * FrameTime;
            f.Y += f.Velocity * FrameTime;
            if (f.Y > f.Top) f.Top = f.Y;
            // A press made now is read next frame, after that frame's physics: the jump follows it.
            if (f.SinceTap == -2)
            {
                f.Velocity = f.Held ? _firstJump : _jump;
                f.Held = false;
                f.SinceTap = 0;
            }
            else if (f.SinceTap >= 0)
            {
                f.SinceTap++;
            }
            if (f.Y - _floorRadius < f.Top - _half + FloorMargin) return at - 1;
            if (at == _wordFrame + 1) f.Colour = _wordColour;
            else if (at == _wordFrame + _wordPeriod + 1)
            {
                // The colour after the word on screen is not known yet: any word but that one may come.
                if (_forecast.Blocked(at - 1, f.Y, f.Colour)) return at - 1;
                int worst = int.MaxValue;
                for (int c = 0; c < _wordCount && worst > at; c++)
                {
                    if (c == _wordColour) continue;
                    var branch = f;
                    branch.Colour = c;
                    worst = Math.Min(worst, Continue(branch, at, span - step - 1));
                }
                return worst;
            }
            if (f.Switcher < _switcherCount && MathF.Abs(f.Y - _switchers[f.Switcher].Y) <= _switchers[f.Switcher].Reach)
            {
                // Touching a switcher: the old colour must be safe in this step, then every new one on its own.
                if (_forecast.Blocked(at - 1, f.Y, f.Colour)) return at - 1;
                var colours = _switchers[f.Switcher].Colours;
                f.Switcher++;
                int worst = int.MaxValue, tried = 0;
                for (int c = 0; c < colours.Length && worst > at; c++)
                {
                    // A switcher never gives the colour the ball has (unless it has no other).
                    if (colours[c] == f.Colour || Seen(colours, c)) continue;
                    var branch = f;
                    branch.Colour = colours[c];
                    tried++;
                    worst = Math.Min(worst, Continue(branch, at, span - step - 1));
                }
                if (tried > 0) return worst;
            }
            if (_forecast.Blocked(at - 1, f.Y, f.Colour)) return at - 1;
            if (at >= Horizon) return Horizon;
        }
        return Next(f, k + span);
    }

    static bool Seen(int[] colours, int c)
    {
        for (int i = 0; i < c; i++)
        {
            if (colours[i] == colours[c]) return true;
        }
        return false;
    }

    /// <summary>Flies the rest of a step without a tap, then goes on searching.</summary>
    int Continue(Flight f, int at, int framesLeft)
    {
        for (int i = 0; i < framesLeft; i++)
        {
            at++;
            f.Velocity += _gravity * FrameTime;
            f.Y += f.Velocity * FrameTime;
            if (f.Y > f.Top) f.Top = f.Y;
            if (f.SinceTap >= 0) f.SinceTap++;
            if (f.Y - _floorRadius < f.Top - _half + FloorMargin) return at - 1;
            if (at == _wordFrame + 1) f.Colour = _wordColour;
            if (_forecast.Blocked(at - 1, f.Y, f.Colour)) return at - 1;
            if (at >= Horizon) return Horizon;
            // A second switcher within the same few frames is left to the next decision point.
        }
        return Next(f, at);
    }

    /// <summary>The best of tapping or not at a later decision point, remembering flights already tried.</summary>
    int Next(in Flight f, int k)
    {
        if (k >= Horizon) return Horizon;
        if (f.Held) return Explore(f, k, tap: true);
        long key = _memo.Key(k, f.SinceTap, f.Y, HeightBin, f.Colour, f.Switcher);
        if (_memo.TryGet(key, out int known)) return known;
        // Try first what is more likely to survive: a falling ball taps, a rising one waits.
        bool tapFirst = _gravity < 0 ? f.Velocity < 0 : f.Velocity > 0;
        int best = Explore(f, k, tapFirst);
        if (best < Horizon) best = Math.Max(best, Explore(f, k, !tapFirst));
        _memo.Set(key, best);
        return best;
    }


    /// <summary>
    /// Where colour words recolour the ball (BrainFuck): when the next change comes, in frames from
    /// now, and the colour it gives, which is the word on screen. The word changes as the ball does,
    /// so the change seen last sets the beat.
    /// </summary>
    void FindWordChanges(PHGPlayer ball)
    {
        _wordFrame = int.MinValue / 2;
        if (!_words.IsLive()) _words = Lookup.First<CustomColorChange>();
        var words = _words;
        if (words is null || !words.IsActive || words.RepeatRate <= 0f || words.Colors.Length < 2)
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
        _wordPeriod = Math.Max(1, (int)MathF.Round(words.RepeatRate / FrameTime));
        long next = _wordChangedAt + _wordPeriod;
        while (next <= now) next += _wordPeriod;
        _wordFrame = (int)(next - now);
        _wordColour = shown;
        _wordCount = words.Colors.Length;
    }

    /// <summary>Finds the untouched switchers ahead of the ball, nearest first.</summary>
    void FindSwitchers(PHGPlayer ball, float y)
    {
        _switcherCount = 0;
        _floorRadius = ball.Object.Get<CircleTrigger>()?.Radius ?? 0.45f;
        var objects = World.Require().Objects;
        for (int o = 0; o < objects.Count && _switcherCount < MaxSwitchers; o++)
        {
            var obj = objects[o];
            if (!obj.ActiveInHierarchy) continue;
            var switcher = obj.Get<PHGColorBall>();
            if (switcher is null || switcher.isTouched || switcher.possibleColors.Length == 0) continue;
            var at = switcher.Transform.Position;
            // The column climbs towards world +y in every mode; only the view turns.
            float ahead = at.Y - y;
            if (ahead < -1.5f || ahead > 20f || MathF.Abs(at.X) > 1f) continue;
            // The switcher is touched where the two circles meet; a little more, as the search steps in frames.
            float reach = _floorRadius + (obj.Get<CircleTrigger>()?.Radius ?? 0.5f) + Margin;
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

    /// <summary>Results of flights already tried in this decision, in a fixed table that is cleared by a stamp.</summary>
    sealed class SearchMemo
    {
        const int Size = 1 << 14;
        readonly long[] _keys = new long[Size];
        readonly int[] _values = new int[Size];
        readonly int[] _stamps = new int[Size];
        int _stamp;

        public void Begin() => _stamp++;

        public long Key(int k, int sinceTap, float y, float bin, int colour, int switcher)
        {
            long height = (long)MathF.Round(y / bin) & 0xFFFFFF;
            return (height << 32) | ((long)(k & 0xFF) << 24) | ((long)((sinceTap + 2) & 0x3FF) << 12) | ((long)(colour & 0xFF) << 3) | (long)(switcher & 0x7);
        }

        public bool TryGet(long key, out int value)
        {
            int at = Slot(key);
            for (int probe = 0; probe < 8; probe++, at = (at + 1) & (Size - 1))
            {
                if (_stamps[at] != _stamp) break;
                if (_keys[at] == key)
                {
                    value = _values[at];
                    return true;
                }
            }
            value = 0;
            return false;
        }

        public void Set(long key, int value)
        {
            int at = Slot(key);
            for (int probe = 0; probe < 8; probe++, at = (at + 1) & (Size - 1))
            {
                if (_stamps[at] == _stamp && _keys[at] != key) continue;
                _stamps[at] = _stamp;
                _keys[at] = key;
                _values[at] = value;
                return;
            }
        }

        static int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 50);
    }
}
