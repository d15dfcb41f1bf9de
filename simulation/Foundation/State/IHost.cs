namespace Vantor.Foundation;

/// <summary>What the game state asks of the program that runs it.</summary>
public interface IHost
{
    /// <param name="closeMatch">True when the room stayed empty and the match is to be closed; false when the finished battle outlived its restart timeout.</param>
    void FinishBattle(bool closeMatch);
}
