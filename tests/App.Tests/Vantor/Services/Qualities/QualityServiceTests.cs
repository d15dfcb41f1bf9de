/*
 * Runs the quality service from start to chosen preset: it reads the embedded configuration,
 * matches the device facts, restores or replaces the stored choice, and applies the preset. Each
 * test sets the facts with Device and any stored keys first, then calls Mount, because the choice
 * is made while the service is pushed into the kernel. Device facts, frame rate, preferences and
 * registered assemblies are all process-wide, so the constructor and Dispose set them up and take
 * them back around each test.
 */
using Deduz;
using Playhost;
using TQ.QualityManager;
using Vantor.Definitions;
using Vantor.Services.Qualities;
using Vantor.Services.Qualities.QualitySettings;

namespace App.Tests.Vantor.Services.Qualities;

/// <summary>The quality service over the shipped configuration, against the preferences store of a private folder.</summary>
// The assemblies whose resources the process reads are registered once for the whole process; these tests add
// this assembly and take it away again.
[Collection("Registered text resources")]
public sealed class QualityServiceTests : IDisposable
{
    /// <summary>
    /// Keys of the preferences store, spelled out here so that a changed key in the service, which
    /// would lose players' stored choices, fails these tests.
    /// </summary>
    private const string PresetId = "TQ.QualityManager.PresetId";
    private const string DefaultPreset = "TQ.QualityManager.DefaultPreset";
    private const string Hash = "TQ.QualityManager.Hash";

    // First: the device facts the tests set are this host's.
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("quality-").FullName;
    private readonly LogCapture _log = new();

    public QualityServiceTests()
    {
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
        // The configuration is a resource of this test assembly, so the service can find it only
        // after this registration.
        TextResources.Register(typeof(QualityServiceTests).Assembly);
        Application.TargetFrameRate = -1;
    }

