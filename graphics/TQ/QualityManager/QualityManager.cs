using System.Text;
using Playhost;
using TQ.Common.Utils;
using TQ.QualityManager.DefaultImplementations;
using TQ.QualityManager.Infrastructure;
using TQ.QualityManager.Infrastructure.DevicesSettings;
using TQ.QualityManager.Serialization;

namespace TQ.QualityManager;

/// <summary>
/// The graphics quality presets of the client and the one in force. Every setting class has a ladder of setting
/// objects, lowest quality first; presets share those objects. Built from the configuration document, then
/// initialised once: the remembered preset, or the default of the device's group, is made current and applied.
/// Main thread only.
/// </summary>
public class QualityManager
{
    /// <summary>The resource path of the configuration document, before its tag.</summary>
    public const string ConfigPath = "TQ.QualityManager.Config";

    private string? _hash;

    /// <summary>Raised after every change of the current preset.</summary>
    public event Action? CurrentPresetChanged;

    /// <summary>The configuration's tag: appended to every preference key of the state controllers.</summary>
    public string? TAG { get; set; }

    /// <summary>The ladder of every setting class, lowest quality first.</summary>
    public Dictionary<Type, List<QualitySetting>> SettingsMap { get; set; } = [];

    /// <summary>The listed presets, lowest quality first.</summary>
    public List<Preset> Presets { get; set; } = [];

    public CustomData? CustomData { get; set; }

    public DeviceGroupsSettings DeviceGroupsSettings { get; set; } = new();

    /// <summary>The preset in force: a listed preset or one derived from one.</summary>
    public Preset? Current { get; private set; }

    public IStateController? StateController { get; set; }

    /// <summary>The MD5 digest of the configuration document in 32 lower-case hexadecimal digits.</summary>
    public string? Hash => _hash;

    /// <summary>
    /// Loads the document "TQ.QualityManager.Config" + tag from the built-in resources and initialises a manager
    /// from it. Any failure is written to the engine log and gives a new empty manager.
    /// </summary>
    public static T Initialize<T>(string? tag, IStateController? stateController, QualityManager? existing = null)
        where T : QualityManager, new()
    {
        var path = ConfigPath + (tag ?? string.Empty);
        try
        {
            var text = ResourceRegistry.LoadNow<TextAsset>(path)?.Text
                ?? throw new InvalidOperationException("Can't load TQ.QualityManager config by path '" + path + "'");
            return InitializeFrom<T>(text, stateController, existing);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
            return new T();
        }
    }

    /// <summary>Initialises a manager from a document already in hand.</summary>
    public static T InitializeFrom<T>(string document, IStateController? stateController, QualityManager? existing = null)
        where T : QualityManager, new()
    {
        var (manager, hash) = Deserialize<T>(document);
        return Initialize<T>(manager, hash, stateController, existing);
    }

    /// <summary>Initialises a manager from a document's UTF-8 bytes.</summary>
    public static T InitializeFrom<T>(byte[] document, IStateController? stateController, QualityManager? existing = null)
        where T : QualityManager, new()
    {
        var (manager, hash) = Deserialize<T>(document);
        return Initialize<T>(manager, hash, stateController, existing);
    }

    /// <summary>
    /// Initialises the manager built from a document, or fills its data into <paramref name="existing"/> and
    /// initialises that one (with its own controller when none is given).
    /// </summary>
    public static T Initialize<T>(T built, string? hash, IStateController? stateController, QualityManager? existing)
        where T : QualityManager, new()
    {
        ArgumentNullException.ThrowIfNull(built);
        QualityManager used = built;
        if (existing is not null)
        {
            built.Fill(existing);
            stateController ??= existing.StateController;
            used = existing;
        }

        used.Initialize(hash, stateController);
        return used as T ?? throw new InvalidOperationException(
            "The existing quality manager is a " + used.GetType().FullName + ", not a " + typeof(T).FullName + ".");
    }

    /// <summary>Builds a manager from the document text and computes the document's hash.</summary>
    public static (T Manager, string Hash) Deserialize<T>(string document) where T : QualityManager, new()
    {
        ArgumentNullException.ThrowIfNull(document);
        return Deserialize<T>(Encoding.UTF8.GetBytes(document));
    }

