/*
 * Turns the camera, the culled lights and the configuration into shader globals and keywords on a
 * command buffer, ahead of the geometry. SetLightingUniforms walks the visible lights once: the
 * first directional light becomes the main light, while point and spot lights take consecutive
 * slots in parallel arrays through PrepareAdditional. The slot numbers go back to the culling
 * results as a light index map. ApplyShadowKeywords reads the flags and the count that this walk
 * leaves behind, so it has to run after it. The same count later bounds the deferred light loop.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>The screen, camera and light values and the shadow and environment keywords recorded before lighting draws.</summary>
public sealed partial class LightingStage
{
    /// <summary>
    /// Length of the per-light arrays and the hard cap on slots. ConfigAsset.LightsCount can lower
    /// the cap but not raise it: a value of 40 still gives 32 slots.
    /// </summary>
    public const int AdditionalLightsLimit = 32;

    public const string MainLightShadowsKeyword = "_MAIN_LIGHT_SHADOWS";
    public const string MainLightShadowsCascadeKeyword = "_MAIN_LIGHT_SHADOWS_CASCADE";
    public const string AdditionalLightsVertex = "_ADDITIONAL_LIGHTS_VERTEX";
    public const string AdditionalLightsPixel = "_ADDITIONAL_LIGHTS";
    public const string AdditionalLightShadows = "_ADDITIONAL_LIGHT_SHADOWS";
    public const string LightmapShadowMixingKeyword = "LIGHTMAP_SHADOW_MIXING";
    public const string ShadowsShadowMaskKeyword = "SHADOWS_SHADOWMASK";
    public const string MixedLightingSubtractiveKeyword = "_MIXED_LIGHTING_SUBTRACTIVE";
    public const string ShadowsSoftKeyword = "_SHADOWS_SOFT";
    public const string ShadowsSoftLowKeyword = "_SHADOWS_SOFT_LOW";
    public const string ShadowsSoftMediumKeyword = "_SHADOWS_SOFT_MEDIUM";
    public const string ShadowsSoftHighKeyword = "_SHADOWS_SOFT_HIGH";
    public const string EvaluateSHVertexKeyword = "EVALUATE_SH_VERTEX";
    public const string EvaluateSHMixedKeyword = "EVALUATE_SH_MIXED";

    public static readonly int MainLightPositionId = Shader.PropertyToID("_MainLightPosition");
    public static readonly int MainLightColorId = Shader.PropertyToID("_MainLightColor");
    public static readonly int MainLightOcclusionProbesId = Shader.PropertyToID("_MainLightOcclusionProbes");
    public static readonly int AdditionalLightsCountId = Shader.PropertyToID("_AdditionalLightsCount");
    public static readonly int AdditionalLightsPositionId = Shader.PropertyToID("_AdditionalLightsPosition");
    public static readonly int AdditionalLightsColorId = Shader.PropertyToID("_AdditionalLightsColor");
    public static readonly int AdditionalLightsOcclusionProbesId = Shader.PropertyToID("_AdditionalLightsOcclusionProbes");
    public static readonly int AdditionalLightsAttenuationId = Shader.PropertyToID("_AdditionalLightsAttenuation");
    public static readonly int AdditionalLightsSpotDirId = Shader.PropertyToID("_AdditionalLightsSpotDir");
    public static readonly int AdditionalLightIndexId = Shader.PropertyToID("_lightIndex");
    public static readonly int GlossyEnvironmentColorId = Shader.PropertyToID("_GlossyEnvironmentColor");
    public static readonly int ScreenParamsId = Shader.PropertyToID("_ScreenParams");
    public static readonly int ProjectionParamsId = Shader.PropertyToID("_ProjectionParams");
    public static readonly int WorldSpaceCameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    public static readonly int ZBufferParamsId = Shader.PropertyToID("_ZBufferParams");
    public static readonly int ScaleBiasRtID = Shader.PropertyToID("_ScaleBiasRt");
    public static readonly int SceneScaleBiasId = Shader.PropertyToID("_Scene_ScaleBias");
    public static readonly int SceneTexelSizeId = Shader.PropertyToID("_Scene_TexelSize");
    public static readonly int ViewMatrixId = Shader.PropertyToID("playhost_MatrixV");
    public static readonly int InverseViewMatrixId = Shader.PropertyToID("playhost_MatrixInvV");
    public static readonly int InverseProjectionMatrixId = Shader.PropertyToID("playhost_MatrixInvP");
    public static readonly int InverseViewProjectionMatrixId = Shader.PropertyToID("playhost_MatrixInvVP");
    public static readonly int PlayhostLightDataPropID = Shader.PropertyToID("playhost_LightData");

    /// <summary>
    /// ApplyShadowKeywords turns this whole list off before enabling what it needs. Keywords are
    /// global state, so one that is enabled there but missing here could stay on for the next
    /// camera.
    /// </summary>
    private static readonly string[] ShadowKeywords =
    [
        MainLightShadowsKeyword, MainLightShadowsCascadeKeyword, AdditionalLightsVertex, AdditionalLightsPixel, AdditionalLightShadows,
        LightmapShadowMixingKeyword, MixedLightingSubtractiveKeyword, ShadowsShadowMaskKeyword, ShadowsSoftKeyword, ShadowsSoftLowKeyword,
        ShadowsSoftMediumKeyword, ShadowsSoftHighKeyword,
    ];

    /// <summary>
    /// The five arrays are parallel: slot k of each describes the same light. They are reused
    /// without being cleared, so entries from _additionalLightsIndex onwards may hold an earlier
    /// camera's lights.
    /// </summary>
    private readonly Vector4[] _additionalLightsPosition = new Vector4[AdditionalLightsLimit];
    private readonly Vector4[] _additionalLightsColor = new Vector4[AdditionalLightsLimit];
    private readonly Vector4[] _additionalLightsAttenuation = new Vector4[AdditionalLightsLimit];
    private readonly Vector4[] _additionalLightsSpotDir = new Vector4[AdditionalLightsLimit];
    private readonly Vector4[] _additionalLightsOcclusionProbes = new Vector4[AdditionalLightsLimit];
    private bool _mainLightEnabled;
    private Vector4 _mainLightPosition;
    private Vector4 _mainLightColor;
    private Vector4 _mainLightOcclusionProbes;
    /// <summary>
    /// Both the next free slot and the number of slots filled.
    /// </summary>
    private int _additionalLightsIndex;
    /// <summary>
    /// Both shadow flags describe the main light alone. PrepareDirectionalLight sets them when it
    /// accepts a light, and ApplyShadowKeywords reads them only while _mainLightEnabled is true.
    /// </summary>
    private bool _rTimeShadowEnabled;
    private bool _bakedShadowEnabled;

    /// <summary>Additional lights prepared for the camera being drawn.</summary>
    public int AdditionalLightCount => _additionalLightsIndex;

    public bool MainLightEnabled => _mainLightEnabled;

    public void SetScreenUniforms(CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(camera);
        var (w, h) = (Config.SceneResolution.X, Config.SceneResolution.Y);
        commandBuffer.SetGlobalVector(ScreenParamsId, new Vector4(w, h, 1 / w, 1 / h));
        commandBuffer.SetGlobalVector(ProjectionParamsId, new Vector4(-1, camera.NearClipPlane, camera.FarClipPlane, 1 / camera.FarClipPlane));
        var p = camera.CameraToWorldMatrix.GetColumn(3);
        commandBuffer.SetGlobalVector(WorldSpaceCameraPosId, new Vector4(p.X, p.Y, p.Z, 0));
        // Flipping takes two conditions: the image goes to a texture, either the stage's own or
        // the camera's, and UvStartsAtTop is set. Drawing straight to the screen keeps the
        // unflipped values.
        var flipped = (Config.ExtendedRendering || camera.TargetTexture is not null) && _uvStartsAtTop;
        commandBuffer.SetGlobalVector(ScaleBiasRtID, flipped ? new Vector4(-1, 1, -1, 1) : new Vector4(1, 0, 1, 1));
    }

    public void SetCameraUniforms(CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(camera);
        var v = camera.WorldToCameraMatrix;
        var p = camera.ProjectionMatrix;
        commandBuffer.SetViewProjectionMatrices(v, p);
        // GL draws to the screen with the projection as it is.
        var g = p;
        var inverseView = v.Inverse;
        var inverseProjection = g.Inverse;
        commandBuffer.SetGlobalMatrix(InverseViewMatrixId, inverseView);
        commandBuffer.SetGlobalMatrix(InverseProjectionMatrixId, inverseProjection);
        // Inverting a product reverses its factors: the inverse of P * V is V⁻¹ * P⁻¹. Swapped,
        // the matrix would no longer take clip space back to world space.
        commandBuffer.SetGlobalMatrix(InverseViewProjectionMatrixId, inverseView * inverseProjection);
        commandBuffer.SetGlobalVector(ZBufferParamsId, ZBufferParams(camera.NearClipPlane, camera.FarClipPlane, GraphicsSettings.UsesReversedZBuffer));
    }

    /// <summary>"_ZBufferParams" of a near and far plane.</summary>
    public static Vector4 ZBufferParams(float near, float far, bool reversed)
    {
        // A plane this close to zero counts as zero, and its quotient becomes 0 instead of
        // infinity.
        var tiny = 8 * float.Epsilon;
        var a = MathF.Abs(near) <= tiny ? 0 : far / near;
        var b = MathF.Abs(far) <= tiny ? 0 : 1 / far;
        // Near 0.5 and far 100 give a = 200 and b = 0.01, so the vector is (-199, 200, -1.99, 2).
        // Then 1 / (z * depth + w) is 0.5 at depth 0 and 100 at depth 1, the distances of the two
        // planes.
        float x = 1 - a, y = a, z = x * b, w = y * b;
        // A reversed buffer holds 1 at the near plane, so the terms are rewritten for 1 - depth.
        // The same planes give (199, 1, 1.99, 0.01), and 1 / (1.99 * depth + 0.01) is 0.5 at depth
        // 1 and 100 at depth 0.
        return reversed ? new Vector4(-x, y + x, -z, w + z) : new Vector4(x, y, z, w);
    }

    public void SetLightingUniforms(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // These defaults stand when no directional light is accepted: a black main light along +Z.
        // Resetting the slot count here keeps a second call from adding to the first one's lights.
        _mainLightEnabled = false;
        _mainLightPosition = new Vector4(0, 0, 1, 0);
        _mainLightColor = Vector4.Zero;
        _mainLightOcclusionProbes = new Vector4(1, 0, 0, 0);
        _additionalLightsIndex = 0;

        var culling = Config.CullingResults;
        var lights = culling.VisibleLights;
        var map = culling.GetLightIndexMap();
        // Map entries line up with the visible lights by index. A directional, a point and a spot
        // light, in that order, give the entries -1, 0 and 1.
        for (var i = 0; i < lights.Length; i++)
        {
            ref readonly var light = ref lights[i];
            switch (light.LightType)
            {
                case LightType.Spot:
                    map[i] = PrepareSpotLight(light);
                    break;
                case LightType.Point:
                    map[i] = PreparePointLight(light);
                    break;
                case LightType.Directional:
                    PrepareDirectionalLight(light);
                    map[i] = -1;
                    break;
            }
        }

        culling.SetLightIndexMap(map);
        commandBuffer.SetGlobalVector(MainLightColorId, _mainLightColor);
        commandBuffer.SetGlobalVector(MainLightPositionId, _mainLightPosition);
        commandBuffer.SetGlobalVector(MainLightOcclusionProbesId, _mainLightOcclusionProbes);
        commandBuffer.SetGlobalVector(AdditionalLightsCountId, new Vector4(_additionalLightsIndex, 0, 0, 0));
        // The arrays go up at full length, so the count set above is what tells a shader where the
        // valid slots end. With no slot filled, the upload is skipped.
        if (_additionalLightsIndex > 0)
        {
            commandBuffer.SetGlobalVectorArray(AdditionalLightsColorId, _additionalLightsColor);
            commandBuffer.SetGlobalVectorArray(AdditionalLightsPositionId, _additionalLightsPosition);
            commandBuffer.SetGlobalVectorArray(AdditionalLightsAttenuationId, _additionalLightsAttenuation);
            commandBuffer.SetGlobalVectorArray(AdditionalLightsSpotDirId, _additionalLightsSpotDir);
            commandBuffer.SetGlobalVectorArray(AdditionalLightsOcclusionProbesId, _additionalLightsOcclusionProbes);
        }

        var c = RenderSettings.AmbientProbeConstant;
        var k = RenderSettings.ReflectionIntensity;
        commandBuffer.SetGlobalVector(GlossyEnvironmentColorId, new Vector4(c.R * k, c.G * k, c.B * k, k));
    }

    /// <summary>Takes the first directional light of the camera as its main light; always −1.</summary>
    public int PrepareDirectionalLight(in VisibleLight light)
    {
        // Later directional lights are dropped rather than moved to an additional slot. With
        // LightEnabled off, the black default from SetLightingUniforms stays in place.
        if (!Config.ConfigAsset.LightEnabled || _mainLightEnabled)
        {
            return -1;
        }

        var c = light.FinalColor;
        _mainLightColor = new Vector4(c.R, c.G, c.B, c.A);
        // Column 2 is the light's forward axis; negated, it points towards the light. W = 0 marks
        // a direction, whereas additional lights store a position with W = 1.
        var forward = light.LocalToWorldMatrix.GetColumn(2);
        _mainLightPosition = new Vector4(-forward.X, -forward.Y, -forward.Z, 0);
        _mainLightEnabled = true;
        _rTimeShadowEnabled = light.Light.Shadows != LightShadows.None;
        var baking = light.Light.BakingOutput;
        _bakedShadowEnabled = baking.LightmapBakeType == LightmapBakeType.Mixed && baking.MixedLightingMode == MixedLightingMode.Shadowmask;
        return -1;
    }

    public int PreparePointLight(in VisibleLight light) => PrepareAdditional(light, spot: false);

    public int PrepareSpotLight(in VisibleLight light) => PrepareAdditional(light, spot: true);

    public void ApplyShadowKeywords(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        foreach (var keyword in ShadowKeywords)
        {
            commandBuffer.DisableShaderKeyword(keyword);
        }

        if (_mainLightEnabled && _rTimeShadowEnabled)
        {
            if (Config.ShadowCascadeEnabled)
            {
                // The two keywords exclude each other: a cascade count of 1 enables the plain one,
                // 2 or more the cascade one.
                commandBuffer.EnableShaderKeyword(Config.ShadowCascadeCount > 1 ? MainLightShadowsCascadeKeyword : MainLightShadowsKeyword);
            }

            // Nested under real-time shadows on purpose of the condition above: a main light with
            // LightShadows.None gets neither shadowmask keyword, whatever its baking output says.
            if (_bakedShadowEnabled)
            {
                commandBuffer.EnableShaderKeyword(ShadowsShadowMaskKeyword);
                if (GraphicsSettings.ShadowmaskMode == 0)
                {
                    commandBuffer.EnableShaderKeyword(LightmapShadowMixingKeyword);
                }
            }
        }

        if (_additionalLightsIndex > 0)
        {
            commandBuffer.EnableShaderKeyword(AdditionalLightsPixel);
            if (Config.ShadowSliceEnabled)
            {
                commandBuffer.EnableShaderKeyword(AdditionalLightShadows);
            }
        }

        if (Config.ShadowSoftnessEnabled)
        {
            // Just one softness keyword goes on, and a mode outside the three named ones falls
            // back to the general keyword. The choice does not depend on whether a light casts
            // shadows.
            commandBuffer.EnableShaderKeyword(Config.ShadowSoftnessModePcf switch
            {
                Config.SoftnessModePcf.Low => ShadowsSoftLowKeyword,
                Config.SoftnessModePcf.Medium => ShadowsSoftMediumKeyword,
                Config.SoftnessModePcf.High => ShadowsSoftHighKeyword,
                _ => ShadowsSoftKeyword,
            });
        }
    }

    public void ApplyEnvironmentKeywords(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        Switch(commandBuffer, EvaluateSHVertexKeyword, Config.EvaluateSHVertex);
        Switch(commandBuffer, EvaluateSHMixedKeyword, Config.EvaluateSHMixed);
    }

    /// <summary>
    /// Writes the keyword in both directions, because a skipped disable would let an earlier
    /// camera's setting carry over.
    /// </summary>
    private static void Switch(CommandBuffer commandBuffer, string keyword, bool on)
    {
        if (on)
        {
            commandBuffer.EnableShaderKeyword(keyword);
        }
        else
        {
            commandBuffer.DisableShaderKeyword(keyword);
        }
    }

    private void ResetLightState()
    {
        _mainLightEnabled = false;
        _additionalLightsIndex = 0;
        _rTimeShadowEnabled = false;
        _bakedShadowEnabled = false;
    }

    private int PrepareAdditional(in VisibleLight light, bool spot)
    {
        // Slots go out in VisibleLights order, so lights beyond the limit are dropped with -1
        // without comparing brightness or distance. A LightsCount of 0 drops them all.
        var limit = Math.Min(Config.ConfigAsset.LightsCount, AdditionalLightsLimit);
        if (_additionalLightsIndex >= limit)
        {
            return -1;
        }

        var k = _additionalLightsIndex;
        var c = light.FinalColor;
        _additionalLightsColor[k] = new Vector4(c.R, c.G, c.B, c.A);
        var p = light.LocalToWorldMatrix.GetColumn(3);
        _additionalLightsPosition[k] = new Vector4(p.X, p.Y, p.Z, 1);
        // Range 10 gives r2 = 100, so X = 0.01 and Y = -100 / (64 - 100), about 2.78, which is 1 /
        // 0.36 for any ordinary range. Z = 0 and W = 1 make a cone term of cosine * Z + W equal 1,
        // so a point light has no cone falloff.
        var r2 = light.Range * light.Range;
        // The fade starts at 0.8 of the range; a light of no range would divide zero by zero.
        var attenuation = new Vector4(1 / MathF.Max(r2, 0.0001f), r2 > 0 ? -r2 / (0.64f * r2 - r2) : 1 / 0.36f, 0, 1);
        if (spot)
        {
            var forward = light.LocalToWorldMatrix.GetColumn(2);
            _additionalLightsSpotDir[k] = new Vector4(-forward.X, -forward.Y, -forward.Z, 0);
            // SpotAngle is the full cone in degrees; dividing by 360 rather than 180 halves it
            // during the conversion to radians.
            var cosOuter = MathF.Cos(light.SpotAngle * MathF.PI / 360f);
            var cosInner = MathF.Cos(light.Light.InnerSpotAngle * MathF.PI / 360f);
            // Z and W form a line that is 0 at the outer cosine and 1 at the inner one. Angles 60
            // and 30 give cosines of about 0.866 and 0.966, so Z is about 10 and W about -8.67.
            // The 0.001 floor caps Z at 1000 when the angles are equal or swapped.
            var d = 1 / MathF.Max(cosInner - cosOuter, 0.001f);
            attenuation.Z = d;
            attenuation.W = -cosOuter * d;
        }
        else
        {
            // Written for point lights too, because the slot may still hold a spot direction from
            // an earlier camera.
            _additionalLightsSpotDir[k] = new Vector4(0, 0, 1, 0);
        }

        _additionalLightsAttenuation[k] = attenuation;
        _additionalLightsOcclusionProbes[k] = Vector4.Zero;
        _additionalLightsIndex++;
        return k;
    }
}
