/*
 * Renders one frame of the test scene and compares the shader globals it leaves behind with values
 * worked out by hand. Lights and the configuration are changed after the scene is built and before
 * the frame, since the frame is what writes the globals. Small helpers look a global up by name
 * and compare vectors part by part within a tolerance. The depth buffer test needs no scene
 * content and calls the stage's static function directly.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests.QorRender;

/// <summary>The light values and keywords the lighting stage records, read back from the global state after a frame.</summary>
public sealed class LightingUniformTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A vector that is not set reads as zero instead of failing.
    /// </summary>
    private static Vector4 Global(string name) => Shader.Globals.TryGetVector(Shader.PropertyToID(name), out var v) ? v : default;

    private static ReadOnlySpan<Vector4> Array(string name) => Shader.Globals.GetVectorArray(Shader.PropertyToID(name));

    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-3f)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
        Assert.Equal(expected.Z, actual.Z, tolerance);
        Assert.Equal(expected.W, actual.W, tolerance);
    }

    [Fact]
    public void A_point_light_of_range_ten_fades_from_eight_tenths_of_its_range()
    {
        _scene.Build();
        _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig()));

        // X is 1 / range² = 1 / 100. Y comes from the squared distances at which the fade starts
        // and ends, 8² = 64 and 10² = 100: 100 / (100 - 64) = 2.7778. The last two parts, 0 and 1,
        // leave a light without a cone at full strength in every direction.
        Near(new Vector4(0.01f, 2.7778f, 0, 1), Array("_AdditionalLightsAttenuation")[0]);
        Near(new Vector4(1.5f, 1, -1, 1), Array("_AdditionalLightsPosition")[0]);
        Near(new Vector4(0, 0, 1, 0), Array("_AdditionalLightsSpotDir")[0]);
    }

    [Fact]
    public void A_spot_light_of_sixty_and_forty_degrees_has_its_cone_factors()
    {
        _scene.Build();
        // The list is copied so that the loop does not walk the live collection while it changes
        // the lights in it.
        foreach (var l in Light.All.ToList())
        {
            if (l.Type == LightType.Point)
            {
                l.Type = LightType.Spot;
                l.SpotAngle = 60;
                l.InnerSpotAngle = 40;
            }
        }

        _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig()));
        var a = Array("_AdditionalLightsAttenuation")[0];
        // The factors use the cosines of the half angles, cos 20° = 0.9397 and cos 30° = 0.8660. Z
        // is 1 / (0.9397 - 0.8660) = 13.5746 and W is -0.8660 * 13.5746 = -11.756, so the cone
        // factor is 0 at the outer edge and 1 at the inner one.
        Assert.Equal(13.5746f, a.Z, 0.01f);
        Assert.Equal(-11.7559f, a.W, 0.01f);
    }

    [Theory]
    [InlineData(2, 3, 2)]
    [InlineData(0, 3, 0)]
    [InlineData(8, 3, 3)]
    public void Additional_lights_stop_at_the_configured_count(int limit, int lamps, int prepared)
    {
        _scene.Build();
        // Counting starts at 1 because the scene already brings one point light, so three lamps
        // mean two added here.
        for (var i = 1; i < lamps; i++)
        {
            StageScene.AddLight("lamp" + i, LightType.Point, new Vector3(i, 1, 0), Quaternion.Identity);
        }

        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c => c.LightsCount = limit)));

        Assert.Equal(new Vector4(prepared, 0, 0, 0), Global("_AdditionalLightsCount"));
        // The array is written at its full length of 32 however few lights are prepared; with none
        // prepared it is not written at all and the keyword stays off.
        Assert.Equal(prepared > 0, lines.Contains("SetGlobalVectorArray _AdditionalLightsColor [32]"));
        Assert.Equal(prepared > 0, Shader.IsKeywordEnabled(LightingStage.AdditionalLightsPixel));
    }

    [Fact]
    public void The_first_directional_light_is_the_main_light_and_the_second_is_passed_over()
    {
        _scene.Build();
        var second = StageScene.AddLight("moon", LightType.Directional, Vector3.Zero, Quaternion.Euler(90, 0, 0));
        second.Color = Color.Red;
        _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig()));

        // The main colour is still white, so the red light did not replace the first one.
        Near(new Vector4(1, 1, 1, 1), Global("_MainLightColor"));
        var culling = ((Pipeline)RenderPipelineManager.CurrentPipeline!).Configs[0].CullingResults;
        // An index of -1 means that the light has no place among the additional lights either.
        Assert.Equal(-1, culling.MapLight(1));
    }

    [Fact]
    public void With_the_main_light_off_it_points_along_z_and_is_black()
    {
        _scene.Build();
        _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c => c.LightEnabled = false)));

        // The direction stays a unit vector even with the light off; the black colour is what
        // removes its contribution.
        Assert.Equal(new Vector4(0, 0, 1, 0), Global("_MainLightPosition"));
        Assert.Equal(Vector4.Zero, Global("_MainLightColor"));
        Assert.False(Shader.IsKeywordEnabled(LightingStage.MainLightShadowsKeyword));
    }

    [Fact]
    public void Soft_shadows_with_the_simple_filter_turn_on_the_plain_soft_keyword()
    {
        _scene.Build();
        var preset = DataAsset.CreateInstance<ShadowPreset>();
        // The filter is left as the new preset has it, and softness alone is switched on.
        preset.SoftnessEnabled = true;
        _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c => c.ShadowPreset = preset)));

        Assert.True(Shader.IsKeywordEnabled(LightingStage.ShadowsSoftKeyword));
        Assert.False(Shader.IsKeywordEnabled(LightingStage.ShadowsSoftLowKeyword));
    }

    /// <summary>
    /// With far / near = 1000 / 0.3 = 3333.33, the plain case has X = 1 - 3333.33 and Y = 3333.33.
    /// The reversed case has X = 3333.33 - 1 and Y = 1. In both, Z and W are X and Y divided by the
    /// far plane, as in 1 / 1000 = 0.001.
    /// </summary>
    [Theory]
    [InlineData(false, -3332.3333f, 3333.3333f, -3.3323f, 3.3333f)]
    [InlineData(true, 3332.3333f, 1f, 3.3323f, 0.001f)]
    public void Depth_buffer_parameters_of_a_near_and_far_plane(bool reversed, float x, float y, float z, float w)
    {
        var p = LightingStage.ZBufferParams(0.3f, 1000, reversed);

        Assert.Equal(x, p.X, 0.05f);
        Assert.Equal(y, p.Y, 0.05f);
        Assert.Equal(z, p.Z, 1e-3f);
        Assert.Equal(w, p.W, 1e-3f);
    }
}
