using Prismhop.Engine;

/// <summary>
/// Deactivates objects (a pooled object's way back to its pool) a set time of scaled time later,
/// each by a routine of the component that owns this, as if it had started the wait itself. The
/// countdowns and their routine handles are used again once they end, so captions or sound
/// players that come and go allocate nothing in steady play.
/// </summary>
public sealed class Deactivations(Component owner)
{
    readonly Stack<Countdown> _free = new();

    /// <summary>Deactivates <paramref name="target"/> after <paramref name="seconds"/>, on a later frame at the earliest, unless it is gone by then.</summary>
    public void After(SceneObject target, float seconds)
    {
        var countdown = _free.Count > 0 ? _free.Pop() : new Countdown(this);
        countdown.Handle = owner.StartRoutine(countdown.Begin(target, seconds), countdown.Handle);
    }

    sealed class Countdown(Deactivations home) : WaitThenAct
    {
        public Routine? Handle;
        SceneObject? _target;
        WaitSeconds? _wait;

        public Countdown Begin(SceneObject target, float seconds)
        {
            _target = target;
            if (_wait is null || _wait.Seconds != seconds) _wait = Wait.Seconds(seconds);
            Rewind(_wait);
            return this;
        }

        protected override void Act()
        {
            var target = _target;
            _target = null;
            if (target.IsLive()) target!.SetActive(false);
            // Free again only once it has run to its end; a countdown stopped on the way is left to the collector.
            home._free.Push(this);
        }
    }
}
