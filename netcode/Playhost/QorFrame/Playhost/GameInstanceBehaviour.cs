namespace QorFrame.Playhost;

/// <summary>A scene component that exposes a game instance to the diagnostics of the scene.</summary>
public sealed class GameInstanceBehaviour : global::Playhost.Behaviour
{
    public GameInstance? GameInstance;
}
