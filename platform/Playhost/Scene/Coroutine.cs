using System.Collections;

namespace Playhost;

/// <summary>
/// Handle of a frame-stepped routine: resumed once per frame until it ends or is stopped. A routine that yields
/// another routine (or a wait instruction such as <see cref="WaitUntil"/>) waits for it: the inner one is stepped in
/// its place, from that same step on, and the outer one goes on in the step in which the inner one ends.
/// </summary>
public sealed class Coroutine
{
    private List<IEnumerator>? _inner;

    internal Coroutine(IEnumerator routine) => Routine = routine;

    internal IEnumerator Routine { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>One step: false once the routine has ended.</summary>
    internal bool MoveNext()
    {
        while (true)
        {
            var current = _inner is { Count: > 0 } ? _inner[^1] : Routine;
            if (!current.MoveNext())
            {
                if (ReferenceEquals(current, Routine))
                {
                    return false;
                }

                _inner!.RemoveAt(_inner.Count - 1);
                continue;
            }

            if (current.Current is IEnumerator nested && !ReferenceEquals(nested, current))
            {
                (_inner ??= []).Add(nested);
                continue;
            }

            return true;
        }
    }

    /// <summary>What the innermost running routine yielded last.</summary>
    internal object? Current => (_inner is { Count: > 0 } ? _inner[^1] : Routine).Current;

    /// <summary>Its last yield was <see cref="WaitForEndOfFrame"/>: it resumes after the frame's layout pass, not with the updates.</summary>
    internal bool AtEndOfFrame { get; set; }
}
