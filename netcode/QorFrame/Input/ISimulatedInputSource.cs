namespace QorFrame.Input;

public interface ISimulatedInputSource
{
    /// <summary>Produces the input of a simulated player for <paramref name="tick"/> into that player's queue.</summary>
    void GenFrameInput(int tick, IPlayerInputQueue to);
}
