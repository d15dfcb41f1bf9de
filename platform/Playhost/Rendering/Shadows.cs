namespace Playhost.Rendering;

/// <summary>What culling tells a shadow draw of one cascade or face: the sphere its casters must reach.</summary>
public struct ShadowSplitData
{
    /// <summary>Centre (x, y, z) and radius (w) of the part of the scene this split covers.</summary>
    public Vector4 CullingSphere;
}

/// <summary>The faces of a point light's cube of shadow maps, in the order they are drawn.</summary>
public enum CubemapFace
{
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}

/// <summary>Which light's casters a shadow draw takes, and the split they must reach.</summary>
public struct ShadowDrawingSettings
{
    public ShadowDrawingSettings(CullingResults cullingResults, int lightIndex)
    {
        ArgumentNullException.ThrowIfNull(cullingResults);
        CullingResults = cullingResults;
        LightIndex = lightIndex;
    }

    public CullingResults CullingResults { get; }

    /// <summary>The visible-light index of the light.</summary>
    public int LightIndex { get; }

    public ShadowSplitData SplitData { get; set; }

    /// <summary>Accepted; casters are taken whatever their rendering layers.</summary>
    public bool UseRenderingLayerMaskTest { get; set; }
}

/// <summary>
/// The shadow matrices of visible lights. A directional light's cascades split the camera's frustum at the ratios of
/// the shadow distance; each split is fitted by a sphere that an orthographic projection along the light covers,
/// moved in whole texels so the map does not shimmer as the camera moves. A spot light is a perspective over its cone
/// from its shadow near plane to its range, a point light six square faces of 90° (plus the bias). A split or face of
/// no size (a range, or a split, of zero length) cannot be computed.
/// </summary>
public sealed partial class CullingResults
{
    /// <summary>How far behind a cascade's sphere, towards the light, casters are still drawn: this many radii.</summary>
    public const float CasterReach = 2;

    public bool ComputeDirectionalShadowMatricesAndCullingPrimitives(int lightIndex, int splitIndex, int splitCount, Vector3 splitRatio,
        int shadowResolution, float shadowNearPlaneOffset, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData splitData)
    {
        viewMatrix = projMatrix = Matrix4x4.Identity;
        splitData = default;
        if ((uint)lightIndex >= (uint)_lightCount || _lights[lightIndex].LightType != LightType.Directional || Camera is not { } camera
            || splitCount < 1 || (uint)splitIndex >= (uint)splitCount || shadowResolution < 1)
        {
            return false;
        }

        var near = camera.NearClipPlane;
        var distance = MathF.Min(ShadowDistance, camera.FarClipPlane);
        var start = splitIndex == 0 ? near : MathF.Max(near, Ratio(splitRatio, splitIndex - 1) * distance);
        var end = splitIndex == splitCount - 1 ? distance : Ratio(splitRatio, splitIndex) * distance;
        if (!(end - start > 1e-4f))
        {
            return false;
        }

        var (center, radius) = SplitSphere(camera, start, end);
        var light = _lights[lightIndex].LocalToWorldMatrix;
        var forward = ((Vector3)light.GetColumn(2)).Normalized;
        var right = ((Vector3)light.GetColumn(0)).Normalized;
        var up = ((Vector3)light.GetColumn(1)).Normalized;

        // The sphere's centre in whole texels of the light's plane.
        var texel = 2 * radius / shadowResolution;
        var x = MathF.Floor(Vector3.Dot(center, right) / texel) * texel;
        var y = MathF.Floor(Vector3.Dot(center, up) / texel) * texel;
        var snapped = right * x + up * y + forward * Vector3.Dot(center, forward);

        var back = CasterReach * radius + MathF.Max(shadowNearPlaneOffset, 0);
        var eye = snapped - forward * (radius + back);
        viewMatrix = View(eye, right, up, forward);
        projMatrix = Matrix4x4.Ortho(-radius, radius, -radius, radius, 0, 2 * radius + back);
        splitData.CullingSphere = new Vector4(snapped.X, snapped.Y, snapped.Z, radius);
        return true;
    }

