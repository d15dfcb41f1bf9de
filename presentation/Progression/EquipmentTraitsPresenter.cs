using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Utility;
using Vantor.Foundation.Components;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The trait rows of the selected item: each row's value at the item's grade, its profile value and bar, the change
/// the next level brings and, when comparing, how it stands against the equipped item. Refreshed on every change of
/// the selection or of the upgrades.
/// </summary>
public sealed class EquipmentTraitsPresenter : SubscriberPresenter
{
    public static readonly NameId TraitsKey = NameId.Intern("selection/traits");
    public static readonly NameId KeyKey = NameId.Intern("trait/key");
    public static readonly NameId ValueKey = NameId.Intern("trait/value");
    public static readonly NameId ProfileValueKey = NameId.Intern("trait/profile/value");
    public static readonly NameId ProfileRatioKey = NameId.Intern("trait/profile/ratio");
    public static readonly NameId UpgradeValueKey = NameId.Intern("trait/upgrade/value");
    public static readonly NameId UpgradeRatioKey = NameId.Intern("trait/upgrade/ratio");
    public static readonly NameId IsComparisonKey = NameId.Intern("trait/is-comparison");
    public static readonly NameId ComparisonDeltaKey = NameId.Intern("trait/comparison-delta");
    public static readonly NameId IsAdditionalKey = NameId.Intern("trait/is-additional");
    public static readonly NameId IsUpgradeKey = NameId.Intern("trait/is-upgrade");

    /// <summary>Trait values are shown in the number format of "ru-RU" (a decimal comma), whatever the device's culture.</summary>
    public static readonly CultureInfo ValueCulture = RussianNumbers();

    private readonly ISelectionModel _selection;
    private readonly IUpgradeModel _upgrades;
    private readonly IInventoryModel _inventory;
    private readonly ITraitsMap<TraitView> _robotTraits;
    private readonly ITraitsMap<TraitView> _weaponTraits;
    private readonly bool _comparison;
    private readonly IMutableCollection _rows;

    public EquipmentTraitsPresenter(IMetaModels metaModels, ISelectionModel selectionModel, IViewModel viewModel, ITraitsMap<TraitView> robotTraits,
        ITraitsMap<TraitView> weaponTraits, bool comparison)
    {
        ArgumentNullException.ThrowIfNull(metaModels);
        ArgumentNullException.ThrowIfNull(viewModel);
        _selection = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _robotTraits = robotTraits ?? throw new ArgumentNullException(nameof(robotTraits));
        // Kept for the weapons' rows; every selection reads the robots' map.
        _weaponTraits = weaponTraits ?? throw new ArgumentNullException(nameof(weaponTraits));
        _comparison = comparison;
        _upgrades = metaModels.Upgrades;
        _inventory = metaModels.Inventory;
        _rows = viewModel.GetMutableCollection(TraitsKey, required: true)!;
        Refresh();
        Subscribe(selectionModel);
        if (_upgrades is IReactive upgrades)
        {
            Subscribe(upgrades);
        }
    }

    protected override void Refresh()
    {
        if (_selection.GetCurrentSelection() is not ITraitsModel traits)
        {
            return;
        }

        if (_robotTraits.GetTraits(traits.Id) is not { } view)
        {
            _rows.Notify();
            return;
        }

        if (_rows.Length != view.entries.Length)
        {
            _rows.Clear();
            _rows.Insert(0, view.entries.Length);
        }

        var upgradable = traits as IUpgradableModel;
        var current = upgradable?.Grade ?? Grade.Default;
        var next = upgradable is { Item: { } item } && _upgrades.IsNextLevelAvailable(item, upgradable.ContentType)
            ? new Grade(current.Rank, current.Level + 1)
            : current;
        var ranges = _robotTraits.Settings;
        for (var i = 0; i < view.entries.Length; i++)
        {
            var entry = view.entries[i];
            var (profileFormat, profileParams) = entry.useOtherValuesForProfile ? (entry.profileValue, entry.profileTraitParams) : (entry.value, entry.traitParams);
            var delta = _comparison ? ComparisonDelta(traits, profileParams, current, ranges) : 0f;
            var (upgradeText, hasDelta) = DeltaText(traits, profileFormat, profileParams, current, next);
            _rows.GetItem(i)
                .Set(KeyKey, entry.key)
                .Set(ValueKey, ValueText(traits, entry.value, entry.traitParams, current))
                .Set(ProfileValueKey, ValueText(traits, profileFormat, profileParams, current))
                .Set(UpgradeValueKey, upgradeText)
                .Set(ProfileRatioKey, Ratio(traits, profileParams, current, ranges))
                .Set(UpgradeRatioKey, Ratio(traits, profileParams, next, ranges))
                .Set(IsComparisonKey, !Approximately(delta, 0))
                .Set(ComparisonDeltaKey, delta)
                .Set(IsAdditionalKey, entry.isAdditional)
                .Set(IsUpgradeKey, hasDelta);
        }

        _rows.Notify();
    }

