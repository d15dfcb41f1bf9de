/*
 * Checks how a Config made from a ConfigAsset resolves against a camera: its viewport, targets,
 * stores, shadow switches and softness mode. Each test builds the scene, fills the asset through
 * the ForwardConfig callback, calls CreateConfig and then Resolve, and reads the resolved values
 * without rendering a frame. Whatever Resolve depends on has to be in place before it runs, so a
 * screen size is set ahead of building the scene, and the camera's type and target are changed
 * ahead of the call.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests.QorRender;

public sealed class ConfigResolutionTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The size is scaled and rounded to whole pixels, then centred with whole offsets: 1001 * 0.75
    /// = 750.75 becomes 751, leaving (1001 - 751) / 2 = 125 on each side. At 0.5 the size 500.5
    /// becomes 500 and the margin of 250.5 becomes 250.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0.5f, 270, 600, 540, 1200)]
    [InlineData(1001, 1001, 0.75f, 125, 125, 751, 751)]
    [InlineData(1001, 1001, 0.5f, 250, 250, 500, 500)]
    [InlineData(640, 360, 1f, 0, 0, 640, 360)]
    public void Resolution_scale_centres_a_rounded_viewport_in_full_size_targets(int w, int h, float scale, int x, int y, int vw, int vh)
    {
        Screen.SetSize(w, h);
        _scene.Build();
        var config = StageScene.ForwardConfig(c => c.ResolutionScale = scale).CreateConfig();
        config.Resolve(_scene.Camera!);

        Assert.Equal(new Rect(x, y, vw, vh), config.SceneViewport);
        // The resolution and texel size stay those of the full target; only the viewport shrinks.
        // The scale bias holds the viewport's size and then its offset, both as shares of the
        // target.
        Assert.Equal(new Vector2(w, h), config.SceneResolution);
        Assert.Equal(new Vector4(vw / (float)w, vh / (float)h, x / (float)w, y / (float)h), config.SceneScaleBias);
        Assert.Equal(new Vector4(1f / w, 1f / h, w, h), config.SceneTexelSize);
    }

    [Fact]
    public void The_issue_example_gives_a_quarter_offset_scale_bias()
    {
        Screen.SetSize(1080, 2400);
        _scene.Build();
        var config = StageScene.ForwardConfig(c => c.ResolutionScale = 0.5f).CreateConfig();
        config.Resolve(_scene.Camera!);

        // For 1080 by 2400 at half scale the viewport is 540 by 1200 at (270, 600), so the scale
        // is 540 / 1080 = 0.5 and the offset 270 / 1080 = 0.25 on both axes.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), config.SceneScaleBias);
    }

    [Fact]
    public void A_scene_view_camera_is_never_extended_whatever_the_asset_says()
    {
        _scene.Build();
        _scene.Camera!.CameraType = CameraType.SceneView;
        // Prepass, MSAA, a smaller scale, shadows and post-processing are asked for together, and
        // StoreColor is turned off, so each expected value below differs from what the asset says.
        var config = StageScene.ForwardConfig(c =>
        {
            c.UsePrepass = true;
            c.MsaaCount = MsaaCount._4x;
            c.StoreColor = false;
            c.ResolutionScale = 0.5f;
            c.ShadowPreset = DataAsset.CreateInstance<ShadowPreset>();
            c.PostFXPreset = DataAsset.CreateInstance<PostFXPreset>();
        }).CreateConfig();
        config.Resolve(_scene.Camera);

        Assert.Equal((false, false, false, false, false, MsaaCount.None, true, true),
            (config.ExtendedRendering, config.PrepassEnabled, config.ShadowEnabled, config.PostFXEnabled, config.BlitEnabled, config.MsaaCount,
                config.StoreColor, config.StoreDepth));
        Assert.Equal(RenderTargetIdentifier.CameraTarget, config.CameraColor);
        // The viewport covers the whole 320 by 180 screen; the scale of 0.5 is ignored as well.
        Assert.Equal(new Rect(0, 0, 320, 180), config.SceneViewport);
    }

    [Fact]
    public void A_reflection_camera_draws_straight_into_its_texture_with_stores_on()
    {
        _scene.Build();
        var texture = RenderTexture.Create("mirror", 64, 32);
        _scene.Camera!.CameraType = CameraType.Reflection;
        _scene.Camera.TargetTexture = texture;
        var config = StageScene.ForwardConfig(c => c.StoreColor = false).CreateConfig();
        config.Resolve(_scene.Camera);

        Assert.False(config.ExtendedRendering);
        Assert.Equal(new RenderTargetIdentifier(texture), config.CameraColor);
        Assert.Equal(new RenderTargetIdentifier(texture), config.CameraDepth);
        // The asset turned the colour store off, but this camera draws into the texture itself, so
        // dropping the colour would lose the image.
        Assert.True(config.StoreColor);
        Assert.Equal(new Vector2(64, 32), config.SceneResolution);
    }

    /// <summary>
    /// In the first row the preset has slices on but no additional light is allowed, so slices end
    /// up off. The third row shows that slices do not depend on the main light.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true, false, false)]
    [InlineData(true, 2, true, true, true)]
    [InlineData(false, 2, true, false, true)]
    public void Cascades_need_the_main_light_and_slices_need_additional_lights(bool lightEnabled, int lights, bool slices, bool cascades, bool sliceOn)
    {
        _scene.Build();
        var preset = DataAsset.CreateInstance<ShadowPreset>();
        preset.SliceEnabled = slices;
        preset.CascadeEnabled = cascades || lightEnabled;
        var config = StageScene.ForwardConfig(c =>
        {
            c.LightEnabled = lightEnabled;
            c.LightsCount = lights;
            c.ShadowPreset = preset;
        }).CreateConfig();
        config.Resolve(_scene.Camera!);

        Assert.Equal(lightEnabled, config.ShadowCascadeEnabled);
        Assert.Equal(sliceOn, config.ShadowSliceEnabled);
        // The slice count falls back to 1, not 0, when slices are off.
        Assert.Equal(sliceOn ? 8 : 1, config.ShadowSliceCount);
    }

    /// <summary>
    /// Simple maps to the Disabled PCF mode although softness itself stays enabled, so the mode
    /// alone does not tell whether shadows are soft.
    /// </summary>
    [Theory]
    [InlineData(SoftnessFilter.Simple, Config.SoftnessModePcf.Disabled)]
    [InlineData(SoftnessFilter.PCF3x3, Config.SoftnessModePcf.Low)]
    [InlineData(SoftnessFilter.PCF7x7, Config.SoftnessModePcf.High)]
    public void Softness_filters_map_to_modes_and_stay_enabled(SoftnessFilter filter, Config.SoftnessModePcf mode)
    {
        _scene.Build();
        var preset = DataAsset.CreateInstance<ShadowPreset>();
        preset.SoftnessEnabled = true;
        preset.SoftnessFilter = filter;
        var config = StageScene.ForwardConfig(c => c.ShadowPreset = preset).CreateConfig();
        config.Resolve(_scene.Camera!);

        Assert.True(config.ShadowSoftnessEnabled);
        Assert.Equal(mode, config.ShadowSoftnessModePcf);
    }
}
