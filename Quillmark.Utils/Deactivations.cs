using System.Collections;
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

    sealed class Countdown(Deactivations home) : IEnumerator
    {
        public Routine? Handle;
        SceneObject? _target;
        WaitSeconds? _wait;
        int _step;

        public object? Current { get; private set; }

        public Countdown Begin(SceneObject target, float seconds)
        {
            _target = target;
            if (_wait is null || _wait.Seconds != seconds) _wait = Wait.Seconds(seconds);
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = _wait;
                    return true;
                case 1:
                    Current = null;
                    var target = _target;
                    _target = null;
                    if (target.IsLive()) target!.SetActive(false);
                    // Free again only once it has run to its end; a countdown stopped on the way is left to the collector.
                    home._free.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }
}
