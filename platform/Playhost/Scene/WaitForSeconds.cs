using System.Collections;

namespace Playhost;

/// <summary>A routine's wait of some seconds of game (scaled) time, counted from when it is made.</summary>
public sealed class WaitForSeconds : IEnumerator
{
    private readonly float _until;

    public WaitForSeconds(float seconds) => _until = Time.GameTime + seconds;

    public object? Current => null;

    public bool MoveNext() => Time.GameTime < _until;

    public void Reset() => throw new NotSupportedException();
}
