/*
 * Checks the desktop replacements for pointer control, packaged assets, stored consent and Vulkan
 * device information. The constructor lays out a temporary folder with one asset inside the assets
 * folder and one file just outside it, and points the static NativeAssets.Folder there. Pointer
 * calls go to DesktopWindow.Hooks when a window is set and to NativeSide.Recorded when none is.
 * The consent tests share the temporary folder, and the Vulkan tests load a real or a missing
 * library.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;

namespace Platform.Tests.Playhost.Native;

/// <summary>The desktop side's pointer, assets, consent record and Vulkan probe.</summary>
public sealed class DesktopServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-" + Guid.NewGuid().ToString("N"));
    private readonly string _assets;

    public DesktopServicesTests()
    {
        _assets = Path.Combine(_folder, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(_assets, "packs"));
        File.WriteAllText(Path.Combine(_assets, "packs", "a.bin"), "0123456789");
        // Exists so that a refused path to it is refused for where it lies, not because the file
        // is missing.
        File.WriteAllText(Path.Combine(_folder, "outside.bin"), "secret");
        NativeAssets.Folder = _assets;
    }

    public void Dispose()
    {
        // The folder setting is static and outlives this instance, so it returns to its default
        // before the temporary folder goes.
        NativeAssets.Folder = Path.Combine(AppContext.BaseDirectory, NativeAssets.FolderName);
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(1002, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Pointer_types_above_zero_show_the_pointer_and_others_hide_it(int type, bool visible)
    {
        Assert.True(Utils.SetPointerIcon(type));
        Assert.Equal(visible, DesktopWindow.PointerVisible);
        // No window is attached here, so the call is recorded, and exactly once.
        Assert.Equal(new NativeCall(DesktopClasses.Utils, "setPointerIcon", [type]), Assert.Single(NativeSide.Recorded));
    }

    [Fact]
    public void A_window_that_refuses_a_change_keeps_the_pointer_as_it_was()
    {
        var window = new Window { Accepts = false };
        DesktopWindow.Hooks = window;

        // A refused change returns false and leaves the state as it was: the pointer stays visible
        // and uncaptured.
        Assert.False(Utils.SetPointerIcon(0));
        Assert.False(Utils.SetPointerCapture(true));
        Assert.True(DesktopWindow.PointerVisible);
        Assert.False(DesktopWindow.PointerCaptured);

        window.Accepts = true;
        Assert.True(Utils.SetPointerCapture(true));
        // The window was asked both times, first refusing and then accepting; the refusal did not
        // stop the second request.
        Assert.Equal([true, true], window.Captures);
        Assert.Empty(NativeSide.Recorded);
        DesktopWindow.ClipboardText = "copied";
        Assert.Equal("copied", window.ClipboardText);
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains "..": "packs/../packs/a.bin"
    /// stays inside and opens, while "packs/../../outside.bin" climbs out and does not. Absolute,
    /// missing and empty paths give handle 0 as well.
    /// </summary>
    [Theory]
    [InlineData("packs/a.bin", true)]
    [InlineData("packs/../packs/a.bin", true)]
    [InlineData("../outside.bin", false)]
    [InlineData("packs/../../outside.bin", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("missing.bin", false)]
    [InlineData("", false)]
    public void Assets_open_only_inside_the_assets_folder(string path, bool opens)
    {
        using var utils = new NativeClass(DesktopClasses.Utils);
        var asset = NativeAssets.Open(utils.RawHandle, path);
        try
        {
            Assert.Equal(opens, asset != 0);
        }
        finally
        {
            // In the refused cases this closes handle 0, so Close has to accept it.
            NativeAssets.Close(asset);
        }
    }

    [Fact]
    public void An_asset_opens_only_with_the_utils_class_and_reads_and_seeks_as_the_c_library()
    {
        // Without the class handle even an existing asset is refused.
        Assert.Equal(0, NativeAssets.Open(0, "packs/a.bin"));
        using var utils = new NativeClass(DesktopClasses.Utils);
        var asset = NativeAssets.Open(utils.RawHandle, "packs/a.bin");
        var buffer = new byte[4];

        Assert.Equal(10, NativeAssets.Length(asset));
        Assert.Equal(4, NativeAssets.Read(asset, buffer));
        // Origin 1 counts from the current position: 4 bytes read plus 2 is 6. Origin 2 counts
        // from the end, so 0 lands on 10, where a read returns 0 bytes, and -11 would fall before
        // the start and gives -1. Origin 3 does not exist and gives -1 too.
        Assert.Equal(6, NativeAssets.Seek(asset, 2, 1));
        Assert.Equal(10, NativeAssets.Seek(asset, 0, 2));
        Assert.Equal(0, NativeAssets.Read(asset, buffer));
        Assert.Equal(-1, NativeAssets.Seek(asset, -11, 2));
        Assert.Equal(-1, NativeAssets.Seek(asset, 0, 3));
        NativeAssets.Close(asset);
    }

    [Fact]
    public void The_consent_record_round_trips_and_counts_nothing_accepted_without_a_file()
    {
        // A missing file yields the shared None instance, not merely an equal record.
        Assert.Same(ConsentRecord.None, ConsentRecord.Read(_folder));
        Assert.False(ConsentRecord.None.AllowsAnalytics);

        var record = new ConsentRecord { AgreementAccepted = true, AnalyticsStorage = ConsentState.Granted, AdStorage = ConsentState.Denied };
        record.Write(_folder);

        Assert.Equal(record, ConsentRecord.Read(_folder));
        Assert.True(ConsentRecord.Read(_folder).AllowsAnalytics);
        Assert.False((record with { AnalyticsStorage = ConsentState.Denied }).AllowsAnalytics);
        // Once the agreement is accepted, analytics is blocked by an explicit denial but not by a
        // choice left unset.
        Assert.True((record with { AnalyticsStorage = ConsentState.Unset }).AllowsAnalytics);
    }

    /// <summary>
    /// A storage value that is present but not understood counts as Denied, and a missing one as
    /// Unset. An agreement that is not a JSON boolean counts as not accepted, while the other
    /// fields are still read. Text that is not a JSON object gives the values of None.
    /// </summary>
    [Theory]
    [InlineData("{\"agreementAccepted\":true,\"analyticsStorage\":\"maybe\"}", true, ConsentState.Denied)]
    [InlineData("{\"agreementAccepted\":\"yes\",\"analyticsStorage\":\"granted\"}", false, ConsentState.Granted)]
    [InlineData("{\"agreementAccepted\":true,\"analyticsStorage\":7}", true, ConsentState.Denied)]
    [InlineData("{\"agreementAccepted\":true}", true, ConsentState.Unset)]
    [InlineData("not json", false, ConsentState.Unset)]
    [InlineData("[true]", false, ConsentState.Unset)]
    public void A_consent_file_is_read_failing_closed(string text, bool accepted, ConsentState analytics)
    {
        File.WriteAllText(ConsentRecord.PathIn(_folder), text);

        var record = ConsentRecord.Read(_folder);

        Assert.Equal((accepted, analytics), (record.AgreementAccepted, record.AnalyticsStorage));
    }

    [Fact]
    public void A_consent_file_that_does_not_parse_is_moved_aside()
    {
        File.WriteAllText(ConsentRecord.PathIn(_folder), "{broken");
        Assert.Same(ConsentRecord.None, ConsentRecord.Read(_folder));
        Assert.False(File.Exists(ConsentRecord.PathIn(_folder)));
        // The broken file is kept under a name ending in ".corrupt", so its content survives while
        // the next read finds no file.
        Assert.Single(Directory.GetFiles(_folder, ConsentRecord.FileName + "*.corrupt"));
    }

    [Fact]
    public void The_vulkan_probe_describes_the_first_device_in_standard_json()
    {
        using var document = JsonDocument.Parse(VulkanProbe.Run(VulkanProbe.Library));
        var root = document.RootElement;
        if (root.TryGetProperty("error", out var error))
        {
            // The test fails rather than skips when no device answers, so the machine running it
            // needs both packages.
            Assert.Fail("The Vulkan loader and Mesa's CPU device are needed (libvulkan1, mesa-vulkan-drivers): " + root.GetRawText());
        }

        Assert.False(string.IsNullOrEmpty(root.GetProperty("deviceName").GetString()));
        // Vulkan packs the major version from bit 22 upwards, so 1 << 22 is version 1.0, the
        // lowest possible answer.
        Assert.True(root.GetProperty("apiVersion").GetInt64() >= (1L << 22));
        Assert.True(root.GetProperty("vendorId").GetInt64() >= 0);
        // Compares the names in order, so a reordered, added or missing property fails.
        Assert.Equal(["vendorId", "deviceId", "deviceName", "apiVersion", "driverVersion"], root.EnumerateObject().Select(static p => p.Name));
    }

    [Fact]
    public void Without_the_loader_the_probe_answers_failed_to_load_with_code_1000()
    {
        Assert.Equal("{\"error\":\"Failed to load vulkan\",\"code\":1000}", VulkanProbe.Run("libvulkan-hidden.so.1"));
        VulkanCheck.Library = "libvulkan-hidden.so.1";
        // GetInfo reports the same failure as an exception, with the probe's error text and code
        // joined in its message.
        Assert.Equal("Failed to load vulkan (code 1000)", Assert.Throws<NativeException>(VulkanCheck.GetInfo).Message);
        VulkanCheck.Library = VulkanProbe.Library;
    }

    /// <summary>
    /// A window whose answer the test chooses through Accepts.
    /// </summary>
    private sealed class Window : IWindowHooks
    {
        public bool Accepts { get; set; } = true;

        public List<bool> Captures { get; } = [];

        public float Dpi => 144;

        public string? ClipboardText { get; set; }

        public bool SetPointerVisible(bool visible) => Accepts;

        public bool SetPointerCaptured(bool captured)
        {
            // Noted before answering, so refused requests are in the list too.
            Captures.Add(captured);
            return Accepts;
        }
    }
}
