using System.Diagnostics;
using System.Globalization;

namespace Server.Tests.Hosting;

/// <summary>"server serve" in its own process ends in order on SIGTERM or SIGINT: exit code 0 within two seconds.</summary>
public sealed class ServeSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_serve_with_exit_code_0_within_two_seconds(string signal)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "serve", "--listen", "0", "--seed", "3" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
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
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            clock.Stop();

            Assert.Equal(0, process.ExitCode);
            Assert.True(clock.Elapsed <= TimeSpan.FromSeconds(2), $"serve took {clock.Elapsed.TotalSeconds:0.00} s to end");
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
