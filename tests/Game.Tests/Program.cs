namespace Game.Tests;

/// <summary>The test assembly doubles as the window tests' child process: "game" opens the game window, "gallery" the binding gallery.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["game", .. var rest])
        {
            return Vantor.Game.GameWindow.Run(rest);
        }

        if (args is ["gallery", .. var options])
        {
            return Gallery.GalleryWindow.Run(options);
        }

        Console.Error.WriteLine("usage: Game.Tests game [--battle] [--seed N] [--mode ID] [--report] | gallery");
        return 2;
    }
}
