using Playhost;
using QorRender;
using Vantor.Graphics.CustomSettings;
using Vantor.Graphics.PostProcessing;

namespace Vantor.Battle.Content;

/// <summary>
/// The battle camera's screen moods: a post-processing preset whose vignette stays clear until a mood tints it, and
/// the low-health tweener that fades a red vignette in, pulses it until stopped and fades it out again, switched by
/// the object's screen effects runner.
/// </summary>
public static class BattleScreenMoods
{
    public const string PostFXPresetAddress = "Configs/Render/BattlePostFX";
    public const string LowHealthFadeAddress = "Configs/Render/LowHealthFade";
    public const string LowHealthPulseAddress = "Configs/Render/LowHealthPulse";
    public const string ObjectName = "screen moods";

    /// <summary>Puts the battle's preset on the main camera and returns the low-health tweener, at rest.</summary>
    public static PostProcessingTweener Build()
    {
        var moods = new SceneObject(ObjectName);
        moods.SetActive(false);
        var applier = moods.AddComponent<RenderSettingsApplier>();
        applier.postFXPreset = Required<PostFXPreset>(PostFXPresetAddress);
        var lowHealth = moods.AddComponent<PostProcessingTweener>();
        lowHealth.FadeInOut = Required<PostProcessingTween>(LowHealthFadeAddress);
        lowHealth.RunTween = Required<PostProcessingTween>(LowHealthPulseAddress);
        lowHealth.Looped = true;
        lowHealth.Preset = applier;
        moods.AddComponent<Views.PostEffectsRunner>().lowHpTweener = lowHealth;
        moods.SetActive(true);
        return lowHealth;
    }

    private static T Required<T>(string address) where T : DataAsset =>
        Resources.Load<T>(address) ?? throw new InvalidOperationException($"The battle's screen mood asset '{address}' is missing.");
}
