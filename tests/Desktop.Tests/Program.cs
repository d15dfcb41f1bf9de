namespace Desktop.Tests;

/// <summary>The test assembly doubles as the window test's child process: "window-scene" opens the test window,
/// "quit-scene" runs a scene that asks the application to quit, "large-scene" asks for a window larger than the display,
/// "text-scene" opens a window with a focused text field.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["window-scene"])
        {
            return Window.WindowScene.Run();
        }

        if (args is ["large-scene"])
        {
            return Window.WindowScene.RunLarge();
        }

        if (args is ["text-scene"])
        {
            return Window.WindowScene.RunText();
        }

        if (args is ["quit-scene"])
        {
            return Window.WindowScene.RunUntilQuit();
        }

        Console.Error.WriteLine("usage: Desktop.Tests window-scene | quit-scene | large-scene | text-scene");
        return 2;
    }
}
