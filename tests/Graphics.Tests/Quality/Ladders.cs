using Playhost;
using TQ.QualityManager;
using TQ.QualityManager.Infrastructure;
using TQ.QualityManager.Infrastructure.DevicesSettings;
using TQ.QualityManager.Serialization;

namespace Graphics.Tests.Quality;

/// <summary>A flexible setting on a ladder of two.</summary>
public sealed class Resolution : FlexibleQualitySetting
{
    public float Scale { get; set; } = 1;

    public override void Apply() => Ladders.Applied.Add(Name!);
}

/// <summary>A flexible setting on a ladder of four.</summary>
public sealed class Shadows : FlexibleQualitySetting
{
    public int Cascades { get; set; }

    public override void Apply() => Ladders.Applied.Add(Name!);
}

/// <summary>A setting the manager never steps.</summary>
public sealed class Music : QualitySetting
{
    public bool Loud { get; set; }

    public override void Apply() => Ladders.Applied.Add(Name!);
}

public sealed class LadderCustomData : CustomData
{
    public string? Note { get; set; }

    public override Type PresetCustomDataType => typeof(LadderPresetData);
}

public sealed class LadderPresetData
{
    public int Level { get; set; }
}

/// <summary>Never registered: a document naming it must not create it.</summary>
public sealed class Intruder : QualitySetting
{
    public Intruder() => Host.Current.Service(static () => new Counter()).Value++;

    /// <summary>How many were made in the current host (each test's own).</summary>
    public static int Made
    {
        get => Host.Current.Service(static () => new Counter()).Value;
        set => Host.Current.Service(static () => new Counter()).Value = value;
    }

    private sealed class Counter
    {
        public int Value;
    }
}

/// <summary>Remembers saves in memory and answers with a fixed saved and default preset.</summary>
public sealed class MemoryStateController : IStateController
{
    public Func<QualityManager, Preset?> Saved { get; set; } = static _ => null;

    public Func<QualityManager, Preset?> Default { get; set; } = static m => m.Presets.FirstOrDefault();

    public List<string?> Saves { get; } = [];

    public Preset? GetDefaultState(QualityManager manager) => Default(manager);

    public void SaveState(QualityManager manager) => Saves.Add(manager.Current?.Name);

    public Preset? GetSavedState(QualityManager manager) => Saved(manager);

    public void ClearSavedState(QualityManager manager)
    {
    }
}

/// <summary>
/// The small ladder fixture: A (Resolution) of two, B (Shadows) of four, C (Music, not flexible) of two, and the
/// presets P0 [A0 B0 C0], P1 [A0 B1 C0], P2 [A1 B3 C1]. Settings are named after their place ("B1").
/// </summary>
public static class Ladders
{
    /// <summary>The names of the settings applied in the current host, in order (each test's own).</summary>
    public static List<string> Applied => Host.Current.Service(static () => new AppliedNames()).Names;

    static Ladders()
    {
        QualityClassRegistry.Register<Resolution>();
        QualityClassRegistry.Register<Shadows>();
        QualityClassRegistry.Register<Music>();
        QualityClassRegistry.Register<LadderCustomData>();
        QualityClassRegistry.Register<LadderPresetData>();
    }

    public static string ResolutionName => QualityClassRegistry.NameOf(typeof(Resolution));

    public static string ShadowsName => QualityClassRegistry.NameOf(typeof(Shadows));

    public static string MusicName => QualityClassRegistry.NameOf(typeof(Music));

    private sealed class AppliedNames
    {
        public readonly List<string> Names = [];
    }

    /// <summary>Runs the registrations above, for tests that read documents without building a model.</summary>
    public static void EnsureRegistered()
    {
    }

    public static QualityManager Build() => Build<QualityManager>();

    public static T Build<T>() where T : QualityManager, new()
    {
        Applied.Clear();
        var manager = new T();
        var a = Ladder<Resolution>(manager, "A", 2, (s, i) => s.Scale = 0.5f + (i * 0.5f));
        var b = Ladder<Shadows>(manager, "B", 4, (s, i) => s.Cascades = i);
        var c = Ladder<Music>(manager, "C", 2, (s, i) => s.Loud = i == 1);
        manager.Presets.Add(new Preset("P0") { Settings = [a[0], b[0], c[0]], CustomData = new LadderPresetData { Level = 0 } });
        manager.Presets.Add(new Preset("P1") { Settings = [a[0], b[1], c[0]], CustomData = new LadderPresetData { Level = 1 } });
        manager.Presets.Add(new Preset("P2") { Settings = [a[1], b[3], c[1]], CustomData = new LadderPresetData { Level = 2 } });
        manager.CustomData = new LadderCustomData { Note = "fixture" };
        manager.TAG = "T";
        return manager;
    }

    /// <summary>Device groups over the fixture's presets: "Small" (up to P1, default P0) below "Big" (all, default P2).</summary>
    public static void AddGroups(QualityManager manager)
    {
        var presets = manager.Presets;
        manager.DeviceGroupsSettings = new DeviceGroupsSettings
        {
            DefaultDeviceGroupParams = new DeviceGroupParams
            {
                DefaultPreset = new OverridenPreset(presets[1]),
                SupportedPresets = [new OverridenPreset(presets[0]), new OverridenPreset(presets[1])],
            },
            Settings =
            [
                new DeviceGroupSettings
                {
                    GroupName = "Small",
                    DeviceGroupRelevanceParams = new DeviceGroupRelevanceParams { GpuNames = ["Mali-G71"] },
                    DeviceGroupParams = new DeviceGroupParams
                    {
                        DefaultPreset = new OverridenPreset(presets[0]),
                        SupportedPresets = [new OverridenPreset(presets[0]), new OverridenPreset(presets[1])],
                    },
                },
                new DeviceGroupSettings
                {
                    GroupName = "Big",
                    DeviceGroupRelevanceParams = new DeviceGroupRelevanceParams { MinMemory = 3000 },
                    DeviceGroupParams = new DeviceGroupParams
                    {
                        DefaultPreset = new OverridenPreset(presets[2]),
                        SupportedPresets = [.. presets.Select(static p => new OverridenPreset(p))],
                    },
                },
            ],
        };
    }

    public static T Setting<T>(QualityManager manager, int place) where T : QualitySetting =>
        (T)manager.SettingsMap[typeof(T)][place];

    public static string Names(Preset? preset) => preset is null ? "none" : string.Join(" ", preset.Settings.Select(static s => s.Name));

    private static List<QualitySetting> Ladder<T>(QualityManager manager, string name, int length, Action<T, int> fill)
        where T : QualitySetting, new()
    {
        var ladder = new List<QualitySetting>();
        for (var i = 0; i < length; i++)
        {
            var setting = new T { Name = name + i };
            fill(setting, i);
            ladder.Add(setting);
        }

        manager.SettingsMap[typeof(T)] = ladder;
        return ladder;
    }
}

/// <summary>A private preferences folder for one test.</summary>
public sealed class PrefsFolder : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quality-prefs-").FullName;

    public PrefsFolder()
    {
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
    }

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
    }
}
