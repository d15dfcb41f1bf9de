/*
 * Engine callbacks on the component raise the matching event synchronously with the flag
 * unchanged, and do nothing without subscribers. Subscribe through Instance, which finds or
 * creates the scene object that receives them.
 */
namespace TQ.Common.Playhost;

/// <summary>Republishes the engine's focus, pause and quit notifications as events.</summary>
public sealed class PlayhostApplicationEvents : SingletonBehavior<PlayhostApplicationEvents>
{
    public event Action<bool>? OnApplicationFocusEvent;

    public event Action<bool>? OnApplicationPauseEvent;

    public event Action? OnApplicationQuitEvent;

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationFocusEvent?.Invoke(hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => OnApplicationPauseEvent?.Invoke(pauseStatus);

    protected override void OnApplicationQuit() => OnApplicationQuitEvent?.Invoke();
}
