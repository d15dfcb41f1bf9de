namespace Playhost.Native.Services;

/// <summary>The side's core: classes by name, the message listener and the way to the main thread.</summary>
public static class CoreUtils
{
    /// <summary>The class of the name, or null when the side has none.</summary>
    public static object? GetJavaClass(string className) =>
        !string.IsNullOrEmpty(className) && NativeSide.IsRegistered(className) ? new NativeClassReference(className) : null;

    /// <summary>Keeps the listener for every message from now on and starts watching the device for the messages it sends.</summary>
    public static void RegisterPlayhostMessageListener(NativeProxy listener)
    {
        NativeSide.AddListener(listener);
        DeviceWatch.Start();
    }

    /// <summary>Runs the runnable's "run" once, on the engine's main thread.</summary>
    public static void RunOnPlayhostThread(NativeProxy runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        NativeSide.RunOnMainThread(() => NativeSide.InvokeProxy(runnable, "run"));
    }
}

/// <summary>The engine's player class; it publishes the running activity.</summary>
public static class PlayhostPlayer
{
    public static PlayhostActivity CurrentActivity { get; } = new();
}

/// <summary>The running application as the side's calls take it.</summary>
public sealed class PlayhostActivity
{
    public PlayhostIntent GetIntent() => new(Environment.GetCommandLineArgs().Skip(1).ToArray());
}

/// <summary>What the application was started with: the process's arguments.</summary>
public sealed class PlayhostIntent(IReadOnlyList<string> arguments)
{
    /// <summary>The extra that carries the engine's command-line arguments.</summary>
    public const string ArgumentsExtra = "playhostArguments";

    public string? GetStringExtra(string name) => name == ArgumentsExtra ? string.Join(' ', arguments) : null;
}

/// <summary>The analytics SDK's application start.</summary>
public static class FirebaseApp
{
    public static object InitializeApp(object activity)
    {
        NativeSide.Record(DesktopClasses.FirebaseApp, "initializeApp", activity);
        return new object();
    }
}
