using System.Diagnostics;

namespace Bench;

/// <summary>
/// How this process was started, so a child runs the same way: `dotnet Bench.dll` (the test script's form) runs
/// dotnet with the assembly, `dotnet run` and a direct start run the app host, which takes the verb itself.
/// </summary>
internal static class ChildHost
{
    private static readonly string ProcessPath = Environment.ProcessPath ?? "dotnet";

    /// <summary>True when this process is dotnet running the assembly rather than the app host.</summary>
    public static bool UnderDotnet => Path.GetFileNameWithoutExtension(ProcessPath) == "dotnet";

    /// <summary>The dotnet host: this process's own, the SDK's when run under it, else the one on the path.</summary>
    public static string Dotnet => UnderDotnet ? ProcessPath : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>This benchmark program's command line with the arguments: the app host, or dotnet and the assembly.</summary>
    public static string[] Self(params string[] arguments) =>
        UnderDotnet ? [ProcessPath, typeof(ChildHost).Assembly.Location, .. arguments] : [ProcessPath, .. arguments];

    /// <summary>Starts this program again with the arguments.</summary>
    public static ProcessStartInfo SelfStart(params string[] arguments)
    {
        var command = Self(arguments);
        var start = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var argument in command[1..])
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }
}
