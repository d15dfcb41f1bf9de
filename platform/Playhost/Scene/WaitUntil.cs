using System.Collections;

namespace Playhost;

/// <summary>
/// A wait instruction for routines: yielded, it holds the routine until the condition holds, testing it once per
/// frame and first at once (a condition that already holds does not cost a frame).
/// </summary>
public sealed class WaitUntil : IEnumerator
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public object? Current => null;

    /// <summary>True while the routine must wait on.</summary>
    public bool MoveNext() => !_condition();

    public void Reset()
    {
    }
}
