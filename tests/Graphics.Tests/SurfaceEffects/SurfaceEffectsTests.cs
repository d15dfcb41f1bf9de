/*
 * Drives surface effects by hand on one mesh and checks what reaches its property block and
 * materials. The constructor builds the mesh, effects renderer and manager with automatic updating
 * off, Start hands them a database of effects, and Step advances time and reads back state and
 * progress. Start has to come before effects are enabled or played by id, and time then moves only
 * as far as each test says. Some tests skip the manager and work on the effects renderer alone.
 */
using Playhost;
using TQ.SurfaceEffects;
using Mode = TQ.SurfaceEffects.BlendingSettings.MaterialBlendMode;
using Database = SurfaceEffects.EffectDatabase;
using AnimationClip = TQ.SurfaceEffects.AnimationClip;

namespace Graphics.Tests.SurfaceEffects;

public sealed class SurfaceEffectsTests : IDisposable
{
    /// <summary>
    /// Settings gives this same property name to each effect it makes, so an effect's progress can
    /// be read from the mesh under this id.
    /// </summary>
    private static readonly int ProgressId = Shader.PropertyToID("_HitFlash");
    private readonly StageScene _scene = new();
    private readonly Material _shared = new(BuiltInShaderDefinitions.Lit);
    private readonly MeshRenderer _mesh;
    private readonly SurfaceEffectsRenderer _renderer;
    private readonly SurfaceEffectsManager _manager;

    public SurfaceEffectsTests()
    {
        var o = new SceneObject("unit");
        // The object stays inactive until both automatic flags are cleared, so the manager does
        // not become active with its default settings.
        o.SetActive(false);
        _mesh = o.AddComponent<MeshRenderer>();
        _mesh.SharedMaterials = [_shared];
        _renderer = o.AddComponent<SurfaceEffectsRenderer>();
        _manager = o.AddComponent<SurfaceEffectsManager>();
        _manager.AutoInitialize = false;
        _manager.AutoUpdate = false;
        o.SetActive(true);
    }

    public void Dispose() => _scene.Dispose();

    private static T Settings<T>(string id, float fadeIn = 1, float fadeOut = 1, bool loop = false) where T : EffectScriptableSettings, new()
    {
        var s = DataAsset.CreateInstance<T>();
        (s.Id, s.FadeInTime, s.FadeOutTime, s.Loop, s.ShaderProperty) = (id, fadeIn, fadeOut, loop, "_HitFlash");
        return s;
    }

    /// <summary>
    /// The renderer is initialised first because the manager is handed it together with the
    /// database. Called with no effects, this gives a working setup with an empty database.
    /// </summary>
    private void Start(params EffectScriptableSettings[] effects)
    {
        var db = DataAsset.CreateInstance<Database>();
        db.Effects = effects;
        _renderer.Initialize([_mesh], true);
        _manager.Initialize(db, _renderer);
    }

    /// <summary>
    /// A dt of 0 reads the current state without moving an effect that is partway through its fade.
    /// </summary>
    private (EffectState, float) Step(string id, float dt)
    {
        _manager.ForceUpdate(dt);
        return (_manager.GetEffectState(id), _manager.GetEffectProgress(id));
    }

    [Fact]
    public void An_effect_without_fade_times_turns_on_in_one_update_and_off_in_two()
    {
        Start(Settings<EffectScriptableSettings>("flash", fadeIn: 0, fadeOut: 0));
        _manager.EnableEffect("flash");
        Assert.Equal((EffectState.Enabled, 1f), Step("flash", 0.016f));
        // The fallback of -1 makes a missing property fail the comparison, since the expected
        // progress is 1.
        Assert.Equal(1f, _mesh.PropertyBlock!.Values.TryGetFloat(ProgressId, out var v) ? v : -1);

        _manager.DisableEffect("flash");
        // The first update takes the progress to 0 but still reports FadeOut; only the next one
        // reports Disabled.
        Assert.Equal((EffectState.FadeOut, 0f), Step("flash", 0.016f));
        Assert.Equal((EffectState.Disabled, 0f), Step("flash", 0.016f));
    }

    // A loop wraps with a period of 1.001: 1.02 carries on at 0.019, and exactly 1 stays at 1 for that update.
    [Theory]
    [InlineData(0.99f, 0.03f, 0.019f)]
    [InlineData(0.5f, 0.5f, 1.0f)]
    public void A_looping_played_effect_wraps_a_little_past_one(float start, float step, float expected)
    {
        Start(Settings<EffectScriptableSettings>("pulse", fadeIn: 1, loop: true));
        _manager.PlayEffect("pulse", start);
        var (state, progress) = Step("pulse", step);
        // The effect is still in FadeIn after wrapping, whereas one without the loop flag ends as
        // Disabled when it passes 1.
        Assert.Equal(EffectState.FadeIn, state);
        // The first case is 0.99 + 0.03 - 1.001 = 0.019, which floats only approximate, hence the
        // four decimals.
        Assert.Equal(expected, progress, 4);
    }

