namespace Vantor.Game;

public static class Program
{
    /// <summary>Opens the game window on the lobby; "--screens DIR" also writes a line per reached screen for tests.</summary>
    public static int Main(string[] args) => GameWindow.Run(args);
}
