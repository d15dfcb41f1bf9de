/*
 * Records the phases of one frame in the windowed and the headless host, and requires both lists
 * to match the FramePhase values in ascending order, each once.
 */
using Playhost;

namespace Desktop.Tests;

[Collection(GpuCollection.Name)]
public sealed class HostFrameTests(GpuFixture gpu)
{
    [Fact]
    public void The_window_and_the_headless_host_run_the_same_phases_in_the_same_order()
    {
        var window = gpu.Run(_ =>
        {
            var seen = new List<FramePhase>();
            gpu.Host.Host.PhaseBegun += seen.Add;
            try
            {
                gpu.Host.RunOneFrame();
            }
            finally
            {
                // The fixture's host outlives this test, so the handler must go even when the
                // frame throws.
                gpu.Host.Host.PhaseBegun -= seen.Add;
            }

            return seen;
        });

        List<FramePhase> headless = [];
        using (var host = new HeadlessHost())
        {
            host.PhaseBegun += headless.Add;
            host.Step(1 / 60f);
        }

        Assert.Equal(Enum.GetValues<FramePhase>(), headless);
        Assert.Equal(headless, window);
    }
}