    public bool ComputeSpotShadowMatricesAndCullingPrimitives(int lightIndex, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix,
        out ShadowSplitData splitData)
    {
        viewMatrix = projMatrix = Matrix4x4.Identity;
        splitData = default;
        if ((uint)lightIndex >= (uint)_lightCount || _lights[lightIndex].LightType != LightType.Spot)
        {
            return false;
        }

        ref readonly var l = ref _lights[lightIndex];
        var near = NearPlane(l);
        if (!(l.Range > near) || !(l.SpotAngle > 0))
        {
            return false;
        }

        var m = l.LocalToWorldMatrix;
        var position = (Vector3)m.GetColumn(3);
        viewMatrix = View(position, ((Vector3)m.GetColumn(0)).Normalized, ((Vector3)m.GetColumn(1)).Normalized, ((Vector3)m.GetColumn(2)).Normalized);
        projMatrix = Matrix4x4.Perspective(l.SpotAngle, 1, near, l.Range);
        splitData.CullingSphere = new Vector4(position.X, position.Y, position.Z, l.Range);
        return true;
    }

    public bool ComputePointShadowMatricesAndCullingPrimitives(int lightIndex, CubemapFace face, float fovBias, out Matrix4x4 viewMatrix,
        out Matrix4x4 projMatrix, out ShadowSplitData splitData)
    {
        viewMatrix = projMatrix = Matrix4x4.Identity;
        splitData = default;
        if ((uint)lightIndex >= (uint)_lightCount || _lights[lightIndex].LightType != LightType.Point || (uint)face > (uint)CubemapFace.NegativeZ)
        {
            return false;
        }

        ref readonly var l = ref _lights[lightIndex];
        var near = NearPlane(l);
        var fov = 90 + fovBias;
        if (!(l.Range > near) || !(fov > 0 && fov < 180))
        {
            return false;
        }

        var (forward, up) = FaceAxes(face);
        var position = (Vector3)l.LocalToWorldMatrix.GetColumn(3);
        viewMatrix = View(position, Vector3.Cross(up, forward), up, forward);
        projMatrix = Matrix4x4.Perspective(fov, 1, near, l.Range);
        splitData.CullingSphere = new Vector4(position.X, position.Y, position.Z, l.Range);
        return true;
    }

    /// <summary>The forward and up axes of a cube face: faces ±X, ±Y, ±Z in order.</summary>
    public static (Vector3 Forward, Vector3 Up) FaceAxes(CubemapFace face) => face switch
    {
        CubemapFace.PositiveX => (new Vector3(1, 0, 0), Vector3.Up),
        CubemapFace.NegativeX => (new Vector3(-1, 0, 0), Vector3.Up),
        CubemapFace.PositiveY => (Vector3.Up, new Vector3(0, 0, -1)),
        CubemapFace.NegativeY => (new Vector3(0, -1, 0), Vector3.Forward),
        CubemapFace.PositiveZ => (Vector3.Forward, Vector3.Up),
        _ => (new Vector3(0, 0, -1), Vector3.Up),
    };

    // A light's near plane never sits at its very centre: depth would have no range.
    private static float NearPlane(in VisibleLight light) => MathF.Max(light.Light?.ShadowNearPlane ?? 0.1f, 0.05f);

    private static float Ratio(Vector3 ratios, int i) => i switch
    {
        0 => ratios.X,
        1 => ratios.Y,
        _ => ratios.Z,
    };

    // The smallest sphere about the slice's axis that holds its eight corners, its radius rounded up to 1/16.
    private static (Vector3 Center, float Radius) SplitSphere(Camera camera, float start, float end)
    {
        var t = camera.SceneObject.Transform;
        var rotation = t.Rotation;
        var forward = rotation * Vector3.Forward;
        var eye = t.Position;
        float HalfHeight(float z) => camera.Orthographic ? camera.OrthographicSize : z * MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        var aspect = camera.Aspect;
        float hs = HalfHeight(start), he = HalfHeight(end);
        // Along the axis, the centre z balances the near and far corner distances: z² + rs² equals (L − z)² + re².
        var rs2 = hs * hs * (1 + aspect * aspect);
        var re2 = he * he * (1 + aspect * aspect);
        var length = end - start;
        var z = Math.Clamp((length * length + re2 - rs2) / (2 * length), 0, length);
        var radius = MathF.Sqrt(MathF.Max(z * z + rs2, (length - z) * (length - z) + re2));
        radius = MathF.Ceiling(radius * 16) / 16;
        return (eye + forward * (start + z), radius);
    }

