/*
 * Carries out effects on a SurfaceEffectsRenderer, from settings that hold the configuration while
 * the instances hold the changing state. SurfaceEffectsManager decides when to call SetState and
 * SetProgress; the base class applies them to the shader and passes them down to its children. The
 * derived classes call the base first and then add clips, blend modes or spawned objects, so their
 * own writes come after those of the children. Timing is not kept here: a child follows its
 * parent's state and progress, not its own fade times.
 */
using Playhost;

namespace TQ.SurfaceEffects;

/// <summary>The run-time state of one effect on one surface: its state, its progress and its children's.</summary>
public class EffectInstance
{
    private readonly EffectScriptableSettings _scriptableSettings;
    private readonly EffectInstance[] _children;
    private readonly int _shaderPropertyId;

    public EffectInstance(EffectScriptableSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _scriptableSettings = settings;
        // Each child builds its own children in the same way, so the settings must not contain
        // themselves.
        _children = [.. settings.Children.Select(static c => c.CreateInstance())];
        // An id of -1 marks an effect with no progress property, and SetProgress then skips the
        // write.
        _shaderPropertyId = string.IsNullOrEmpty(settings.ShaderProperty) ? -1 : Shader.PropertyToID(settings.ShaderProperty);
        if (settings.OverrideMaterialProps is { } props)
        {
            // MaterialProperty is a struct, so it is initialised through the array index; a
            // foreach variable would be a copy and the resolved id would be lost. The result stays
            // in the shared settings, and further instances find it already done.
            for (var i = 0; i < props.Length; i++)
            {
                props[i].Initialize();
            }
        }
    }

    public EffectState State { get; protected set; }

    public float Progress { get; protected set; }

    public string Id => _scriptableSettings.Id;

    public float FadeInTime => _scriptableSettings.FadeInTime;

    public float FadeOutTime => _scriptableSettings.FadeOutTime;

    public bool Loop => _scriptableSettings.Loop;

    public virtual void SetState(EffectState state, SurfaceEffectsRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        State = state;
        var s = _scriptableSettings;
        // The keyword and the pass go on at FadeIn and off only at Disabled, so they hold through
        // Enabled and FadeOut while the effect is still visible.
        if (!string.IsNullOrEmpty(s.ShaderKeyword))
        {
            if (state == EffectState.FadeIn)
            {
                renderer.EnableKeyword(s.ShaderKeyword);
            }
            else if (state == EffectState.Disabled)
            {
                renderer.DisableKeyword(s.ShaderKeyword);
            }
        }

        if (!string.IsNullOrEmpty(s.ShaderPass))
        {
            if (state == EffectState.FadeIn)
            {
                renderer.EnableShaderPass(s.ShaderPass);
            }
            else if (state == EffectState.Disabled)
            {
                renderer.DisableShaderPass(s.ShaderPass);
            }
        }

        // The values are copied again at each fade-in, including one that interrupts a fade-out.
        if (state == EffectState.FadeIn && s.OverrideMaterial is { } material && s.OverrideMaterialProps is { } props)
        {
            renderer.CopyMaterialProperties(material, props);
        }

        // Children come after their parent, so where both write the same property the child's
        // value stays.
        foreach (var child in _children)
        {
            child.SetState(state, renderer);
        }
    }

    public virtual void SetProgress(float progress, SurfaceEffectsRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Progress = progress;
        if (_shaderPropertyId != -1)
        {
            renderer.SetFloat(_shaderPropertyId, progress);
        }

        foreach (var child in _children)
        {
            child.SetProgress(progress, renderer);
        }
    }
}

/// <summary>Plays clips of shader values: the fade-in clip, the play clip while on, the fade-out clip (or the play clip backwards).</summary>
public sealed class AnimationEffect : EffectInstance
{
    private readonly AnimationSettings _scriptableSettings;
    private AnimationClip? _animation;
    /// <summary>
    /// Position last shown in clip time, which differs from Progress while a fade-out clip plays.
    /// </summary>
    private float _lastProgress;

    public AnimationEffect(AnimationSettings settings)
        : base(settings)
    {
        _scriptableSettings = settings;
        settings.FadeInAnimation?.InitializeProps();
        settings.FadeOutAnimation?.InitializeProps();
        settings.PlayAnimation?.InitializeProps();
    }

    public override void SetState(EffectState state, SurfaceEffectsRenderer renderer)
    {
        base.SetState(state, renderer);
        var s = _scriptableSettings;
        // Without a play clip, Enabled keeps the clip chosen before it. A fade-out without a clip
        // of its own falls back to the play clip, and with neither there is nothing to evaluate.
        _animation = state switch
        {
            EffectState.Disabled => null,
            EffectState.FadeIn => s.FadeInAnimation ?? s.PlayAnimation,
            EffectState.Enabled => s.PlayAnimation ?? _animation,
            EffectState.FadeOut => s.FadeOutAnimation ?? s.PlayAnimation,
            _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
        };
    }

