using Playhost;
using QorRender;
using Playhost.Rendering;
using Vantor.Battle.Effects;

namespace Vantor.Battle;

/// <summary>
/// The shrinking battle zone: its radius, blend band and the colour outside it go to the render pipeline's first
/// three global vector values (while the game's own pipeline asset is the active one), and its local scale makes a
/// zone mesh of unit diameter match the radius.
/// </summary>
public sealed class BattleRoyaleZoneView : EffectValueCustomizer<float>
{
    public const float DefaultBattleRadius = 100;

    public float battleRadius = DefaultBattleRadius;
    public float blendAreaSize = 10;
    public Color ghostColor = new(0.5f, 0.5f, 1, 1);

    private bool _dirty = true;

    /// <summary>How many times the values went to the pipeline.</summary>
    public int Pushes { get; private set; }

    public override void UpdateCustomizer(float value) => SetBattleRadius(value);

    public void SetBattleRadius(float value)
    {
        battleRadius = value;
        _dirty = true;
    }

    /// <summary>Pushes the values when the radius or the zone's transform changed since the last push.</summary>
    public override void OnUpdated()
    {
        var transform = SceneObject.Transform;
        if (!_dirty && !transform.HasChanged)
        {
            return;
        }

        Push();
        transform.HasChanged = false;
        _dirty = false;
    }

    // The radius falls back to the default, so the shader shows the default zone again.
    protected override void OnDestroy()
    {
        battleRadius = DefaultBattleRadius;
        _dirty = true;
        Push();
    }

    private void Push()
    {
        if (GraphicsSettings.RenderPipelineAsset is not PipelineAsset { GlobalUniforms: { } uniforms })
        {
            return;
        }

        var values = uniforms.VectorValues;
        if (values.Length > 0)
        {
            var v = values[0].Value;
            values[0] = values[0] with { Value = new Vector4(battleRadius, blendAreaSize, v.Z, v.W) };
        }

        if (values.Length > 1)
        {
            var p = SceneObject.Transform.Position;
            values[1] = values[1] with { Value = new Vector4(p.X, p.Y, p.Z, 0) };
        }

        if (values.Length > 2)
        {
            values[2] = values[2] with { Value = new Vector4(ghostColor.R, ghostColor.G, ghostColor.B, ghostColor.A) };
        }

        var scale = SceneObject.Transform.LocalScale;
        SceneObject.Transform.LocalScale = new Vector3(2 * battleRadius, scale.Y, 2 * battleRadius);
        Pushes++;
    }
}
