namespace Vantor.Game;

public static class Program
{
    /// <summary>
    /// Opens the game window on the lobby; "--battle" starts the local battle at once, "--seed N" seeds it, "--mode ID"
    /// picks its match definition, "--report" writes lines of the reached screens and of the board for tests.
    /// </summary>
    public static int Main(string[] args) => GameWindow.Run(args);
}