    /// <summary>The format filled with each parameter's value at the grade times its multiplier; the format alone without parameters.</summary>
    public static string ValueText(ITraitsModel traits, string format, TraitView.TraitParam[] parameters, Grade grade)
    {
        ArgumentNullException.ThrowIfNull(traits);
        if (parameters is not { Length: > 0 })
        {
            return format;
        }

        var values = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            values[i] = traits.GetTraitParamValue(parameters[i], grade) * parameters[i].multiplier;
        }

        return string.Format(ValueCulture, format, values);
    }

    /// <summary>Where the last progress parameter's value at the grade stands in its trait's range; 1 when none counts for progress.</summary>
    public static float Ratio(ITraitsModel traits, TraitView.TraitParam[] parameters, Grade grade, TraitsMapSettings? ranges)
    {
        ArgumentNullException.ThrowIfNull(traits);
        var last = Array.FindLast(parameters ?? [], static p => p.useForProgress);
        return last is null ? 1 : Progress(traits.GetTraitParamValue(last, grade), last.trait, ranges);
    }

    /// <summary>
    /// The change the next grade brings to the first difference parameter, relative to the current value where asked,
    /// with its sign; the format itself and no change without parameters, and nothing without a difference parameter.
    /// </summary>
    public static (string Text, bool HasDelta) DeltaText(ITraitsModel traits, string format, TraitView.TraitParam[] parameters, Grade current, Grade next)
    {
        ArgumentNullException.ThrowIfNull(traits);
        if (parameters is not { Length: > 0 })
        {
            return (format, false);
        }

        if (Array.Find(parameters, static p => p.useForDifference) is not { } parameter)
        {
            return (string.Empty, false);
        }

        var now = traits.GetTraitParamValue(parameter, current) * parameter.multiplier;
        var delta = (traits.GetTraitParamValue(parameter, next) * parameter.multiplier) - now;
        if (parameter.relative)
        {
            // Nothing to compare a change with: a zero value shows none.
            delta = now == 0 ? 0 : delta / now;
        }

        var text = string.IsNullOrEmpty(parameter.deltaFormat)
            ? delta.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, parameter.deltaFormat, delta);
        return (delta > 0 ? "+" + text : text, !Approximately(delta, 0));
    }

    /// <summary>Equal within a millionth of the larger magnitude, or within a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private static float ComparisonDelta(ITraitsModel traits, TraitView.TraitParam[] parameters, Grade current, TraitsMapSettings? ranges)
    {
        var first = Array.Find(parameters ?? [], static p => p.useForProgress);
        return first is null ? 0
            : Progress(traits.GetTraitParamValue(first, current), first.trait, ranges) - Progress(traits.GetEquippedTraitParamValue(first), first.trait, ranges);
    }

    // A build without culture data still formats as that culture does: a decimal comma, no-break space groups.
    private static CultureInfo RussianNumbers()
    {
        try
        {
            return CultureInfo.GetCultureInfo("ru-RU");
        }
        catch (CultureNotFoundException)
        {
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NumberGroupSeparator = "\u00A0";
            return CultureInfo.ReadOnly(culture);
        }
    }

    // An empty or missing range is full from its bound on.
    private static float Progress(float value, Trait trait, TraitsMapSettings? ranges)
    {
        var range = ranges is not null && ranges.TryGetValue(trait, out var found) ? found : default;
        var span = range.Max - range.Min;
        return span == 0 ? (value >= range.Min ? 1 : 0) : (value - range.Min) / span;
    }
}