    public void Dispose()
    {
        Application.TargetFrameRate = -1;
        // The test for a missing configuration has already removed the assembly, so this call also
        // has to work a second time.
        TextResources.Unregister(typeof(QualityServiceTests).Assembly);
        _log.Dispose();
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    /// <summary>
    /// The rows probe the edges of the groups. For llvmpipe, 4096 MB still supports High and 4095
    /// does not. A recognised card with 2048 MB defaults to Medium, where softpipe or an empty name
    /// gets Low. Upper-case LLVMPIPE also gets Medium, unlike llvmpipe below the limit, so the case
    /// of the name matters.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Devices => new()
    {
        // GPU, model, memory in MB, default preset, supported presets
        { "llvmpipe", "", 8192, "High", "Low Medium High" },
        { "llvmpipe", "", 4096, "High", "Low Medium High" },
        { "llvmpipe", "", 4095, "Low", "Low Medium" },
        { "softpipe", "Some Board", 2048, "Low", "Low Medium" },
        { "", "", 2048, "Low", "Low Medium" },
        { "NVIDIA GeForce RTX 3060", "", 2048, "Medium", "Low Medium" },
        { "NVIDIA GeForce RTX 3060", "", 16384, "High", "Low Medium High" },
        { "LLVMPIPE", "", 1024, "Medium", "Low Medium" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_shipped_configuration_picks_the_group_of_the_device(string gpu, string model, int memory, string preset, string supported)
    {
        Device(gpu, memory, model);
        var manager = Mount().Manager!;

        Assert.Equal(preset, manager.Current?.Name);
        Assert.Equal(supported, string.Join(" ", manager.SupportedPresets.Select(static p => p.Name)));
        // The full list of presets is the same on every device; only SupportedPresets shrinks with
        // the group.
        Assert.Equal(["Low", "Medium", "High"], manager.PresetSettings.Select(static s => s.Name));
        Assert.Equal([false, true, true], manager.PresetSettings.Select(static s => s.UseAnimatedPreviews));
        Assert.Equal([FPSType.FPS30, FPSType.FPS30, FPSType.FPS60], manager.PresetSettings.Select(static s => s.TargetFpsQualitySettings!.SupportedFPS));
        Assert.Equal(["Low", "Medium", "High"], manager.CustomData!.QualitySettings.EditorSupportedPresets);
        // A failure that was caught and only logged would leave the checks above intact, so the
        // log is searched as well.
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_start_applies_the_default_and_stores_three_keys()
    {
        Device("llvmpipe", 8192);
        var manager = Mount().Manager!;

        Assert.Matches("^[0-9a-f]{32}$", manager.Hash);
        PreferencesStore.Reload();
        // The word Default is stored, not High: the player has made no choice, and the preset
        // resolved for the device goes under its own key.
        Assert.Equal("Default", PreferencesStore.GetString(PresetId));
        Assert.Equal("High", PreferencesStore.GetString(DefaultPreset));
        Assert.Equal(manager.Hash, PreferencesStore.GetString(Hash));
        Assert.False(PreferencesStore.HasKey("TQ.QualityManager.PresetIndex"));
        // High allows FPS60 and no rate is stored in the fresh folder, so the preset's own rate
        // applies.
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal("High", manager.Settings?.Name);
        Assert.Contains(_log.Lines, l => l.StartsWith("Info|", StringComparison.Ordinal)
            && l.EndsWith("Quality manager initialized from Embedded folder with hash " + manager.Hash + "|", StringComparison.Ordinal));
        // The 2 is the position of High in the list Low, Medium, High, counted from zero.
        Assert.Contains(_log.Lines, static l => l.Contains("Selected default quality: 'High' / 2", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, static l => l.Contains("FPS changed to FPS60", StringComparison.Ordinal));
    }

    /// <summary>
    /// A stored name holds only if the device supports it and some hash is stored. Low at 8192 MB
    /// stays Low, even under another document's hash. High at 2048 MB and the unknown Ultra both
    /// fall back to the device's default, and Default is stored in their place. With an empty hash
    /// even a supported Low is ignored.
    /// </summary>
    [Theory]
    [InlineData("Low", "any", 8192, "Low", "Low")]
    [InlineData("Medium", "an older document's hash", 8192, "Medium", "Medium")]
    [InlineData("High", "any", 2048, "Low", "Default")]
    [InlineData("Ultra", "any", 8192, "High", "Default")]
    [InlineData("Default", "any", 2048, "Low", "Default")]
    [InlineData("Default", "any", 8192, "High", "Default")]
    [InlineData("Low", "", 8192, "High", "Default")]
    [InlineData("", "any", 2048, "Low", "Default")]
    public void A_stored_choice_is_restored_by_name_while_supported(string stored, string hash, int memory, string current, string storedAfter)
    {
        // Written before Mount, since the service reads the stored choice while it starts.
        PreferencesStore.SetString(PresetId, stored);
        PreferencesStore.SetString(Hash, hash);
        Device("llvmpipe", memory);
        var manager = Mount().Manager!;

        Assert.Equal(current, manager.Current?.Name);
        Assert.Equal(storedAfter, PreferencesStore.GetString(PresetId));
        // Whatever was stored before, the hash of the configuration now in use replaces it.
        Assert.Equal(manager.Hash, PreferencesStore.GetString(Hash));
    }

    [Fact]
    public void A_missing_configuration_applies_nothing_and_logs_the_empty_hash()
    {
        TextResources.Unregister(typeof(QualityServiceTests).Assembly);
        var manager = Mount().Manager!;
        Assert.Null(manager.Current);
        // The rate set by the constructor is untouched, so no preset was applied.
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Contains(_log.Lines, static l => l.EndsWith("Quality manager initialized from Embedded folder with hash |", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, static l => l.Contains("Can't load TQ.QualityManager config by path 'TQ.QualityManager.Config'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_controller_finds_listed_presets_by_name_and_an_empty_name_falls_back()
    {
        Device("llvmpipe", 8192);
        var manager = Mount().Manager!;
        var controller = new QualityStateController();
        Assert.Same(manager.Presets[0], controller.GetPreset("Low", manager));
        Assert.Null(controller.GetPreset("Ultra", manager));
        // An empty name gives Medium although this device's own default is High, so the fallback
        // does not follow the device group.
        Assert.Equal("Medium", controller.GetPreset("", manager)?.Name);
        Assert.Contains(_log.Lines, static l => l.Contains("Device is not recognized. Fallback to default quality", StringComparison.Ordinal));
        // The index is not the preset's position: a setting taken from the preset at 2 gives 1. A
        // setting that is not part of the configuration gives -1.
        Assert.Equal(1, manager.GetQualityIndex(manager.Presets[2].Settings[0]));
        Assert.Equal(-1, manager.GetQualityIndex(new TargetFpsQualitySettings()));
    }

    /// <summary>
    /// The push has to complete without waiting. The kernel is disposed on return, so the tests use
    /// the service's manager after its kernel has gone.
    /// </summary>
    private static QualityService Mount()
    {
        var service = new QualityService();
        using var kernel = new Kernel();
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        return service;
    }

    /// <summary>
    /// Writes all four facts each time, so nothing carries over from an earlier test. The processor
    /// frequency is held constant, which leaves name, memory and model to decide the group.
    /// </summary>
    private static void Device(string gpu, int memory, string model = "")
    {
        SystemInfo.GraphicsDeviceName = gpu;
        SystemInfo.SystemMemorySize = memory;
        SystemInfo.DeviceModel = model;
        SystemInfo.ProcessorFrequency = 2000;
    }
}