    // World to light space, looking down negative z as camera views do.
    private static Matrix4x4 View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        new Vector4(right.X, up.X, -forward.X, 0),
        new Vector4(right.Y, up.Y, -forward.Y, 0),
        new Vector4(right.Z, up.Z, -forward.Z, 0),
        new Vector4(-Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1));

    /// <summary>
    /// The casters of a visible light that reach its split: enabled renderers that cast shadows, of the camera's
    /// layers, whose box meets the split's sphere (for a directional light, its cylinder towards the light).
    /// </summary>
    internal bool Reaches(in ShadowDrawingSettings settings, Bounds bounds)
    {
        var s = settings.SplitData.CullingSphere;
        var center = new Vector3(s.X, s.Y, s.Z);
        var reach = s.W + bounds.Extents.Magnitude;
        ref readonly var l = ref _lights[settings.LightIndex];
        var d = bounds.Center - center;
        if (l.LightType != LightType.Directional)
        {
            return d.SqrMagnitude <= reach * reach;
        }

        var forward = ((Vector3)l.LocalToWorldMatrix.GetColumn(2)).Normalized;
        var along = Vector3.Dot(d, forward);
        var across = d - forward * along;
        return across.SqrMagnitude <= reach * reach && along <= reach && along >= -(reach + (CasterReach + 1) * s.W);
    }

    internal bool HasLight(int lightIndex) => (uint)lightIndex < (uint)_lightCount;
}

/// <summary>Shadow-caster draws of the render context.</summary>
public sealed partial class ScriptableRenderContext
{
    /// <summary>The shader pass casters are drawn with.</summary>
    public const string ShadowCasterPass = "ShadowCaster";

    /// <summary>
    /// Draws the casters of one light with the view, projection and depth bias recorded before: every enabled renderer
    /// that casts shadows, of the camera's layers, that reaches the split, each sub-mesh with its material's
    /// "ShadowCaster" pass. Nothing is drawn when culling dropped shadow casters (no shadow distance).
    /// </summary>
    public void DrawShadows(ref ShadowDrawingSettings settings)
    {
        var culling = settings.CullingResults ?? throw new ArgumentException("Shadow drawing settings without culling results.", nameof(settings));
        if (!culling.HasLight(settings.LightIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.LightIndex, "No visible light has that index.");
        }

        var renderers = MeshRenderer.All;
        var casts = (culling.Options & CullingOptions.ShadowCasters) != 0;
        var count = 0;
        if (casts)
        {
            foreach (var renderer in renderers)
            {
                if (IsCaster(culling, settings, renderer))
                {
                    count += Math.Min(renderer.SharedMaterials.Length, renderer.Mesh!.SubMeshCount);
                }
            }
        }

        var items = Pending.ReserveItems(count, out var offset);
        var taken = 0;
        if (casts)
        {
            foreach (var renderer in renderers)
            {
                if (!IsCaster(culling, settings, renderer))
                {
                    continue;
                }

                var materials = renderer.SharedMaterials;
                var subMeshes = Math.Min(materials.Length, renderer.Mesh!.SubMeshCount);
                for (var s = 0; s < subMeshes; s++)
                {
                    if (materials[s] is not { IsDestroyed: false, Shader: { } shader } material || !material.GetShaderPassEnabled(ShadowCasterPass))
                    {
                        continue;
                    }

                    var pass = shader.FindPass(ShadowCasterPass);
                    if (pass < 0)
                    {
                        continue;
                    }

                    ref var item = ref items[taken++];
                    item = default;
                    item.Renderer = renderer;
                    item.Material = material;
                    item.SubMesh = s;
                    item.Pass = pass;
                    item.LocalToWorld = renderer.SceneObject.Transform.LocalToWorldMatrix;
                    item.Queue = material.RenderQueue;
                }
            }
        }

        ref var op = ref Pending.Add(RenderOpKind.DrawShadows);
        op.Offset = offset;
        op.Count = taken;
        op.Id = settings.LightIndex;
        op.Vector = settings.SplitData.CullingSphere;
    }

    private static bool IsCaster(CullingResults culling, in ShadowDrawingSettings settings, MeshRenderer renderer) =>
        renderer.ShadowCastingMode != ShadowCastingMode.Off && renderer.Mesh is not null
        && LayerMask.Contains(culling.CullingMask, renderer.SceneObject.Layer) && culling.Reaches(settings, renderer.Bounds);
}
