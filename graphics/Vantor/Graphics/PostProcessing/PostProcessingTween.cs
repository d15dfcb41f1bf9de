/*
 * Holds one flagged curve or gradient per post-processing value and plays them onto a preset
 * through its property block. Evaluate writes the flagged values for a given time, and Restore
 * removes the same properties again, both going by the flags as they stand at the call. The nested
 * cache offers another way back: Cache copies the preset's own values first, and its restore
 * methods then write those copies into the block instead of removing entries. The tween keeps no
 * playing state, so the caller supplies the time and the preset on each call.
 */
using System.Text.Json.Serialization;
using Playhost;
using QorRender;

namespace Vantor.Graphics.PostProcessing;

/// <summary>
/// Curves over a normalised time of 0..1 for a few post-processing values. Evaluated values go into the preset's
/// property block, which the post-processing stage lays over the preset's own values; the preset itself is left alone.
/// </summary>
public sealed class PostProcessingTween : DataAsset
{
    /// <summary>
    /// In seconds as PostProcessingTweener uses it, to turn elapsed time into 0..1. Evaluate does
    /// not read it.
    /// </summary>
    [JsonInclude] private float _duration = 1;
    /// <summary>
    /// The implicit conversion to FlaggedValue leaves the flag false, so a fresh tween writes
    /// nothing until a flag is set.
    /// </summary>
    [JsonInclude] private FlaggedValue<ColorGradient> _vignetteColor = new ColorGradient();
    [JsonInclude] private FlaggedValue<AnimationCurve> _vignetteRadiusX = One();
    [JsonInclude] private FlaggedValue<AnimationCurve> _vignetteRadiusY = One();
    [JsonInclude] private FlaggedValue<AnimationCurve> _vignettePower = One();
    [JsonInclude] private FlaggedValue<AnimationCurve> _bloomPower = One();
    [JsonInclude] private FlaggedValue<AnimationCurve> _bloomOffset = One();
    [JsonInclude] private FlaggedValue<AnimationCurve> _toneMappingExposure = One();
    [JsonInclude] private FlaggedValue<AnimationCurve> _colorGradingMixAmount = One();

    public float Duration { get => _duration; set => _duration = value; }

    public FlaggedValue<ColorGradient> VignetteColor { get => _vignetteColor; set => _vignetteColor = value; }

    public FlaggedValue<AnimationCurve> VignetteRadiusX { get => _vignetteRadiusX; set => _vignetteRadiusX = value; }

    public FlaggedValue<AnimationCurve> VignetteRadiusY { get => _vignetteRadiusY; set => _vignetteRadiusY = value; }

    public FlaggedValue<AnimationCurve> VignettePower { get => _vignettePower; set => _vignettePower = value; }

    public FlaggedValue<AnimationCurve> BloomPower { get => _bloomPower; set => _bloomPower = value; }

    public FlaggedValue<AnimationCurve> BloomOffset { get => _bloomOffset; set => _bloomOffset = value; }

    public FlaggedValue<AnimationCurve> ToneMappingExposure { get => _toneMappingExposure; set => _toneMappingExposure = value; }

    public FlaggedValue<AnimationCurve> ColorGradingMixAmount { get => _colorGradingMixAmount; set => _colorGradingMixAmount = value; }

    /// <summary>Writes every flagged value at <paramref name="time"/> into the preset's property block.</summary>
    public void Evaluate(PostFXPreset? preset, float time)
    {
        if (preset is null)
        {
            return;
        }

        var block = preset.MaterialPropertyBlock;
        // Needs both the flag and a gradient: a flagged entry whose value is null is skipped and
        // does not throw. The time goes to the gradient unclamped.
        if (_vignetteColor is { Flag: true, Value: { } gradient })
        {
            block.SetColor(PostFXStage.VignetteColorId, gradient.Evaluate(time));
        }

        Write(block, _vignettePower, PostFXStage.VignettePowerId, time);
        Write(block, _vignetteRadiusX, PostFXStage.VignetteRadiusXId, time);
        Write(block, _vignetteRadiusY, PostFXStage.VignetteRadiusYId, time);
        Write(block, _bloomPower, PostFXStage.BloomPowerId, time);
        Write(block, _bloomOffset, PostFXStage.BloomOffsetId, time);
        Write(block, _toneMappingExposure, PostFXStage.ToneMappingParamId, time);
        Write(block, _colorGradingMixAmount, PostFXStage.ColorGradingMixAmountId, time);
    }

