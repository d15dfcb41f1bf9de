using System.Collections;

namespace Playhost;

public abstract partial class Behaviour
{
    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every
    /// <paramref name="period"/> seconds, for as long as the routine runs (it stops with the behaviour's object).
    /// </summary>
    public Coroutine InvokeRepeating(Action action, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        return StartCoroutine(Repeat(action, delay, period));
    }

    private static IEnumerator Repeat(Action action, float delay, float period)
    {
        var next = Time.GameTime + delay;
        while (true)
        {
            while (Time.GameTime < next)
            {
                yield return null;
            }

            action();
            next += period;
        }
    }
}
