namespace Game.Tests;

/// <summary>The test assembly doubles as the window test's child process: "game" opens the game window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["game", .. var rest])
        {
            return Vantor.Game.GameWindow.Run(rest);
        }

        Console.Error.WriteLine("usage: Game.Tests game [--battle] [--seed N] [--report]");
        return 2;
    }
}