    /// <summary>Builds a manager from the document's UTF-8 bytes and computes their hash.</summary>
    public static (T Manager, string Hash) Deserialize<T>(byte[] document) where T : QualityManager, new()
    {
        ArgumentNullException.ThrowIfNull(document);
        var info = QualityManagerInfo.Read(document);
        var hash = MD5.CalculateDataMD5(document);
        info.RestoreAfterDeserialization();
        return (info.GetQualityManager<T>(), hash);
    }

    /// <summary>Sets controller and hash, then makes the remembered preset, or else the default one, current.</summary>
    public virtual void Initialize(string? hash, IStateController? stateController)
    {
        StateController = stateController ?? StateController ?? new DefaultStateController();
        _hash = hash;
        Preset? saved;
        try
        {
            saved = StateController.GetSavedState(this);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
            saved = null;
        }

        if (saved is not null)
        {
            SetCurrentPreset(saved);
            return;
        }

        SetDefaultPreset();
    }

    /// <summary>Makes the controller's default state current and returns it.</summary>
    public Preset? SetDefaultPreset()
    {
        var preset = RequireController().GetDefaultState(this);
        SetCurrentPreset(preset);
        return preset;
    }

    /// <summary>
    /// Makes the preset current: the choice is saved, then the settings the previous preset did not hold are applied
    /// (all of them when there was none), then the change is announced.
    /// </summary>
    public void SetCurrentPreset(Preset? preset)
    {
        var controller = RequireController();
        var previous = Current;
        Current = preset;
        controller.SaveState(this);
        if (previous is null)
        {
            ApplyCurrentPreset();
        }
        else if (preset is not null)
        {
            foreach (var setting in preset.Settings)
            {
                if (!References.Contains(previous.Settings, setting))
                {
                    setting.Apply();
                }
            }
        }

        OnCurrentPresetChanged();
    }

    /// <summary>The listed preset at the index; false when the index is outside the list.</summary>
    public bool SetCurrentPreset(int index)
    {
        if (index < 0 || index >= Presets.Count)
        {
            return false;
        }

        SetCurrentPreset(Presets[index]);
        return true;
    }

    /// <summary>The preset of an overridden-preset record's text; false, after logging, on any failure.</summary>
    public bool SetCurrentPreset(string overridenPresetInfo)
    {
        OverridenPresetInfo info;
        try
        {
            info = OverridenPresetInfo.Read(overridenPresetInfo);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
            return false;
        }

        return SetCurrentPreset(info);
    }

