namespace Desktop.Tests;

/// <summary>The test assembly doubles as the window test's child process: "window-scene" opens the test window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["window-scene"])
        {
            return Window.WindowScene.Run();
        }

        Console.Error.WriteLine("usage: Desktop.Tests window-scene");
        return 2;
    }
}
