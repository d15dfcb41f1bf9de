using System.Globalization;
using Playhost;
using TQ.QualityManager;
using Vantor.Definitions;

namespace Vantor.Services.Qualities.QualitySettings;

/// <summary>
/// The highest frame rate a preset allows. The player's own choice, once stored, is asked for whenever the setting
/// applies, and the preset caps it.
/// </summary>
public sealed class TargetFpsQualitySettings : QualitySetting
{
    private readonly Trace _trace = Trace.WithPrefix(nameof(TargetFpsQualitySettings));
    private FPSType _currentFPS;

    public FPSType SupportedFPS { get; set; } = FPSType.FPS30;

    /// <summary>Applies the stored choice, or the preset's limit when the player made none.</summary>
    public override void Apply() => ApplyFps(ClientPrefs.HasFPSSelected ? ClientPrefs.SelectedFPS : SupportedFPS);

    /// <summary>Applies the rate within the preset's limit and stores the outcome as the player's choice.</summary>
    public void SelectFps(FPSType fps) => ClientPrefs.SelectedFPS = ApplyFps(fps);

    /// <summary>The rate last applied.</summary>
    public FPSType GetCurrentFpsType() => _currentFPS;

    private FPSType ApplyFps(FPSType requested)
    {
        var outcome = requested == FPSType.FPS60 && SupportedFPS == FPSType.FPS60 ? FPSType.FPS60 : FPSType.FPS30;
        Application.TargetFrameRate = outcome == FPSType.FPS60 ? 60 : 30;
        _trace.Info(string.Format(CultureInfo.InvariantCulture, "FPS changed to {0}", outcome));
        _currentFPS = outcome;
        return outcome;
    }
}