    [Fact]
    public void Playing_twice_does_nothing_more_and_a_played_effect_ends_without_fading_out()
    {
        Start(Settings<EffectScriptableSettings>("hit", fadeIn: 1));
        _manager.PlayEffect("hit", 0.5f);
        _manager.ForceUpdate(0.25f);
        // The effect is already playing, so the new start of 0.9 is ignored and progress stays at
        // 0.5 + 0.25 = 0.75.
        _manager.PlayEffect("hit", 0.9f);
        Assert.Equal((EffectState.FadeIn, 0.75f), Step("hit", 0));

        // 0.75 + 0.3 passes 1, so the effect goes straight to Disabled and leaves the play list,
        // although its fade-out time is one second.
        Assert.Equal((EffectState.Disabled, 0f), Step("hit", 0.3f));
        Assert.Empty(_manager.PlayList);
    }

    [Fact]
    public void A_forced_disable_drops_the_progress_at_once_and_disables_on_the_next_update()
    {
        Start(Settings<EffectScriptableSettings>("glow", fadeIn: 0));
        _manager.EnableEffect("glow");
        _manager.ForceUpdate(0.016f);
        // The fade-out time is one second, so without force the progress would still be about
        // 0.984 after the next update of 0.016. The state is read before that update to show that
        // the call itself drops the progress.
        _manager.DisableEffect("glow", force: true);
        Assert.Equal((EffectState.FadeOut, 0f), (_manager.GetEffectState("glow"), _manager.GetEffectProgress("glow")));
        Assert.Equal((EffectState.Disabled, 0f), Step("glow", 0.016f));
    }

    [Fact]
    public void An_unknown_id_is_logged_and_leaves_the_play_list_empty()
    {
        Start(Settings<EffectScriptableSettings>("hit"));
        // The capture begins after Start, so the expected error comes from the calls below and not
        // from the setup.
        using var log = new EngineLogCapture();
        _manager.PlayEffect("nope");
        Assert.Empty(_manager.PlayList);
        Assert.Equal(EffectState.Disabled, _manager.GetEffectState("nope"));
        Assert.Contains("Error: Can't find fx with id nope", log.TypedLines);
    }

    [Fact]
    public void Two_entries_with_one_id_are_both_stepped_and_the_later_answers()
    {
        var first = Settings<EffectScriptableSettings>("same", fadeIn: 1);
        var second = Settings<EffectScriptableSettings>("same", fadeIn: 2);
        Start(first, second);
        // The answer is the fade-in time of the second entry, 2, and not the 1 of the first.
        Assert.Equal(2f, _manager.GetEffectDuration("same"));

        // States are set on the entries themselves because a lookup by id reaches only the later
        // one. Half a second then gives 0.5 / 1 = 0.5 and 0.5 / 2 = 0.25.
        _manager.Effects[0].SetState(EffectState.FadeIn, _renderer);
        _manager.Effects[1].SetState(EffectState.FadeIn, _renderer);
        _manager.ForceUpdate(0.5f);
        Assert.Equal([0.5f, 0.25f], _manager.Effects.Select(static e => e.Progress));
    }

    [Fact]
    public void A_play_clip_run_backwards_over_the_fade_out_fires_none_of_its_events()
    {
        var clip = DataAsset.CreateInstance<AnimationClip>();
        // The curve returns its own input, so the dissolve amount equals the clip's position. A
        // Float property takes its value from the first of the four curves.
        clip.Properties = [new AnimationProperty { Name = "_DissolveAmount", Type = MaterialPropertyType.Float, Curves = [AnimationCurve.Linear(0, 0, 1, 1), null, null, null] }];
        clip.Events = [new AnimationEvent { Time = 0.5f, FunctionName = "EnableKeyword", StringValue = BuiltInShaderDefinitions.DissolveKeyword }];
        var settings = Settings<AnimationSettings>("dissolve", fadeIn: 0, fadeOut: 1);
        settings.PlayAnimation = clip;
        Start(settings);
        _manager.EnableEffect("dissolve");
        // With no fade-in time this one update runs the clip from 0 to 1, passing the event at
        // 0.5, which enables the keyword on the renderer's material.
        _manager.ForceUpdate(0.016f);
        var material = _renderer.Materials[0];
        Assert.True(material.IsKeywordEnabled(BuiltInShaderDefinitions.DissolveKeyword));

        // The keyword is cleared by hand so that an event fired on the way back would show. The
        // two updates go from 1 to 0.7 and then 0.4, crossing 0.5 in the second.
        material.DisableKeyword(BuiltInShaderDefinitions.DissolveKeyword);
        _manager.DisableEffect("dissolve");
        _manager.ForceUpdate(0.3f);
        _manager.ForceUpdate(0.3f);
        Assert.False(material.IsKeywordEnabled(BuiltInShaderDefinitions.DissolveKeyword));
        Assert.Equal(0.4f, _mesh.PropertyBlock!.Values.TryGetFloat(Shader.PropertyToID("_DissolveAmount"), out var v) ? v : -1, 4);
    }

