/*
 * Plays one timed effect on a transform and, when colour, alpha or a sheet is involved, on a
 * shader material. Play stores the resting transform and starts the clock; Update hands each
 * frame's time to Step, which turns the elapsed time into a position along the duration for Apply
 * to evaluate the curves at. Stop puts the resting transform and white colour back and rewinds.
 * Separately, GetModifiedMaterial chooses the material to draw with, and Apply writes its colours
 * to that same private material. Enabling, disabling and destroying mark the graphic's material
 * dirty because that choice may change.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace QorEffects.UI;

/// <summary>
/// Animates one user-interface image over a fixed duration: scale, rotation, offset, colour and alpha follow curves,
/// and the image may play a sprite sheet in its shader. For colour, alpha or the sheet the image is drawn with a
/// private material that carries over the image's stencil, colour-mask and keyword settings, so masking keeps working.
/// </summary>
public sealed class UiEffectsSystem : Behaviour, IMaterialModifier
{
    public const string ShaderName = BuiltInShaderDefinitions.UiEffects;
    public const string TextureSheetAnimationKeyword = "TEXTURE_SHEET_ANIMATION";

    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int AnimationParamsId = Shader.PropertyToID("_AnimationParams");
    public static readonly int AnimationFpsId = Shader.PropertyToID("_AnimationFps");
    public static readonly int StencilCompId = Shader.PropertyToID("_StencilComp");
    public static readonly int StencilId = Shader.PropertyToID("_Stencil");
    public static readonly int StencilOpId = Shader.PropertyToID("_StencilOp");
    public static readonly int StencilWriteMaskId = Shader.PropertyToID("_StencilWriteMask");
    public static readonly int StencilReadMaskId = Shader.PropertyToID("_StencilReadMask");
    public static readonly int ColorMaskId = Shader.PropertyToID("_ColorMask");

    /// <summary>
    /// Integer properties taken over on each GetModifiedMaterial call; an id the base material
    /// lacks is skipped and keeps its value in the private one.
    /// </summary>
    private static readonly int[] CopiedIds = [StencilCompId, StencilId, StencilOpId, StencilWriteMaskId, StencilReadMaskId, ColorMaskId];

    [JsonInclude] public float Duration { get; set; } = 1;
    [JsonInclude] public bool Loop { get; set; }
    [JsonInclude] public bool AutoPlay { get; set; }
    [JsonInclude] public bool ScaleByTime { get; set; }
    [JsonInclude] public AnimationCurve ScaleCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);
    [JsonInclude] public bool RotateByTime { get; set; }
    [JsonInclude] public AnimationCurve RotationCurve { get; set; } = AnimationCurve.Constant(0, 1, 0);
    [JsonInclude] public bool OffsetByTime { get; set; }
    [JsonInclude] public Vector3 Offset { get; set; }
    [JsonInclude] public AnimationCurve OffsetValueCurve { get; set; } = AnimationCurve.Constant(0, 1, 0);
    [JsonInclude] public bool ColorByTime { get; set; }
    [JsonInclude] public ColorGradient ColorGradient { get; set; } = new();
    [JsonInclude] public bool AlphaByTime { get; set; }
    [JsonInclude] public AnimationCurve AlphaCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);
    [JsonInclude] public bool Animate { get; set; }
    [JsonInclude] public int AnimationRows { get; set; } = 1;
    [JsonInclude] public int AnimationColumns { get; set; } = 1;
    [JsonInclude] public float AnimationFps { get; set; } = 30;

    private Transform? _transform;
    private Graphic? _graphic;
    private Material? _material;
    private bool _isPlaying;
    private float _time;
    private Vector3 _cachedPosition;
    private Quaternion _cachedRotation;
    private Vector3 _cachedScale;
    /// <summary>
    /// Last colour Apply worked out. The alpha step reuses its red, green and blue, which stay
    /// white when only alpha is animated.
    /// </summary>
    private Color _color = Color.White;

    public bool IsPlaying => _isPlaying;

    public float CurrentTime => _time;

    /// <summary>
    /// Scale, rotation and offset act on the transform alone, so they don't ask for a material.
    /// </summary>
    public bool NeedMaterial => ColorByTime || AlphaByTime || Animate;

    /// <summary>The private material, when one was needed.</summary>
    public Material? PrivateMaterial => _material;

    /// <summary>
    /// A call during a run changes nothing; otherwise Remember would take the half-animated
    /// transform for the resting one.
    /// </summary>
    public void Play()
    {
        if (_isPlaying)
        {
            return;
        }

        Remember();
        _isPlaying = true;
    }

    public void Stop()
    {
        // Only a started run has remembered values. Without this check, disabling an effect that
        // never played would write the fields' defaults, a zero scale among them, to the
        // transform.
        if (!_isPlaying)
        {
            return;
        }

        if (_transform is { } t)
        {
            t.LocalPosition = _cachedPosition;
            t.LocalRotation = _cachedRotation;
            t.LocalScale = _cachedScale;
        }

        _color = Color.White;
        _material?.SetColor(ColorId, _color);
        _isPlaying = false;
        _time = 0;
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        if (!NeedMaterial || !IsEnabled || !SceneObject.ActiveInHierarchy)
        {
            return baseMaterial;
        }

        var material = EnsureMaterial();
        foreach (var id in CopiedIds)
        {
            if (baseMaterial.HasProperty(id))
            {
                material.SetInt(id, baseMaterial.GetInt(id));
            }
        }

        // Keywords left from an earlier base material go before the new ones are set. The loop
        // walks an array copy, so disabling a keyword can't disturb the enumeration.
        foreach (var keyword in material.Keywords.ToArray())
        {
            material.DisableKeyword(keyword);
        }

        foreach (var keyword in baseMaterial.Keywords)
        {
            material.EnableKeyword(keyword);
        }

        // Has to follow the keyword copy, because the clearing loop above would switch the sheet
        // keyword off again.
        SetUpSheet(material);
        return material;
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds; nothing while stopped.</summary>
    public void Step(float deltaTime)
    {
        if (!_isPlaying)
        {
            return;
        }

        // A pass of no length shows its end and has nothing to wrap.
        if (Duration <= 0)
        {
            Apply(1);
            return;
        }

        // Tested before this frame's time is added, so the frame that passes the end is still
        // applied, at a position slightly above 1. Without Loop, later frames return here and that
        // pose stays until Stop.
        if (_time > Duration)
        {
            if (!Loop)
            {
                return;
            }

            // Takes off the whole passes: with a duration of 2 and a time of 4.5, floor(2.25) is
            // 2, so 0.5 is left. The overshoot carries into the next pass, and the clamp catches
            // rounding errors.
            _time = Math.Clamp(_time - (Duration * MathF.Floor(_time / Duration)), 0, Duration);
        }

        _time += deltaTime;
        Apply(_time / Duration);
    }

    protected override void OnEnable()
    {
        _transform ??= SceneObject.Transform;
        _graphic ??= SceneObject.GetComponent<Graphic>();
        if (NeedMaterial)
        {
            EnsureMaterial();
        }

        _graphic?.SetMaterialDirty();
        if (AutoPlay && !_isPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        // Restores the resting transform, so a disabled image isn't left in a mid-run pose, and a
        // later Play remembers the right one.
        Stop();
        _graphic?.SetMaterialDirty();
    }

    protected override void OnDestroy()
    {
        if (_material is not null)
        {
            Destroy(_material);
            _material = null;
        }

        _graphic?.SetMaterialDirty();
    }

    protected override void Update() => Step(Time.DeltaTime);

    private void Remember()
    {
        _transform ??= SceneObject.Transform;
        _cachedPosition = _transform.LocalPosition;
        _cachedRotation = _transform.LocalRotation;
        _cachedScale = _transform.LocalScale;
    }

    /// <summary>
    /// Made at first need and reused until OnDestroy destroys it.
    /// </summary>
    private Material EnsureMaterial() => _material ??= new Material(ShaderName) { Name = ShaderName + " (private)" };

    private void SetUpSheet(Material material)
    {
        if (Animate)
        {
            material.EnableKeyword(TextureSheetAnimationKeyword);
            // At least one column and row, so the reciprocals below stay finite. A sheet of 4
            // columns and 2 rows gives (4, 2, 0.25, 0.5).
            var columns = Math.Max(AnimationColumns, 1);
            var rows = Math.Max(AnimationRows, 1);
            material.SetVector(AnimationParamsId, new Vector4(columns, rows, 1f / columns, 1f / rows));
            material.SetFloat(AnimationFpsId, AnimationFps);
        }
        else
        {
            material.DisableKeyword(TextureSheetAnimationKeyword);
        }
    }

    private void Apply(float t)
    {
        var transform = _transform ??= SceneObject.Transform;
        if (ScaleByTime)
        {
            var s = ScaleCurve.Evaluate(t);
            transform.LocalScale = new Vector3(s, s, 1);
        }

        if (RotateByTime)
        {
            transform.LocalRotation = Quaternion.Euler(0, 0, RotationCurve.Evaluate(t));
        }

        if (OffsetByTime)
        {
            // Counted from the position Play remembered, not the current one, so the offset
            // doesn't build up frame by frame. An offset of (10, 0, 0) at a curve value of 0.5
            // lies 5 units along x from rest.
            transform.LocalPosition = _cachedPosition + (Offset * OffsetValueCurve.Evaluate(t));
        }

        if (ColorByTime)
        {
            _color = ColorGradient.Evaluate(t);
            _material?.SetColor(ColorId, _color);
        }

        // Comes after the colour step, so the alpha curve replaces the gradient's alpha when both
        // are on.
        if (AlphaByTime)
        {
            _color = new Color(_color.R, _color.G, _color.B, AlphaCurve.Evaluate(t));
            _material?.SetColor(ColorId, _color);
        }
    }
}