    public override void SetProgress(float progress, SurfaceEffectsRenderer renderer)
    {
        base.SetProgress(progress, renderer);
        if (_animation is not { } clip)
        {
            // The position is still tracked without a clip, so a clip chosen later does not fire
            // events for progress already passed.
            _lastProgress = progress;
            return;
        }

        // A fade-out clip plays forwards while the progress falls; without one the play clip runs backwards.
        var t = State == EffectState.FadeOut && _scriptableSettings.FadeOutAnimation is not null ? 1 - progress : progress;
        clip.Evaluate(renderer, t);
        // Events fire only while t rises, so a play clip running backwards sends none. With a
        // fade-out clip, progress falling from 0.75 to 0.5 gives t rising from 0.25 to 0.5.
        clip.SendEvents(_lastProgress, t, renderer);
        _lastProgress = t;
    }
}

/// <summary>Switches the surface's blend mode while the effect is on.</summary>
public sealed class BlendingEffect : EffectInstance
{
    private readonly BlendingSettings _settings;

    public BlendingEffect(BlendingSettings settings)
        : base(settings) => _settings = settings;

    public override void SetState(EffectState state, SurfaceEffectsRenderer renderer)
    {
        base.SetState(state, renderer);
        switch (state)
        {
            // Enabled and FadeOut change nothing below, so the mode set here lasts until Disabled.
            case EffectState.FadeIn:
                SetBlendState(_settings.Mode, renderer);
                if (_settings.NoDepth)
                {
                    renderer.SetMaterialProperty(ShaderProperties.ZWrite, 0);
                }

                break;
            // The manager also sends Disabled to each instance when it initialises with a
            // renderer, so DefaultMode reaches the materials before any effect plays.
            case EffectState.Disabled:
                SetBlendState(_settings.DefaultMode, renderer);
                // Depth writing is touched only when NoDepth is set, and Disabled then sets it to
                // 1 whatever it was before.
                if (_settings.NoDepth)
                {
                    renderer.SetMaterialProperty(ShaderProperties.ZWrite, 1);
                }

                break;
            case EffectState.Enabled or EffectState.FadeOut:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    /// <summary>Queue, surface type, blend factors and keywords of <paramref name="mode"/>, in that order.</summary>
    public static void SetBlendState(BlendingSettings.MaterialBlendMode mode, SurfaceEffectsRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // The whole row is chosen before anything is written, so an unknown mode throws without
        // changing a material.
        var (queue, surface, src, dst) = mode switch
        {
            BlendingSettings.MaterialBlendMode.Opaque => (2000, 0, 1, 0),
            BlendingSettings.MaterialBlendMode.Alpha => (3000, 1, 5, 10),
            BlendingSettings.MaterialBlendMode.Premultiply => (3000, 1, 1, 10),
            BlendingSettings.MaterialBlendMode.Additive => (3000, 1, 1, 1),
            BlendingSettings.MaterialBlendMode.Multiply => (3000, 1, 2, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        // The renderer adds 50 and the material's own offset: Alpha on a material with an offset
        // of 3 ends at 3000 + 50 + 3 = 3053.
        renderer.SetRenderQueue(queue);
        renderer.SetMaterialProperty(ShaderProperties.Surface, surface);
        renderer.SetMaterialProperty(ShaderProperties.SrcBlend, src);
        renderer.SetMaterialProperty(ShaderProperties.DstBlend, dst);
        // This keyword is written for each mode, so changing from Premultiply to another mode
        // turns it off.
        if (mode == BlendingSettings.MaterialBlendMode.Premultiply)
        {
            renderer.EnableKeyword(ShaderKeywords.AlphaPremultiply);
        }
        else
        {
            renderer.DisableKeyword(ShaderKeywords.AlphaPremultiply);
        }

        if (mode == BlendingSettings.MaterialBlendMode.Opaque)
        {
            renderer.DisableKeyword(ShaderKeywords.AlphaModulate);
        }
        else if (mode == BlendingSettings.MaterialBlendMode.Multiply)
        {
            renderer.EnableKeyword(ShaderKeywords.AlphaModulate);
        }
    }

    public static class ShaderProperties
    {
        public static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
        public static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
        public static readonly int ZWrite = Shader.PropertyToID("_ZWrite");
        public static readonly int Surface = Shader.PropertyToID("_Surface");
    }

    public static class ShaderKeywords
    {
        public const string AlphaPremultiply = "_ALPHAPREMULTIPLY_ON";
        public const string AlphaModulate = "_ALPHAMODULATE_ON";
    }
}

/// <summary>Spawns objects under the surface's object when the effect turns fully on or off.</summary>
public sealed class PrefabSpawnEffect : EffectInstance
{
    private readonly PrefabSpawnSettings _settings;

    public PrefabSpawnEffect(PrefabSpawnSettings settings)
        : base(settings) => _settings = settings;

    public override void SetState(EffectState state, SurfaceEffectsRenderer renderer)
    {
        base.SetState(state, renderer);
        // The manager ends a played effect's fade-in in Disabled without passing through Enabled,
        // so SpawnOnEnable is for effects that are enabled and stay on.
        var template = state switch
        {
            EffectState.Enabled => _settings.SpawnOnEnable,
            EffectState.Disabled => _settings.SpawnOnDisable,
            EffectState.FadeIn or EffectState.FadeOut => null,
            _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
        };
        if (template is not null)
        {
            // The new object is not remembered here, and entering the state again spawns another.
            PlayhostObject.Instantiate(template, renderer.SceneObject.Transform);
        }
    }
}
