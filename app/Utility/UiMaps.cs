/*
 * Defines the key-based assets for interface data: texts, the trait rows of items, the value
 * ranges of traits, and gradient settings. Lookups come from the shared array-backed asset, and
 * the types here mostly shape the stored data. TraitsMapAsset also implements ITraitsMap, through
 * which a caller gets a view by id together with the optional range settings.
 */
using Playhost;

namespace Utility;

/// <summary>Texts by key.</summary>
public sealed class TextMapAsset : MapAssetBuilder<string, string>.Asset<TextMapAsset.Entry>
{
    /// <summary>
    /// Implements the entry interface directly because its value is stored in a field called text;
    /// it therefore has no ReplaceKey or ReplaceValue.
    /// </summary>
    public sealed class Entry : MapAssetBuilder<string, string>.IDictionaryAssetEntry
    {
        public string key = string.Empty;
        public string text = string.Empty;

        public string Key => key;

        public string Value => text;
    }
}

/// <summary>
/// TView is only returned, which allows the out modifier: a map of a derived view type can be used
/// as a map of its base type.
/// </summary>
public interface ITraitsMap<out TView>
{
    TraitsMapSettings? Settings { get; }

    TView? GetTraits(string id);
}

/// <summary>The trait rows of each item view, by the view's text id.</summary>
public sealed class TraitsMapAsset : MapAssetBuilder<string, TraitView>.Asset<TraitsMapAsset.Entry>, ITraitsMap<TraitView>
{
    public TraitsMapSettings? settings;

    public TraitsMapSettings? Settings => settings;

    /// <summary>
    /// Turns a miss into null instead of an exception; this map has no fallback, so callers must
    /// handle null.
    /// </summary>
    public TraitView? GetTraits(string id) => TryGetValue(id, out var view) ? view : null;

    public sealed class Entry : MapAssetBuilder<string, TraitView>.DefaultEntry
    {
    }
}

/// <summary>The value range of each trait, for progress ratios.</summary>
public sealed class TraitsMapSettings : MapAssetBuilder<Trait, TraitRange>.Asset<TraitsMapSettings.Entry>
{
    public sealed class Entry : MapAssetBuilder<Trait, TraitRange>.DefaultEntry
    {
    }
}

/// <summary>
/// An unset range has Min and Max both 0, and nothing here enforces that Min is below Max.
/// </summary>
public struct TraitRange
{
    public float Min;
    public float Max;
}

/// <summary>
/// The numbers are explicit, so members can be reordered freely, but renumbering one would change
/// the meaning of values already stored as numbers.
/// </summary>
public enum Trait
{
    None = 0,
    Damage = 1,
    Health = 2,
    Range = 3,
    Ammo = 4,
    Cooldown = 5,
    BurstSize = 6,
    ShieldHp = 7,
    Duration = 8,
    DesignationRadius = 9,
    MaxDistance = 10,
    HealValue = 11,
    /// <summary>
    /// A trait like the others, not the number of members: the values run on to 31.
    /// </summary>
    Count = 12,
    Impact = 13,
    DamageMin = 14,
    DamageMax = 15,
    AmmoRestoreSeconds = 16,
    Speed = 17,
    AmmoRestorePerSecond = 18,
    ShotDamage = 19,
    DamageRadius = 20,
    BounceProjectileDamage = 21,
    SubEmitterParticlesAmount = 22,
    ShotDamageMin = 23,
    ChargesCount = 24,
    AbsorbFraction = 25,
    DamagePerSec = 26,
    DamagePerSecMaxCharged = 27,
    DamageDotMax = 28,
    DamageFactor = 29,
    ProjectileSpeed = 30,
    ProjectileRadius = 31,
}

/// <summary>The rows shown for one item.</summary>
public sealed class TraitView
{
    public Entry[] entries = [];

    public sealed class Entry
    {
        public string key = string.Empty;
        public string value = string.Empty;
        public bool isAdditional;
        public TraitParam[] traitParams = [];
        public bool useOtherValuesForProfile;
        public string profileValue = string.Empty;
        public TraitParam[] profileTraitParams = [];
    }

    public sealed class TraitParam
    {
        public Trait trait;
        /// <summary>
        /// Starts at 1, the factor that leaves a product unchanged.
        /// </summary>
        public float multiplier = 1;
        public bool useForProgress;
        public bool useForDifference;
        public bool relative;
        public string deltaFormat = string.Empty;
        public string reference = string.Empty;
    }
}

/// <summary>Gradient settings by name.</summary>
public sealed class UIGradientMap : MapAssetBuilder<string, UIGradientMap.UIGradientSettings>.Asset<UIGradientMap.Entry>
{
    public enum BlendMode
    {
        Override = 0,
        Multiply = 1,
    }

    public enum GradientType
    {
        Linear = 0,
        Corner = 1,
        ComplexLinear = 2,
    }

    /// <summary>
    /// As a struct it is copied by a lookup, so setting fields on the result leaves the map alone;
    /// the linearGradient array is still shared with the entry. An unset value has intensity 0,
    /// Override, Linear and a null linearGradient.
    /// </summary>
    public struct UIGradientSettings
    {
        public BlendMode blendMode;
        public float intensity;
        public GradientType gradientType;
        public Color linearColor1;
        public Color linearColor2;
        public Color cornerColorUpperLeft;
        public Color cornerColorUpperRight;
        public Color cornerColorLowerRight;
        public Color cornerColorLowerLeft;

        /// <summary>The stops of a complex linear gradient, in order of time.</summary>
        public GradientStop[]? linearGradient;
        public float angle;
    }

    public struct GradientStop
    {
        public Color color;
        public float time;
    }

    public sealed class Entry : MapAssetBuilder<string, UIGradientSettings>.DefaultEntry
    {
    }
}
