namespace Playhost.Rendering;

/// <summary>Culling switches.</summary>
[Flags]
public enum CullingOptions
{
    None = 0,
    ForceEvenIfCameraIsNotActive = 1,
    OcclusionCull = 2,
    NeedsLighting = 4,
    NeedsReflectionProbes = 8,
    Stereo = 16,
    DisablePerObjectCulling = 32,
    ShadowCasters = 64,
}

/// <summary>What a camera hands culling: itself, its mask and matrices, and the shadow distance to cull casters by.</summary>
public struct ScriptableCullingParameters
{
    public ScriptableCullingParameters(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Camera = camera;
        CullingMask = camera.CullingMask;
        WorldToClip = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        Position = camera.SceneObject.Transform.Position;
        CullingOptions = CullingOptions.NeedsLighting | CullingOptions.ShadowCasters;
    }

    public Camera Camera { get; }

    public int CullingMask { get; set; }

    public Matrix4x4 WorldToClip { get; set; }

    public Vector3 Position { get; set; }

    public float ShadowDistance { get; set; }

    public CullingOptions CullingOptions { get; set; }
}

/// <summary>A light that survived culling, as shaders see it.</summary>
public struct VisibleLight
{
    public Light Light;
    public LightType LightType;

    /// <summary>Linear colour times intensity.</summary>
    public Color FinalColor;
    public float Range;
    public float SpotAngle;
    public Matrix4x4 LocalToWorldMatrix;
}

/// <summary>A renderer that survived culling, with its world box, distance and nearest lights (visible-light indices).</summary>
public struct VisibleRenderer
{
    public MeshRenderer Renderer;
    public Bounds Bounds;
    public Matrix4x4 LocalToWorld;
    public float Distance;
    public LightIndices Lights;
}

/// <summary>
/// The renderers and lights one camera sees: renderers of its mask whose world box meets its frustum, lights whose
/// range sphere does (directional lights always), directional lights first, the rest by distance from the camera; for
/// each renderer its 8 nearest lights that reach it. The light index map turns visible-light indices into the
/// indices shaders see; it starts as the identity and is handed back with <see cref="SetLightIndexMap"/>.
/// </summary>
public sealed partial class CullingResults
{
    private VisibleRenderer[] _renderers = new VisibleRenderer[64];
    private VisibleLight[] _lights = new VisibleLight[8];
    private int[] _lightIndexMap = new int[8];
    private int[] _handedBack = new int[8];
    private readonly Plane[] _planes = new Plane[6];
    private readonly float[] _lightDistances = new float[8];
    private LightReach[] _reaches = new LightReach[8];
    private int _rendererCount;
    private int _lightCount;
    private int _reachCount;

    public Camera? Camera { get; private set; }

    public ReadOnlySpan<VisibleRenderer> VisibleRenderers => _renderers.AsSpan(0, _rendererCount);

    public ReadOnlySpan<VisibleLight> VisibleLights => _lights.AsSpan(0, _lightCount);

    public float ShadowDistance { get; private set; }

    public CullingOptions Options { get; private set; }

    /// <summary>The object layers the camera draws, which shadow casters are taken from too.</summary>
    public int CullingMask { get; private set; } = LayerMask.Everything;

    /// <summary>A copy of the current map, one entry per visible light; the span is this result's own scratch.</summary>
    public Span<int> GetLightIndexMap()
    {
        _lightIndexMap.AsSpan(0, _lightCount).CopyTo(_handedBack);
        return _handedBack.AsSpan(0, _lightCount);
    }

    /// <summary>Hands the map back: entry i is the shader index of visible light i, −1 for none.</summary>
    public void SetLightIndexMap(ReadOnlySpan<int> map)
    {
        if (map.Length != _lightCount)
        {
            throw new ArgumentException($"The map has {map.Length} entries for {_lightCount} visible lights.", nameof(map));
        }

        map.CopyTo(_lightIndexMap);
    }

    /// <summary>The shader index of a visible light, through the map.</summary>
    public int MapLight(int visibleIndex) => (uint)visibleIndex < (uint)_lightCount ? _lightIndexMap[visibleIndex] : -1;

    internal void Cull(in ScriptableCullingParameters parameters)
    {
        Camera = parameters.Camera;
        ShadowDistance = parameters.ShadowDistance;
        Options = parameters.CullingOptions;
        CullingMask = parameters.CullingMask;
        GeometryUtility.CalculateFrustumPlanes(parameters.WorldToClip, _planes);
        var eye = parameters.Position;
        CullLights(parameters.CullingMask, eye);
        CullRenderers(parameters.CullingMask, eye);
    }

