/*
 * Covers the frame rate and animated preview settings of a quality preset, and the typed view the
 * game takes of such a preset. Each test stores a choice in the preferences, applies or selects a
 * setting, then reads the application's frame rate and the preferences back. Both are
 * process-wide, so the constructor points the store at a private folder and resets the rate, and
 * Dispose undoes this.
 */
using Playhost;
using TQ.QualityManager;
using Vantor;
using Vantor.Definitions;
using Vantor.Services.Qualities;
using Vantor.Services.Qualities.QualitySettings;

namespace App.Tests.Vantor.Services.Qualities;

public sealed class GameQualitySettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("quality-settings-").FullName;
    private readonly LogCapture _log = new();

    public GameQualitySettingsTests()
    {
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
        // A value no setting applies, so a 30 or 60 read later must come from the code under test.
        Application.TargetFrameRate = -1;
    }

    public void Dispose()
    {
        Application.TargetFrameRate = -1;
        _log.Dispose();
        // The store is reloaded after the path is cleared and before the folder is deleted, so it
        // no longer rests on files about to vanish.
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    /// <summary>
    /// With no stored choice the preset's rate is used. Otherwise the lower of the two wins: stored
    /// 60 with a preset of 30 gives 30, and stored 30 with a preset of 60 stays 30.
    /// </summary>
    [Theory]
    [InlineData(null, FPSType.FPS60, 60, FPSType.FPS60)]
    [InlineData(null, FPSType.FPS30, 30, FPSType.FPS30)]
    [InlineData(FPSType.FPS60, FPSType.FPS30, 30, FPSType.FPS30)]
    [InlineData(FPSType.FPS60, FPSType.FPS60, 60, FPSType.FPS60)]
    [InlineData(FPSType.FPS30, FPSType.FPS60, 30, FPSType.FPS30)]
    public void The_applied_rate_is_the_stored_choice_capped_by_the_preset(FPSType? stored, FPSType supported, int rate, FPSType outcome)
    {
        if (stored is { } choice)
        {
            ClientPrefs.SelectedFPS = choice;
        }

        var setting = new TargetFpsQualitySettings { SupportedFPS = supported };
        setting.Apply();

        Assert.Equal(rate, Application.TargetFrameRate);
        Assert.Equal(outcome, setting.GetCurrentFpsType());
        // Applying must not write: a missing choice stays missing and reads as FPS30, and a stored
        // 60 stays 60 even when 30 is applied.
        Assert.Equal(stored is not null, ClientPrefs.HasFPSSelected);
        Assert.Equal(stored ?? FPSType.FPS30, ClientPrefs.SelectedFPS);
        Assert.Contains(_log.Lines, l => l.Contains("FPS changed to " + outcome, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_sixty_comes_back_once_a_preset_allows_it()
    {
        ClientPrefs.SelectedFPS = FPSType.FPS60;
        new TargetFpsQualitySettings { SupportedFPS = FPSType.FPS30 }.Apply();
        Assert.Equal(30, Application.TargetFrameRate);
        new TargetFpsQualitySettings { SupportedFPS = FPSType.FPS60 }.Apply();
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void Selecting_a_rate_stores_what_the_preset_allows()
    {
        var capped = new TargetFpsQualitySettings { SupportedFPS = FPSType.FPS30 };
        capped.SelectFps(FPSType.FPS60);
        // Unlike Apply, selecting stores the capped value: asking for 60 under a preset of 30
        // leaves 30 in the preferences.
        Assert.Equal(FPSType.FPS30, ClientPrefs.SelectedFPS);
        Assert.Equal(30, Application.TargetFrameRate);

        new TargetFpsQualitySettings { SupportedFPS = FPSType.FPS60 }.SelectFps(FPSType.FPS60);
        // Reading again after a reload shows that the choice reached the store's file and was not
        // only held in memory.
        PreferencesStore.Reload();
        Assert.Equal(FPSType.FPS60, ClientPrefs.SelectedFPS);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_previews_setting_stores_its_flag(bool flag)
    {
        // Starts from the opposite value, so the test cannot pass unless Apply writes the flag.
        ClientPrefs.CanUseAnimatedPreviews = !flag;
        new AnimatedPrerenderersSettings { CanUseAnimatedPreviews = flag }.Apply();
        PreferencesStore.Reload();
        Assert.Equal(flag, ClientPrefs.CanUseAnimatedPreviews);
    }

    [Fact]
    public void The_game_view_of_a_preset_needs_its_previews_setting()
    {
        var fps = new TargetFpsQualitySettings { SupportedFPS = FPSType.FPS60 };
        var view = new VantorQualitySettings(new Preset("Fast") { Settings = [fps, new AnimatedPrerenderersSettings { CanUseAnimatedPreviews = true }] });
        Assert.Equal(("Fast", true), (view.Name, view.UseAnimatedPreviews));
        Assert.Same(fps, view.TargetFpsQualitySettings);

        // The same preset without a previews setting is refused in the constructor, and the
        // message has to name the preset.
        var error = Assert.Throws<InvalidOperationException>(() => new VantorQualitySettings(new Preset("Bare") { Settings = [fps] }));
        Assert.Contains("'Bare'", error.Message, StringComparison.Ordinal);
        Assert.Equal(typeof(VantorPresetData), new VantorCustomClientSettings().PresetCustomDataType);
    }
}
