using Prismhop.Engine;

/// <summary>
/// Deactivates objects (a pooled object's way back to its pool) a set time of scaled time later,
/// each by a routine of the component that owns this, as if it had started the wait itself. The
/// countdowns and their routine handles are used again once they end, so captions or sound
/// players that come and go allocate nothing in steady play; <c>ready</c> countdowns are made
/// with the set, so the first ones in play allocate nothing either.
/// </summary>
public sealed class Deactivations
{
    readonly Component _owner;
    readonly Stack<Countdown> _free;

    public Deactivations(Component owner, int ready = 0)
    {
        _owner = owner;
        _free = new Stack<Countdown>(Math.Max(ready, 0));
        for (int i = 0; i < ready; i++) _free.Push(new Countdown(this) { Handle = owner.FinishedRoutine(ready) });
    }

    /// <summary>Deactivates <paramref name="target"/> after <paramref name="seconds"/>, on a later frame at the earliest, unless it is gone by then.</summary>
    public void After(SceneObject target, float seconds)
    {
        var countdown = _free.Count > 0 ? _free.Pop() : new Countdown(this);
        countdown.Handle = _owner.StartRoutine(countdown.Begin(target, seconds), countdown.Handle);
    }

    sealed class Countdown(Deactivations home) : WaitThenAct
    {
        public Routine? Handle;
        SceneObject? _target;
        // Its own, set for each countdown: sound players wait as long as their clips, which differ.
        readonly WaitSeconds _wait = new(0f);

        public Countdown Begin(SceneObject target, float seconds)
        {
            _target = target;
            _wait.Seconds = seconds;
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
