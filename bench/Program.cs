using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // `dotnet run -c Release --project bench -- --filter '*'` runs every benchmark.
    // `dotnet run -c Release --project bench -- window-host [seconds]` runs the desktop host's frame-rate loop.
    public static void Main(string[] args)
    {
        if (args is ["window-host", ..])
        {
            Environment.ExitCode = WindowHost.WindowHostBench.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
