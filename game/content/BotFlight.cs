namespace Prismhop.Game.Content;

/// <summary>One way the ball may be flying, in the bot's searches.</summary>
internal struct Flight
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

/// <summary>What a frame of flight came to.</summary>
internal enum FlightStep { Clear, Dead, Branch }

/// <summary>A colour switcher ahead: its height, how near the ball touches it, the colours it may give.</summary>
internal readonly record struct Switcher(float Y, float Reach, int[] Colours);

/// <summary>
/// The rules a search flies the ball by, for one decision: the physics (gravity, the jump, the
/// steps each coming frame carries), the view that follows it, the switchers and colour words
/// ahead, and the forecast's blocks. The bot keeps one for its own searches; a sweep on a worker
/// flies against a copy, taken a few frames on.
/// </summary>
internal sealed class FlightRules
{
    // What a flight may end in: died after so many frames, still flying at the end, or resting safe.
    public const int Flying = 1024;
    public const int Resting = 2048;

    // Room kept from the bottom of the view, for what the search rounds off.
    public const float FloorMargin = 0.35f;
    // Room to spare in the clear room a plan ends in, and over a hop there: the view may have risen
    // meanwhile, and the bottom with it.
    public const float RestSlack = 0.1f;
    const float HopSlack = 0.5f;
    // Taps in the search are at least this many frames apart.
    public const int TapGap = 2;
    // Past a switcher the colour is not known: the flight must keep clear of every block until the
    // next search, which knows it.
    public const int Unknown = -1;
    public const int MaxSwitchers = 4;

    const int Horizon = AutoplayBot.Horizon;

    public FlightRules(ForecastView view) => View = view;

    /// <summary>The blocks to fly against.</summary>
    public readonly ForecastView View;

    // Per coming frame: the physics steps it carries, and the forecast's slots its physics meets
    // the blocks in (one, or two where the frame's moment falls between slots).
    public readonly int[] Steps = new int[AutoplayBot.SweepHorizon + 1];
    public readonly int[] SlotLow = new int[AutoplayBot.SweepHorizon + 1];
    public readonly int[] SlotHigh = new int[AutoplayBot.SweepHorizon + 1];
    // How far the forecast reaches, in frames.
    public int Depth = AutoplayBot.SweepHorizon;

    // The switchers ahead, nearest first; past each the search follows every colour it may give.
    public readonly Switcher[] Switchers = new Switcher[MaxSwitchers];
    public int SwitcherCount;

    // The colour words: the frame (from now) of the next change, its colour and the beat.
    public int WordFrame = int.MinValue / 2;
    public int WordColour = -1;
    public int WordPeriod = 60;

    public float Gravity;
    public float Jump;
    public float FirstJump;
    public float Half;
    public float Radius;
    public float UnknownAbove;
    public float StepTime = 1f / 60f;
    public float FrameTime = 1f / 60f;
    public bool ClimbByTap;
    // Where a plan must come to rest to count: above the next obstacle when climbing.
    public float Goal = float.NegativeInfinity;
    // A way to stay keeps to the clear room the ball is in, where there is one.
    public float StayBelow = float.NegativeInfinity;
    public float StayAbove = float.PositiveInfinity;

    /// <summary>The frame the search's frame 0 is.</summary>
    public long Now;

    /// <summary>Frames flown since this was last set to 0: the work a search has done.</summary>
    public int Spent;

    /// <summary>Frames flown by these rules in all.</summary>
    public long Flown;

    /// <summary>
    /// These rules as they stand <paramref name="lead"/> frames after those of <paramref name="from"/>:
    /// the same physics, the coming frames shifted on. The blocks are <see cref="View"/>'s own, copied apart.
    /// </summary>
    public void CopyFrom(FlightRules from, int lead)
    {
        int n = Steps.Length;
        for (int j = 0; j < n; j++)
        {
            int at = Math.Min(j + lead, n - 1);
            Steps[j] = from.Steps[at];
            SlotLow[j] = j + lead < n ? from.SlotLow[at] : int.MaxValue / 2;
            SlotHigh[j] = j + lead < n ? from.SlotHigh[at] : int.MaxValue / 2;
        }
        Depth = Math.Max(0, from.Depth - lead);
        Array.Copy(from.Switchers, Switchers, MaxSwitchers);
        SwitcherCount = from.SwitcherCount;
        WordFrame = from.WordFrame - lead;
        WordColour = from.WordColour;
        WordPeriod = from.WordPeriod;
        Gravity = from.Gravity;
        Jump = from.Jump;
        FirstJump = from.FirstJump;
        Half = from.Half;
        Radius = from.Radius;
        UnknownAbove = from.UnknownAbove;
        StepTime = from.StepTime;
        FrameTime = from.FrameTime;
        ClimbByTap = from.ClimbByTap;
        Goal = from.Goal;
        StayBelow = from.StayBelow;
        StayAbove = from.StayAbove;
        Now = from.Now + lead;
        Spent = 0;
    }

    /// <summary>Whether a ball at <paramref name="y"/> of <paramref name="colour"/> meets a block in the poses of <paramref name="frame"/> frames from now.</summary>
    public bool Blocked(int frame, float y, int colour)
    {
        int low = SlotLow[frame], high = SlotHigh[frame];
        return View.Blocked(low, y, colour) || (high != low && View.Blocked(high, y, colour));
    }

