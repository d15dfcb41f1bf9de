using TQ.QualityManager;

namespace Vantor.Services.Qualities.QualitySettings;

/// <summary>Whether animated previews may be used under a preset; applying it stores the flag in the client preferences.</summary>
public sealed class AnimatedPrerenderersSettings : QualitySetting
{
    public bool CanUseAnimatedPreviews { get; set; }

    public override void Apply() => ClientPrefs.CanUseAnimatedPreviews = CanUseAnimatedPreviews;
}
