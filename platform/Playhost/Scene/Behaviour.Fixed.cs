namespace Playhost;

public abstract partial class Behaviour
{
    /// <summary>
    /// Called once per fixed step of <see cref="Time.FixedDeltaTime"/> scaled seconds, before the frame's updates: as
    /// many times as whole steps fit in the time that passed (none in a short frame, several after a long one).
    /// </summary>
    protected internal virtual void FixedUpdate()
    {
    }
}