    /// <summary>
    /// One frame of flight, as the physics steps it: gravity, then the move; a tap pressed before
    /// the frame is read in it, after its physics, so the jump follows the move. Then what the ball
    /// meets in the frame.
    /// </summary>
    public FlightStep Advance(ref Flight f, int at, bool tap)
    {
        Spent++;
        Flown++;
        // The frame's physics steps but the last meet the blocks where the last frame left them.
        int steps = Steps[at - 1];
        for (int s = 1; s < steps; s++)
        {
            Fall(ref f);
            if (OutOfRoom(f)) return FlightStep.Dead;
            if (f.Switcher < SwitcherCount && MathF.Abs(f.Y - Switchers[f.Switcher].Y) <= Switchers[f.Switcher].Reach)
            {
                if (Blocked(at - 1, f.Y, f.Colour)) return FlightStep.Dead;
                f.Colour = Unknown;
                f.Switcher++;
            }
            if (Blocked(at - 1, f.Y, f.Colour)) return FlightStep.Dead;
        }
        if (steps > 0) Fall(ref f);
        if (tap)
        {
            f.V = f.Held ? FirstJump : Jump;
            f.Held = false;
            f.SinceTap = 0;
            f.Taps++;
        }
        else if (f.SinceTap >= 0)
        {
            f.SinceTap++;
        }
        if (OutOfRoom(f)) return FlightStep.Dead;
        if (at == WordFrame + 1)
        {
            f.Colour = f.Word = WordColour;
        }
        else if (WordColour >= 0 && at > WordFrame + 1 && (at - WordFrame - 1) % WordPeriod == 0)
        {
            // A word not shown yet: the search follows every colour it may give.
            return FlightStep.Branch;
        }
        if (f.Switcher < SwitcherCount && MathF.Abs(f.Y - Switchers[f.Switcher].Y) <= Switchers[f.Switcher].Reach)
        {
            // Touching a switcher: the old colour must be safe in this step, and then any new one.
            if (Blocked(at - 1, f.Y, f.Colour)) return FlightStep.Dead;
            f.Colour = Unknown;
            f.Switcher++;
        }
        return Blocked(at - 1, f.Y, f.Colour) ? FlightStep.Dead : FlightStep.Clear;
    }

    /// <summary>One physics step of the ball: gravity, then the move; the view follows it up.</summary>
    void Fall(ref Flight f)
    {
        if (!f.Held) f.V += Gravity * StepTime;
        f.Y += f.V * StepTime;
        if (f.Y > f.Top) f.Top = f.Y;
    }

    /// <summary>Below the view, or past the room a search keeps to, or up where nothing is known yet.</summary>
    bool OutOfRoom(in Flight f) => f.Y - Radius < f.Top - Half + FloorMargin || f.Y > UnknownAbove || f.Y > StayAbove || f.Y < StayBelow;

    /// <summary>
    /// A flight at the end of the plan: resting when it is in clear room between obstacles and can
    /// hop there for as long as it likes, without leaving the view; otherwise only flying.
    /// </summary>
    public int Rest(in Flight f)
    {
        if (!View.ClearRoom(f.Y, out float below, out float above)) return Flying + Horizon;
        above = MathF.Min(above, UnknownAbove);
        if (f.Y >= above || f.Y < Goal) return Flying + Horizon;
        float hop = Jump * Jump / (2f * MathF.Abs(Gravity));
        if (ClimbByTap)
        {
            // It rises to its peak, then falls until a tap lifts it by a hop; the view follows the peak.
            float peak = f.Y + MathF.Max(f.V, 0f) * MathF.Max(f.V, 0f) / (2f * -Gravity);
            if (peak + RestSlack >= above) return Flying + Horizon;
            float low = MathF.Max(below, MathF.Max(f.Top, peak) - Half + FloorMargin + Radius);
            if (low + hop + HopSlack >= above) return Flying + Horizon;
            if (f.Y + MathF.Min(f.V, 0f) * FrameTime * 2f <= low + RestSlack) return Flying + Horizon;
        }
        else
        {
            // It rises until a tap sends it down by a hop and back; it must not reach the room's top first.
            float low = MathF.Max(below, f.Top - Half + FloorMargin + Radius);
            float lowest = f.V < 0 ? f.Y - f.V * f.V / (2f * Gravity) : f.Y;
            if (lowest <= low + RestSlack) return Flying + Horizon;
            if (low + hop + HopSlack >= above) return Flying + Horizon;
            if (f.Y + MathF.Max(f.V, 0f) * FrameTime * 2f + RestSlack >= above) return Flying + Horizon;
        }
        return Resting + Horizon;
    }

    /// <summary>Whether a climbing flight has come past the obstacle it had to pass, to rest above it.</summary>
    public bool Arrived(in Flight f) => Goal > float.NegativeInfinity && f.Y > Goal + RestSlack && Rest(f) >= Resting;

    /// <summary>Taps may be made on every frame soon, and on a coarser beat further on; always at least the gap apart.</summary>
    public bool CanTap(int j, int lastTap)
    {
        if (j - lastTap < TapGap) return false;
        if (j < 24) return true;
        long frame = Now + j;
        return j < 90 ? (frame & 1) == 0 : frame % 3 == 0;
    }
}
