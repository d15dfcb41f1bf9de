/*
 * Checks how a device is matched to a group of presets and what follows from it: the default
 * preset, the supported presets, and the weights that limit and order them. Groups are tried from
 * the last to the first and the default parameters serve when none fits, so the order of Settings
 * decides between groups that both fit. Most tests pass the device values as arguments; the last
 * one sets SystemInfo and goes through DefaultStateController.
 */
using Playhost;
using TQ.QualityManager;
using TQ.QualityManager.DefaultImplementations;
using TQ.QualityManager.Infrastructure.DevicesSettings;

namespace Graphics.Tests.Quality;

public sealed class DeviceGroupsTests : IDisposable
{
    // The applied settings and the device facts the tests set are this host's.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The device's memory has to reach the bound, so 3000 fits a bound of 3000 and 2999 does not.
    /// Names compare by exact letters, "_ANY" in a list takes any name, and a device that reports
    /// an empty name passes even a list that names others.
    /// </summary>
    [Theory]
    [InlineData(0, null, null, "", "", 2999, true, "no memory bound at 0")]
    [InlineData(-1, null, null, "", "", 2999, true, "no memory bound at -1")]
    [InlineData(3000, null, null, "", "", 2999, false, "below the memory bound")]
    [InlineData(3000, null, null, "", "", 3000, true, "at the memory bound")]
    [InlineData(0, "Mali-G71", null, "", "Mali-G72", 0, false, "another GPU")]
    [InlineData(0, "Mali-G71", null, "", "", 0, true, "an empty GPU name")]
    [InlineData(0, "Mali-G71,_ANY", null, "", "Mali-G72", 0, true, "the GPU wildcard")]
    [InlineData(0, "Mali-G71", null, "", "mali-g71", 0, false, "GPU letter case")]
    [InlineData(0, null, "Pad7", "pad7", "", 0, false, "model letter case")]
    [InlineData(0, null, "Pad7", "", "", 0, true, "an empty model name")]
    [InlineData(0, null, "Pad7,_ANY", "Phone9", "", 0, true, "the model wildcard")]
    public void A_group_fits_by_bounds_and_exact_names(int memoryBound, string? gpus, string? models, string model,
        string gpu, int memory, bool fits, string why)
    {
        // Attributes cannot hold lists, so names come joined by commas: "Mali-G71,_ANY" becomes
        // two entries, and null an empty list.
        var relevance = new DeviceGroupRelevanceParams
        {
            MinMemory = memoryBound,
            GpuNames = gpus?.Split(',').ToList() ?? [],
            DeviceModelNames = models?.Split(',').ToList() ?? [],
        };
        Assert.True(fits == relevance.IsFitting(model, gpu, memory, 2000), why);
    }

    [Fact]
    public void The_frequency_bound_is_inclusive_and_off_at_zero()
    {
        // Names are empty and memory is 0 throughout, so the frequency alone decides: 1999 misses
        // a bound of 2000, and 2000 meets it.
        Assert.False(new DeviceGroupRelevanceParams { MinFrequency = 2000 }.IsFitting("", "", 0, 1999));
        Assert.True(new DeviceGroupRelevanceParams { MinFrequency = 2000 }.IsFitting("", "", 0, 2000));
        Assert.True(new DeviceGroupRelevanceParams { MinFrequency = 0 }.IsFitting("", "", 0, 0));
    }

    /// <summary>
    /// The device is always Pad7. In the second row B is met first and fits by its wildcard, yet A
    /// wins by naming the model, so the walk may not stop at a wildcard fit. A fit by name does end
    /// it, as the third row shows with B.
    /// </summary>
    [Theory]
    [InlineData("_ANY", "_ANY", "B", "both fit through wildcards: the last wins")]
    [InlineData("Pad7", "_ANY", "A", "naming the model wins over a wildcard")]
    [InlineData("Pad7", "Pad7", "B", "both name the model: the last wins")]
    [InlineData("Pad1", "Pad2", "default", "no group fits")]
    public void The_walk_from_the_last_group_picks(string modelsOfA, string modelsOfB, string expected, string why)
    {
        var manager = Ladders.Build();
        var groups = new DeviceGroupsSettings
        {
            DefaultDeviceGroupParams = new DeviceGroupParams { DefaultPreset = new OverridenPreset(manager.Presets[0]) },
            Settings = [Group("A", modelsOfA, manager.Presets[1]), Group("B", modelsOfB, manager.Presets[2])],
        };
        manager.DeviceGroupsSettings = groups;

        var chosen = groups.GetRelevantDiveceGroup("Pad7", "", 0, 0, manager);
        // The default parameters belong to no entry of Settings, so they are ruled out first;
        // Single would throw on them.
        var name = ReferenceEquals(chosen, groups.DefaultDeviceGroupParams) ? "default" : groups.Settings.Single(g => g.DeviceGroupParams == chosen).GroupName;
        Assert.True(expected == name, why + ": got " + name);
        // Each outcome has its own default preset, so this shows that GetDefaultPreset follows the
        // same choice of group.
        var defaultName = expected switch { "A" => "P1", "B" => "P2", _ => "P0" };
        Assert.Equal(defaultName, DefaultStateController.GetDefaultPreset("Pad7", "", 0, 0, manager)?.Name);
    }