    /// <summary>The preset of an overridden-preset record; false, after logging, on any failure.</summary>
    public bool SetCurrentPreset(OverridenPresetInfo overridenPresetInfo)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(overridenPresetInfo);
            SetCurrentPreset(overridenPresetInfo.Get(this).GetPreset());
            return true;
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
            return false;
        }
    }

    /// <summary>The next listed preset; a derived current preset goes to the first one.</summary>
    public bool UpgradePreset()
    {
        var index = References.IndexOf(Presets, Current);
        if (index + 1 == Presets.Count)
        {
            return false;
        }

        SetCurrentPreset(Presets[index + 1]);
        return true;
    }

    /// <summary>The previous listed preset; false on the first one and on a derived one.</summary>
    public bool DowngradePreset()
    {
        var index = References.IndexOf(Presets, Current);
        if (index <= 0)
        {
            return false;
        }

        SetCurrentPreset(Presets[index - 1]);
        return true;
    }

    /// <summary>The current preset's setting of exactly that class.</summary>
    public QualitySetting? GetSettings(Type settingType)
    {
        ArgumentNullException.ThrowIfNull(settingType);
        return Current?.Settings.Find(s => s?.GetType() == settingType);
    }

    /// <summary>The current preset's first setting that is a <typeparamref name="T"/>, subclasses included.</summary>
    public T? GetSettings<T>() where T : QualitySetting
    {
        if (Current is null)
        {
            return null;
        }

        foreach (var setting in Current.Settings)
        {
            if (setting is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts the setting into the current preset in place of the one of its class. A listed current preset is left as
    /// it is: a derived "Custom from '…'" preset becomes current; a derived one is changed in place.
    /// </summary>
    public void SetSetting(QualitySetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var current = Current ?? throw new InvalidOperationException("There is no current preset to set a setting in.");
        var listed = References.Contains(Presets, current);
        var preset = listed ? new Preset("Custom from '" + current.Name + "'", current) : current;
        var old = GetSettings(setting.GetType());
        var place = References.IndexOf(preset.Settings, old);
        if (place < 0)
        {
            throw new InvalidOperationException(
                "The current preset '" + current.Name + "' has no setting of class " + setting.GetType().FullName + ".");
        }

        preset.Settings[place] = setting;
        if (!listed)
        {
            // Changed in place: the switch below finds the new setting in the previous list and would skip it.
            setting.Apply();
        }

        SetCurrentPreset(preset);
    }

    /// <summary>Whether the setting can be stepped by <paramref name="delta"/> places on its ladder.</summary>
    public bool CanBeChanged(QualitySetting? setting, int delta) => TryTarget(setting, delta, out _);

    /// <summary>Steps the setting by <paramref name="delta"/> places on its ladder; false when it may not.</summary>
    public bool ChangeSetting(QualitySetting? setting, int delta)
    {
        if (!TryTarget(setting, delta, out var target))
        {
            return false;
        }

        SetSetting(target);
        return true;
    }

    public bool ChangeSetting(Type settingType, int delta) => ChangeSetting(GetSettings(settingType), delta);

    public bool UpgradeSetting(Type settingType) => ChangeSetting(settingType, 1);

    public bool DowngradeSetting(Type settingType) => ChangeSetting(settingType, -1);

    public bool ChangeSetting<T>(int delta) where T : QualitySetting => ChangeSetting(GetSettings<T>(), delta);

    public bool UpgradeSetting<T>() where T : QualitySetting => ChangeSetting<T>(1);

    public bool DowngradeSetting<T>() where T : QualitySetting => ChangeSetting<T>(-1);

    /// <summary>
    /// Steps one setting of the current preset: upwards the one lowest on its own ladder, downwards the highest,
    /// so that ladders of any length move evenly. Ties go to the setting earlier in the preset.
    /// </summary>
    public bool ChangeSettings(int delta)
    {
        if (delta == 0 || Current is null)
        {
            return false;
        }

        QualitySetting? chosen = null;
        var best = delta > 0 ? float.MaxValue : -float.MaxValue;
        foreach (var setting in Current.Settings)
        {
            if (!CanBeChanged(setting, delta))
            {
                continue;
            }

            var ladder = SettingsMap[setting.GetType()];
            var value = (References.IndexOf(ladder, setting) + delta) / (float)ladder.Count;
            if (delta > 0 ? value < best : value > best)
            {
                best = value;
                chosen = setting;
            }
        }

        return chosen is not null && ChangeSetting(chosen, delta);
    }

    public bool UpgradeSettings() => ChangeSettings(1);

    public bool DowngradeSettings() => ChangeSettings(-1);

    /// <summary>Copies the configuration's data into another manager: the same objects, not copies.</summary>
    public void Fill(QualityManager other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.SettingsMap = SettingsMap;
        other.Presets = Presets;
        other.DeviceGroupsSettings = DeviceGroupsSettings;
        other.CustomData = CustomData;
        other.TAG = TAG;
    }

    /// <summary>Applies the whole current preset.</summary>
    public virtual void ApplyCurrentPreset() => Current?.Apply();

    /// <summary>Announces a change of the current preset.</summary>
    protected virtual void OnCurrentPresetChanged() => CurrentPresetChanged?.Invoke();

    /// <summary>Whether a step from <paramref name="source"/> to <paramref name="target"/> is allowed; the source decides.</summary>
    protected virtual bool CanBeChanged(FlexibleQualitySetting source, FlexibleQualitySetting? target)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.CanBeSwitchedTo(target);
    }

    private bool TryTarget(QualitySetting? setting, int delta, out QualitySetting target)
    {
        target = null!;
        if (setting is not FlexibleQualitySetting flexible || !SettingsMap.TryGetValue(setting.GetType(), out var ladder))
        {
            return false;
        }

        var position = References.IndexOf(ladder, setting) + delta;
        if (position < 0 || position >= ladder.Count)
        {
            return false;
        }

        target = ladder[position];
        return CanBeChanged(flexible, target as FlexibleQualitySetting);
    }

    private IStateController RequireController() =>
        StateController ?? throw new InvalidOperationException("The quality manager has no state controller; initialise it first.");
}