    private void CullLights(int mask, Vector3 eye)
    {
        _lightCount = 0;
        var lights = Light.All;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Intensity <= 0 || !LayerMask.Contains(mask, light.SceneObject.Layer))
            {
                continue;
            }

            var t = light.SceneObject.Transform;
            var position = t.Position;
            if (light.Type != LightType.Directional && !GeometryUtility.TestPlanesSphere(_planes, position, light.Range))
            {
                continue;
            }

            if (_lightCount == _lights.Length)
            {
                Array.Resize(ref _lights, _lights.Length * 2);
                Array.Resize(ref _lightIndexMap, _lights.Length);
                Array.Resize(ref _handedBack, _lights.Length);
            }

            _lights[_lightCount++] = new VisibleLight
            {
                Light = light,
                LightType = light.Type,
                FinalColor = light.FinalColor,
                Range = light.Range,
                SpotAngle = light.SpotAngle,
                LocalToWorldMatrix = Matrix4x4.TRS(position, t.Rotation, Vector3.One),
            };
        }

        // Directional lights first in enable order, then the rest nearest first; a stable insertion sort.
        for (var i = 1; i < _lightCount; i++)
        {
            var l = _lights[i];
            var key = LightKey(l, eye);
            var j = i - 1;
            while (j >= 0 && LightKey(_lights[j], eye) > key)
            {
                _lights[j + 1] = _lights[j];
                j--;
            }

            _lights[j + 1] = l;
        }

        _reachCount = 0;
        if (_reaches.Length < _lightCount)
        {
            _reaches = new LightReach[_lights.Length];
        }

        for (var i = 0; i < _lightCount; i++)
        {
            _lightIndexMap[i] = i;
            ref readonly var l = ref _lights[i];
            if (l.LightType != LightType.Directional)
            {
                var m = l.LocalToWorldMatrix;
                _reaches[_reachCount++] = new LightReach(new Vector3(m.M03, m.M13, m.M23), l.Range * l.Range, i);
            }
        }
    }

    private static float LightKey(in VisibleLight light, Vector3 eye) =>
        light.LightType == LightType.Directional ? -1 : (light.LocalToWorldMatrix.MultiplyPoint3x4(Vector3.Zero) - eye).SqrMagnitude;

    private void CullRenderers(int mask, Vector3 eye)
    {
        _rendererCount = 0;
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is null || !LayerMask.Contains(mask, renderer.SceneObject.Layer))
            {
                continue;
            }

            var bounds = renderer.Bounds;
            if (!GeometryUtility.TestPlanesAABB(_planes, bounds))
            {
                continue;
            }

            if (_rendererCount == _renderers.Length)
            {
                Array.Resize(ref _renderers, _renderers.Length * 2);
            }

            ref var visible = ref _renderers[_rendererCount++];
            visible.Renderer = renderer;
            visible.Bounds = bounds;
            visible.LocalToWorld = renderer.SceneObject.Transform.LocalToWorldMatrix;
            visible.Distance = (bounds.Center - eye).Magnitude;
            NearestLights(bounds, ref visible.Lights);
        }
    }

    // Up to eight point and spot lights whose range reaches the box, nearest first.
    private void NearestLights(Bounds bounds, ref LightIndices result)
    {
        result.Count = 0;
        for (var k = 0; k < _reachCount; k++)
        {
            ref readonly var reach = ref _reaches[k];
            var i = reach.Index;
            var d = GeometryUtility.SqrDistance(bounds, reach.Position);
            if (d > reach.RangeSquared)
            {
                continue;
            }

            var at = result.Count;
            if (at == 8)
            {
                if (d >= _lightDistances[7])
                {
                    continue;
                }

                at = 7;
            }
            else
            {
                result.Count++;
            }

            while (at > 0 && _lightDistances[at - 1] > d)
            {
                _lightDistances[at] = _lightDistances[at - 1];
                result.Indices[at] = result.Indices[at - 1];
                at--;
            }

            _lightDistances[at] = d;
            result.Indices[at] = i;
        }
    }

    /// <summary>A point or spot light as the renderers' light lists test it: where it is, how far it reaches.</summary>
    private readonly record struct LightReach(Vector3 Position, float RangeSquared, int Index);
}
