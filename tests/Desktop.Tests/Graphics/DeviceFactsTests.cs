/*
 * Checks the adapter name cut from a driver's renderer string, the system facts a running host
 * reports, and how the host treats a requested frame rate. The name rule is tested on plain
 * strings, while the other tests go through the shared fixture because they need its live context.
 */
using Playhost;
using Playhost.Desktop;

namespace Desktop.Tests.Graphics;

[Collection(GpuCollection.Name)]
public sealed class DeviceFactsTests(GpuFixture gpu)
{
    /// <summary>
    /// A cut comes at a slash or at a bracket after a space, so "Intel(R)" stays whole while " (KBL
    /// GT2)" goes. A null renderer gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "llvmpipe")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "NVIDIA GeForce RTX 3060")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "Mesa Intel(R) UHD Graphics 620")]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", "AMD Radeon RX 6600")]
    [InlineData("softpipe", "softpipe")]
    [InlineData(null, "")]
    public void The_gpu_name_is_the_renderer_without_the_drivers_additions(string? renderer, string name) =>
        Assert.Equal(name, DeviceFacts.GpuName(renderer));

    [Fact]
    public void The_hidden_host_fills_the_graphics_facts_from_its_context()
    {
        var name = gpu.Run(_ => SystemInfo.GraphicsDeviceName);
        Assert.NotEmpty(name);
        Assert.DoesNotContain(" (", name, StringComparison.Ordinal);
        Assert.DoesNotContain("/", name, StringComparison.Ordinal);
        Assert.NotEmpty(gpu.Run(_ => SystemInfo.GraphicsDeviceVendor));
        Assert.Equal(0, SystemInfo.GraphicsDeviceVendorID);
        Assert.True(SystemInfo.GraphicsMemorySize >= 0);
        Assert.True(SystemInfo.SystemMemorySize > 0);
        Assert.True(Screen.Dpi >= 0);
    }

    [Fact]
    public void An_uncapped_host_stays_uncapped_and_notes_the_requested_rate_once()
    {
        var lines = new List<string>();
        void Note(LogMessage m) => lines.Add(m.Text);
        PlayhostLog.MessageReceived += Note;
        try
        {
            gpu.Run(_ =>
            {
                Application.TargetFrameRate = 30;
                gpu.Host.RunOneFrame();
                // A second, different rate makes the host see two requests, yet the Single check
                // below allows one matching log line.
                Application.TargetFrameRate = 60;
                gpu.Host.RunOneFrame();
            });
            Assert.False(gpu.Host.IsFixedTimeStep);
            Assert.Single(lines, static l => l.Contains("requested; the host runs uncapped", StringComparison.Ordinal));
        }
        finally
        {
            PlayhostLog.MessageReceived -= Note;
            // The rate is static and would carry over into later tests.
            Application.TargetFrameRate = -1;
        }
    }
}