    [Theory]
    [InlineData(Mode.Opaque, 2050, 0, 1, 0, false, false)]
    [InlineData(Mode.Alpha, 3050, 1, 5, 10, false, true)]
    [InlineData(Mode.Premultiply, 3050, 1, 1, 10, true, true)]
    [InlineData(Mode.Additive, 3050, 1, 1, 1, false, true)]
    [InlineData(Mode.Multiply, 3050, 1, 2, 0, false, true)]
    public void Each_blend_mode_sets_queue_surface_factors_and_keywords(Mode mode, int queue, int surface, int src, int dst, bool premultiply,
        bool modulateKept)
    {
        // NoDepth is on for each row, which is why the expected _ZWrite is 0 even for Opaque.
        var settings = Settings<BlendingSettings>("blend");
        (settings.Mode, settings.DefaultMode, settings.NoDepth) = (mode, Mode.Opaque, true);
        Start(settings);
        var m = _renderer.Materials[0];
        // The keyword is turned on after Start, when the renderer has its materials, and before
        // the effect is enabled, to show which modes clear it. Opaque does; the other four leave
        // it on.
        m.EnableKeyword(BlendingEffect.ShaderKeywords.AlphaModulate);
        m.SetFloat("_QueueOffset", 0);
        // No update follows, because enabling the effect writes the blend state at once.
        _manager.EnableEffect("blend");

        Assert.Equal((queue, surface, src, dst, 0), (m.RenderQueue, m.GetInt("_Surface"), m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.Equal(premultiply, m.IsKeywordEnabled(BlendingEffect.ShaderKeywords.AlphaPremultiply));
        Assert.Equal(modulateKept || mode == Mode.Multiply, m.IsKeywordEnabled(BlendingEffect.ShaderKeywords.AlphaModulate));
    }

    [Fact]
    public void An_unknown_blend_mode_is_refused()
    {
        // The cast makes a value that none of the modes use, and checking ParamName ties the
        // exception to that argument.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BlendingEffect.SetBlendState((Mode)9, _renderer));
        Assert.Equal("mode", e.ParamName);
    }

    [Fact]
    public void A_second_initialisation_lists_each_material_once_and_cleanup_gives_back_the_shared_ones()
    {
        // Set before the material is copied, so the last comparison can show that cleanup left the
        // shared material's own value as it was.
        _shared.SetFloat("_HitFlash", 0.25f);
        _renderer.Initialize([_mesh], true);
        _renderer.Initialize([_mesh], true);
        // Single fails if the second call lists the material again, and the next checks require
        // the mesh to draw with the copy and not the shared material.
        var copy = Assert.Single(_renderer.Materials);
        Assert.NotSame(_shared, copy);
        Assert.Same(copy, _mesh.SharedMaterials[0]);

        // Cleanup puts the shared material back on the mesh, destroys the copy and removes the
        // property block.
        _renderer.Cleanup(true);
        Assert.Same(_shared, _mesh.SharedMaterials[0]);
        Assert.True(copy.IsDestroyed);
        Assert.False(_shared.IsDestroyed);
        Assert.Equal(0.25f, _shared.GetFloat("_HitFlash"));
        Assert.False(_renderer.IsInitialized);
        Assert.Null(_mesh.PropertyBlock);
    }

    [Fact]
    public void Values_reach_the_renderers_only_when_something_changed()
    {
        Start();
        // This block serves as a marker: if a submit with no changes wrote anything, the mesh
        // would hold a different block.
        var mine = new MaterialPropertyBlock();
        _mesh.SetPropertyBlock(mine);
        _renderer.SubmitMaterialChanges();
        Assert.Same(mine, _mesh.PropertyBlock);

        _renderer.SetFloat(ProgressId, 0.5f);
        _renderer.SubmitMaterialChanges();
        Assert.NotSame(mine, _mesh.PropertyBlock);
    }
}
