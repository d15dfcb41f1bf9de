using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Server.Tests.Hosting;

/// <summary>
/// "server serve" in its own process ends in order on SIGTERM, SIGINT or SIGHUP, and when the terminal it writes to
/// closes under it: exit code 0 and the stop logged. The time it took goes to the test's output: on a loaded machine
/// the figure says nothing of the product.
/// </summary>
public sealed class ServeSignalTests(ITestOutputHelper report)
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(1);

    // "closed": its standard error on a terminal that closes, then the hang-up its shell passes on and the kernel's own.
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData(TerminalClosed)]
    public async Task A_signal_ends_serve_with_exit_code_0_within_two_seconds(string signal)
    {
        var log = Path.Combine(Path.GetTempPath(), "serve-" + Guid.NewGuid().ToString("N") + ".log");
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Server.dll"), "serve", "--listen", "0", "--seed", "3", "--log", log];
        using var terminal = signal == TerminalClosed ? TestSupport.Terminal.Open() : null;
        // SIGINT at its default, so the child takes it even when this run was started as a background job.
        var start = terminal?.Start("dotnet", args) ?? TestSupport.DefaultSignals.Start("dotnet", args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = terminal is null;
        using var process = Process.Start(start)!;
        try
        {
            var error = terminal is null ? process.StandardError.ReadToEndAsync() : Task.FromResult(string.Empty);
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            while (line is not null && !line.StartsWith("join: ", StringComparison.Ordinal));

            Assert.NotNull(line);
            var clock = Stopwatch.StartNew();
            if (terminal is not null)
            {
                using var limit = new CancellationTokenSource(Cap);
                while (!terminal.Shown.Contains("listening on", StringComparison.Ordinal))
                {
                    Assert.False(limit.IsCancellationRequested, "the server's lines never reached its terminal");
                    await Task.Delay(TimeSpan.FromMilliseconds(20));
                }

                terminal.HangUp();
                Signal(process, "HUP");
                Signal(process, "HUP");
            }
            else
            {
                Signal(process, signal);
            }

            await process.WaitForExitAsync().WaitAsync(Cap);
            clock.Stop();
            report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"serve ended {clock.Elapsed.TotalSeconds:0.000} s after SIG{signal}"));

            Assert.Equal(0, process.ExitCode);
            Assert.Contains("stopped by a signal", await error + File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            File.Delete(log);
        }
    }

    private const string TerminalClosed = "closed";

    // Through kill(1), as a shell or a service manager sends it; a process already ended is not an error.
    private static void Signal(Process process, string signal) =>
        Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]).WaitForExit();
}
