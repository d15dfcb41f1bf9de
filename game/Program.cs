namespace Vantor.Game;

public static class Program
{
    /// <summary>
    /// Opens the game window on the lobby; "--battle" starts the local battle at once, "--seed N" seeds it,
    /// "--report" writes a line per reached screen for tests.
    /// </summary>
    public static int Main(string[] args) => GameWindow.Run(args);
}