    [Fact]
    public void A_preset_at_the_tops_of_its_ladders_weighs_its_number_of_settings()
    {
        var manager = Ladders.Build();
        // A setting adds its place, counted from 1, divided by its ladder's length. P2 gives 2/2 +
        // 4/4 + 2/2 = 3, and P0 gives 1/2 + 1/4 + 1/2 = 1.25.
        Assert.Equal(3f, DeviceGroupsSettings.GetPresetWeight(manager.Presets[2], manager));
        Assert.Equal(1.25f, DeviceGroupsSettings.GetPresetWeight(manager.Presets[0], manager));

        // The weight is a sum, not an average: B3 and C1 add 1 each, and the missing Resolution
        // adds nothing.
        var top = new Preset("top") { Settings = [Ladders.Setting<Shadows>(manager, 3), Ladders.Setting<Music>(manager, 1)] };
        Assert.Equal(2f, DeviceGroupsSettings.GetPresetWeight(top, manager));

        // Intruder has no ladder in this manager, so it has no place to weigh, and the call throws
        // instead of counting it as 0.
        var stranger = new Preset("stranger") { Settings = [new Intruder()] };
        Assert.Throws<InvalidOperationException>(() => DeviceGroupsSettings.GetPresetWeight(stranger, manager));
    }

    [Fact]
    public void A_listed_preset_is_supported_only_when_listed_and_a_derived_one_by_weight()
    {
        var manager = Ladders.Build();
        Ladders.AddGroups(manager);
        var groups = manager.DeviceGroupsSettings;
        // "Small" lists P0 (1.25) and P1 (1.5); the twin is listed too and weighs 1.5, yet the group does not list it.
        var twin = new Preset("twin") { Settings = [.. manager.Presets[1].Settings] };
        // Being in manager.Presets makes the twin a listed preset, which is judged by the group's
        // own list and not by its weight.
        manager.Presets.Add(twin);
        Assert.False(groups.IsSupportedPreset(twin, "", "Mali-G71", 100, 0, manager));

        // An unchanged copy of P1 weighs 1.5, as much as the heaviest preset of "Small", and the
        // limit is inclusive.
        var derived = new Preset("derived", manager.Presets[1]);
        Assert.True(groups.IsSupportedPreset(derived, "", "Mali-G71", 100, 0, manager));
        // Place 1 holds Shadows. B3 in place of B1 raises the weight to 1/2 + 4/4 + 1/2 = 2, which
        // is over 1.5.
        derived.Settings[1] = Ladders.Setting<Shadows>(manager, 3);
        Assert.False(groups.IsSupportedPreset(derived, "", "Mali-G71", 100, 0, manager));
        Assert.True(groups.IsSupportedPreset(manager.Presets[1], "", "Mali-G71", 100, 0, manager));
        Assert.Equal(["P0", "P1"], groups.GetSupportedPresets("", "Mali-G71", 100, 0, manager).Select(static p => p.Name));
        // With 3000 both groups fit this GPU, and "Big" wins as the later one, which adds P2.
        Assert.Equal(["P0", "P1", "P2"], groups.GetSupportedPresets("", "Mali-G71", 3000, 0, manager).Select(static p => p.Name));
    }

    [Fact]
    public void Clear_and_sort_drops_what_refers_to_nothing_and_orders_by_weight()
    {
        var manager = Ladders.Build();
        Ladders.AddGroups(manager);
        var groups = manager.DeviceGroupsSettings;
        // After this "Big" stands first, so Settings[0] below is "Big", and the sort has an order
        // to repair.
        groups.Settings.Reverse();
        groups.Settings.Add(new DeviceGroupSettings { GroupName = "orphan", DeviceGroupParams = { DefaultPreset = new OverridenPreset(new Preset("gone")) } });
        var big = groups.Settings[0].DeviceGroupParams;
        big.SupportedPresets.Reverse();
        // Three kinds of dead reference are planted: an entry without a preset, an override whose
        // class has no ladder, and presets the manager does not list. A group whose default preset
        // is gone is dropped whole, while a bad override only leaves its list.
        big.SupportedPresets.Add(new OverridenPreset());
        big.DefaultPreset.OverridenSettings.Add(new Intruder());
        groups.DefaultDeviceGroupParams.SupportedPresets.Insert(0, new OverridenPreset(new Preset("gone")));

        groups.ClearAndSort(manager);

        // The lighter group comes first, so the walk from the end tries the heavier "Big" before
        // "Small".
        Assert.Equal(["Small", "Big"], groups.Settings.Select(static g => g.GroupName));
        Assert.Equal(["P0", "P1", "P2"], big.SupportedPresets.Select(static p => p.Preset!.Name));
        Assert.Empty(big.DefaultPreset.OverridenSettings);
        Assert.Equal(["P0", "P1"], groups.DefaultDeviceGroupParams.SupportedPresets.Select(static p => p.Preset!.Name));
    }

    [Fact]
    public void The_device_values_come_from_the_system_information()
    {
        var manager = Ladders.Build();
        Ladders.AddGroups(manager);
        SystemInfo.DeviceModel = "";
        SystemInfo.GraphicsDeviceName = "Mali-G71";
        SystemInfo.SystemMemorySize = 2999;
        Assert.Equal("P0", new DefaultStateController().GetDefaultState(manager)?.Name);
        // One more unit of memory lets "Big" fit as well, and as the last group it takes over from
        // "Small".
        SystemInfo.SystemMemorySize = 3000;
        Assert.Equal("P2", new DefaultStateController().GetDefaultState(manager)?.Name);
        SystemInfo.GraphicsDeviceName = "Adreno 530";
        SystemInfo.SystemMemorySize = 100;
        Assert.Equal("P1", new DefaultStateController().GetDefaultState(manager)?.Name);
    }

    /// <summary>
    /// Only the model is restricted, so it alone decides the fit. The text becomes a single name
    /// and is not split at commas.
    /// </summary>
    private static DeviceGroupSettings Group(string name, string models, Preset preset) => new()
    {
        GroupName = name,
        DeviceGroupRelevanceParams = new DeviceGroupRelevanceParams { DeviceModelNames = [models] },
        DeviceGroupParams = new DeviceGroupParams { DefaultPreset = new OverridenPreset(preset) },
    };
}
