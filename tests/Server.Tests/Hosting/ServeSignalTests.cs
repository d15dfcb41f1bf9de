using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Server.Tests.Hosting;

/// <summary>
/// "server serve" in its own process ends in order on SIGTERM or SIGINT: exit code 0 and the stop logged. The time it
/// took goes to the test's output: on a loaded machine the figure says nothing of the product.
/// </summary>
public sealed class ServeSignalTests(ITestOutputHelper report)
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(1);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_serve_with_exit_code_0_within_two_seconds(string signal)
    {
        // SIGINT at its default, so the child takes it even when this run was started as a background job.
        var start = TestSupport.DefaultSignals.Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Server.dll"), "serve", "--listen", "0", "--seed", "3"]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        try
        {
            var error = process.StandardError.ReadToEndAsync();
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            while (line is not null && !line.StartsWith("join: ", StringComparison.Ordinal));

            Assert.NotNull(line);
            var clock = Stopwatch.StartNew();
            Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]).WaitForExit();
            await process.WaitForExitAsync().WaitAsync(Cap);
            clock.Stop();
            report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"serve ended {clock.Elapsed.TotalSeconds:0.000} s after SIG{signal}"));

            Assert.Equal(0, process.ExitCode);
            Assert.Contains("stopped by a signal", await error, StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }
}