    /// <summary>
    /// Takes this tween's overrides off the preset: only the properties it flags, so another tween's mood on the same
    /// preset stays.
    /// </summary>
    public void Restore(PostFXPreset? preset)
    {
        if (preset is null)
        {
            return;
        }

        var block = preset.MaterialPropertyBlock;
        // Goes by the flag alone, so flags should not change between Evaluate and this call: one
        // cleared in between leaves its override in the block. A property flagged by two tweens is
        // removed for both.
        Unset(block, _vignetteColor.Flag, PostFXStage.VignetteColorId);
        Unset(block, _vignettePower.Flag, PostFXStage.VignettePowerId);
        Unset(block, _vignetteRadiusX.Flag, PostFXStage.VignetteRadiusXId);
        Unset(block, _vignetteRadiusY.Flag, PostFXStage.VignetteRadiusYId);
        Unset(block, _bloomPower.Flag, PostFXStage.BloomPowerId);
        Unset(block, _bloomOffset.Flag, PostFXStage.BloomOffsetId);
        Unset(block, _toneMappingExposure.Flag, PostFXStage.ToneMappingParamId);
        Unset(block, _colorGradingMixAmount.Flag, PostFXStage.ColorGradingMixAmountId);
    }

    private static void Unset(Playhost.MaterialPropertyBlock block, bool flagged, int id)
    {
        if (flagged)
        {
            block.Remove(id);
        }
    }

    /// <summary>
    /// Each call builds a separate FlaggedValue, so flagging one field does not flag the others.
    /// </summary>
    private static FlaggedValue<AnimationCurve> One() => AnimationCurve.Constant(0, 1, 1);

    /// <summary>
    /// A null curve is skipped even when flagged, leaving whatever the block already held for that
    /// id.
    /// </summary>
    private static void Write(Playhost.MaterialPropertyBlock block, FlaggedValue<AnimationCurve> value, int id, float time)
    {
        if (value is { Flag: true, Value: { } curve })
        {
            block.SetFloat(id, curve.Evaluate(time));
        }
    }

    /// <summary>A preset's configured values, to be written back over whatever a tween left.</summary>
    public sealed class PostProcessingTweenValuesCache(PostProcessingTween tween)
    {
        /// <summary>
        /// Kept by reference, so Restore follows the tween's flags at the time it runs, not those
        /// at the time of Cache.
        /// </summary>
        private readonly PostProcessingTween _tween = tween ?? throw new ArgumentNullException(nameof(tween));
        private Color _vignetteColor;
        private float _vignetteRadiusX;
        private float _vignetteRadiusY;
        private float _vignettePower;
        private float _bloomPower;
        private float _bloomOffset;
        private float _toneMappingExposure;
        private float _colorGradingMixAmount;

        /// <summary>
        /// Must run before either restore, or zeros and a default colour are written. It reads the
        /// preset's properties, not its block; a null preset keeps the earlier copies.
        /// </summary>
        public void Cache(PostFXPreset? preset)
        {
            if (preset is null)
            {
                return;
            }

            _vignetteColor = preset.VignetteColor;
            _vignetteRadiusX = preset.VignetteRadiusX;
            _vignetteRadiusY = preset.VignetteRadiusY;
            _vignettePower = preset.VignettePower;
            _bloomPower = preset.BloomPower;
            _bloomOffset = preset.BloomOffset;
            _toneMappingExposure = preset.ToneMappingExposure;
            _colorGradingMixAmount = preset.ColorGradingMixAmount;
        }

        public void RestoreAll(PostFXPreset? preset) => Write(preset, all: true);

        /// <summary>Writes back only the values the tween flags.</summary>
        public void Restore(PostFXPreset? preset) => Write(preset, all: false);

        /// <summary>
        /// Puts the copies in the block as overrides, so entries remain afterwards, unlike the
        /// tween's own Restore. With a cached bloom power of 0.5, the block holds 0.5 and a later
        /// edit of the preset's bloom power stays covered by it.
        /// </summary>
        private void Write(PostFXPreset? preset, bool all)
        {
            if (preset is null)
            {
                return;
            }

            var block = preset.MaterialPropertyBlock;
            var t = _tween;
            // With all set, the flags no longer matter and all eight values are written, including
            // ones the tween never touched.
            if (all || t._vignetteColor.Flag)
            {
                block.SetColor(PostFXStage.VignetteColorId, _vignetteColor);
            }

            Set(block, all || t._vignettePower.Flag, PostFXStage.VignettePowerId, _vignettePower);
            Set(block, all || t._vignetteRadiusX.Flag, PostFXStage.VignetteRadiusXId, _vignetteRadiusX);
            Set(block, all || t._vignetteRadiusY.Flag, PostFXStage.VignetteRadiusYId, _vignetteRadiusY);
            Set(block, all || t._bloomPower.Flag, PostFXStage.BloomPowerId, _bloomPower);
            Set(block, all || t._bloomOffset.Flag, PostFXStage.BloomOffsetId, _bloomOffset);
            Set(block, all || t._toneMappingExposure.Flag, PostFXStage.ToneMappingParamId, _toneMappingExposure);
            Set(block, all || t._colorGradingMixAmount.Flag, PostFXStage.ColorGradingMixAmountId, _colorGradingMixAmount);
        }

        private static void Set(Playhost.MaterialPropertyBlock block, bool write, int id, float value)
        {
            if (write)
            {
                block.SetFloat(id, value);
            }
        }
    }
}
