using System.Text.Json.Serialization;
using Playhost;

namespace Vantor.Graphics;

/// <summary>
/// Prepares a unit and its cube renderer for a stencil silhouette: a team colour, a render queue by team and a
/// stencil key unique among units (2 to 63; 1 is the gems' key), or the mode in which gems are drawn over the unit.
/// Writes go to shared materials, so everything sharing them sees them.
/// </summary>
public sealed class SilhouetteEffectSettings : Behaviour
{
    public const int GeometryRenderQueue = 2050;
    public const int SelfQueueOffset = 0;
    public const int FriendQueueOffset = 1;
    public const int EnemyQueueOffset = 2;
    public const int GemStencilKey = 1;

    public static readonly int[] QueueOffsetValues = [SelfQueueOffset, FriendQueueOffset, EnemyQueueOffset];
    public static readonly int ColorShaderId = Shader.PropertyToID("_Color");
    public static readonly int QueueOffsetShaderId = Shader.PropertyToID("_QueueOffset");
    public static readonly int StencilKeyShaderId = Shader.PropertyToID("_StencilKey");
    public static readonly int StencilCompShaderId = Shader.PropertyToID("_StencilComp");

    // Process-wide and never reset: keys handed out are not reclaimed.
    private static int _globalStencilMask = 1;

    [JsonInclude] public Color SelfColor = new(0.25f, 0.68f, 0.12f, 0.71f);
    [JsonInclude] public Color FriendColor = new(0.21f, 0.65f, 1.0f, 0.72f);
    [JsonInclude] public Color EnemyColor = new(1.0f, 0.18f, 0.08f, 0.7f);
    [JsonInclude] public Color EmptyColor = new(0, 0, 0, 0);
    [JsonInclude] public SilhouetteColor ColorMask = SilhouetteColor.Self;
    [JsonInclude] public MeshRenderer? CubeRenderer;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<MeshRenderer> _scratch = [];
    private int _stencilMask = 2;

    public enum SilhouetteColor
    {
        Self = 0,
        Friend = 1,
        Enemy = 2,
    }

    public SilhouetteColor Color
    {
        get => ColorMask;
        set
        {
            ColorMask = value;
            UpdateRenderers();
        }
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public int StencilMask => _stencilMask;

    private int QueueOffset => (uint)ColorMask < (uint)QueueOffsetValues.Length ? QueueOffsetValues[(int)ColorMask] : FriendQueueOffset;

    /// <summary>The next key of 2..63 across all units.</summary>
    public int GenUniqueStencilMask()
    {
        int key;
        do
        {
            key = Interlocked.Increment(ref _globalStencilMask) & 63;
        }
        while (key <= GemStencilKey);

        return _stencilMask = key;
    }

    /// <summary>Collects the unit's renderers (adding to those already listed), sets their queues and a new key.</summary>
    public void UpdateRenderers()
    {
        SceneObject.GetComponentsInChildren(false, _scratch);
        _renderers.AddRange(_scratch);
        _scratch.Clear();
        if (CubeRenderer is not null)
        {
            _renderers.Remove(CubeRenderer);
        }

        foreach (var r in _renderers)
        {
            if (r.SharedMaterial is { } m)
            {
                m.RenderQueue = GeometryRenderQueue + QueueOffset;
            }
        }

        GenUniqueStencilMask();
        SetupStencilValue();
    }

    public void SetupStencilValue()
    {
        if (_renderers.Count == 0)
        {
            return;
        }

        var color = _stencilMask == GemStencilKey ? EmptyColor : ColorMask switch
        {
            SilhouetteColor.Self => SelfColor,
            SilhouetteColor.Enemy => EnemyColor,
            _ => FriendColor,
        };
        if (CubeRenderer?.SharedMaterial is { } cube)
        {
            cube.SetColor(ColorShaderId, color);
            cube.SetInt(StencilKeyShaderId, _stencilMask);
        }

        foreach (var r in _renderers)
        {
            if (r.SharedMaterial is { } m)
            {
                m.SetColor(ColorShaderId, color);
                m.SetInt(StencilKeyShaderId, _stencilMask);
                m.SetInt(QueueOffsetShaderId, QueueOffset);
            }
        }
    }

    /// <summary>Gems over the unit: the gem key and a not-equal test, no stencil mask; else a new key and the mask pass on.</summary>
    public void RenderGemsOverRenderers(bool renderOver)
    {
        _stencilMask = renderOver ? GemStencilKey : GenUniqueStencilMask();
        foreach (var r in _renderers)
        {
            if (r.SharedMaterial is { } m)
            {
                m.SetInt(StencilCompShaderId, renderOver ? 6 : 8);
                m.SetInt(StencilKeyShaderId, _stencilMask);
                m.SetShaderPassEnabled(BuiltInShaderDefinitions.StencilMaskPass, !renderOver);
            }
        }
    }
}
