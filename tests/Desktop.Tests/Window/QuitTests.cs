using System.Diagnostics;

namespace Desktop.Tests.Window;

public sealed class QuitTests
{
    [Fact]
    public async Task Asking_to_quit_ends_the_run_after_that_frame_and_the_scene_hears_it_once()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, [typeof(WindowScene).Assembly.Location, "quit-scene"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the host kept running after the quit request");
        }

        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(child.ExitCode == 0, await error);
        Assert.Equal(["frame 1", "frame 2", "frame 3", "quit", "exited"], lines);
    }
}
