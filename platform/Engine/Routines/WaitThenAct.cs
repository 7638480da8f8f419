using System.Collections;

namespace Prismhop.Engine;

/// <summary>
/// A routine that waits once, then acts once, and can be started again when it has ended: the one
/// object serves every wait, so a wait that comes again and again allocates nothing.
/// </summary>
public abstract class WaitThenAct : IEnumerator
{
    object? _wait;
    int _step;

    public object? Current { get; private set; }

    /// <summary>Starts over: the next run yields <paramref name="wait"/>, then calls <see cref="Act"/>.</summary>
    protected void Rewind(object? wait)
    {
        _wait = wait;
        _step = 0;
        Current = null;
    }

    /// <summary>What is done when the wait is over.</summary>
    protected abstract void Act();

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                Current = _wait;
                return true;
            case 1:
                Current = null;
                Act();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _step = 0;
}
