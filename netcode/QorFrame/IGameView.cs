namespace QorFrame;

public interface IGameView
{
    /// <summary>Called once at the end of the game instance's configuration.</summary>
    void OnPostConfigure();
}
