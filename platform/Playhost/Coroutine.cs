using System.Collections;

namespace Playhost;

/// <summary>Handle of a frame-stepped routine: resumed once per frame until it ends or is stopped.</summary>
public sealed class Coroutine
{
    internal Coroutine(IEnumerator routine) => Routine = routine;

    internal IEnumerator Routine { get; }

    public bool IsRunning { get; internal set; } = true;
}
