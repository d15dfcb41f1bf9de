using TQ.QualityManager;
using Vantor.Services.Qualities.QualitySettings;

namespace Vantor.Services.Qualities;

/// <summary>The game's view of one preset.</summary>
public sealed class VantorQualitySettings
{
    /// <summary>The view of a preset; every preset of the game carries an animated-previews setting.</summary>
    public VantorQualitySettings(Preset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        Name = preset.Name;
        TargetFpsQualitySettings = GetSetting<TargetFpsQualitySettings>(preset);
        UseAnimatedPreviews = (GetSetting<AnimatedPrerenderersSettings>(preset) ?? throw new InvalidOperationException(
            "Preset '" + preset.Name + "' has no " + nameof(AnimatedPrerenderersSettings) + ".")).CanUseAnimatedPreviews;
    }

    public string? Name { get; }

    public TargetFpsQualitySettings? TargetFpsQualitySettings { get; }

    public bool UseAnimatedPreviews { get; }

    /// <summary>The preset's first setting that is a <typeparamref name="T"/>.</summary>
    public static T? GetSetting<T>(Preset preset) where T : QualitySetting
    {
        ArgumentNullException.ThrowIfNull(preset);
        foreach (var setting in preset.Settings)
        {
            if (setting is T found)
            {
                return found;
            }
        }

        return null;
    }
}
