/*
 * Checks the reflection plane, the silhouette settings on units and the lookup of pipeline
 * configurations inside a live StageScene. xUnit builds a new instance for each test, so each one
 * gets its own scene, which Dispose ends. The reflection tests install a pipeline through
 * Uniforms, then add a camera and a plane, and read the results from the GlobalUniforms object
 * they were handed. The silhouette tests drive SilhouetteEffectSettings and read back the
 * materials of the renderers it looks after.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Graphics;
using Team = Vantor.Graphics.SilhouetteEffectSettings.SilhouetteColor;

namespace Graphics.Tests.Vantor.Graphics;

public sealed class SceneLooksTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Installs a pipeline whose uniforms all start at zero, so that a non-zero value proves a
    /// write. The tests read entries by position: matrix 0 is the view, vector 1 the plane and
    /// vector 2 the parameters. "_Other" comes first to show that entries are matched by ID and not
    /// by place.
    /// </summary>
    private static GlobalUniforms Uniforms()
    {
        var uniforms = new GlobalUniforms
        {
            MatrixValues = [new(ReflectionPlane.ReflectionViewID, Matrix4x4.Zero)],
            VectorValues = [new("_Other", Vector4.Zero), new(ReflectionPlane.ReflectionPlaneID, Vector4.Zero), new(ReflectionPlane.ReflectionParamsID, Vector4.Zero)],
        };
        var asset = StageScene.Pipeline(StageScene.ForwardConfig());
        asset.GlobalUniforms = uniforms;
        GraphicsSettings.RenderPipelineAsset = asset;
        return uniforms;
    }

    /// <summary>
    /// The object stays inactive until position, rotation, fade and alpha are set, so the component
    /// first becomes active with its final values. Tests that read the uniforms without running a
    /// frame rely on the write that this activation causes.
    /// </summary>
    private static ReflectionPlane Plane(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("floor");
        o.SetActive(false);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var plane = o.AddComponent<ReflectionPlane>();
        (plane.fade, plane.alpha) = (0.5f, 0.8f);
        o.SetActive(true);
        return plane;
    }

    private static Camera MainCamera(Vector3 position)
    {
        var o = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void The_floor_mirrors_the_main_camera_below_it_looking_down_negative_z()
    {
        var uniforms = Uniforms();
        MainCamera(new Vector3(0, 2, -5));
        Plane(Vector3.Zero, Quaternion.Identity);

        var view = uniforms.MatrixValues[0].Value;
        // The camera at (0, 2, -5) mirrored in the floor y = 0 stands at (0, -2, -5), which the
        // view must map to the origin. The point (0, -2, 0) lies 5 units in front of it and so
        // lands at z = -5.
        var eye = view * new Vector4(0, -2, -5, 1);
        var ahead = view * new Vector4(0, -2, 0, 1);
        Assert.True(eye.X * eye.X + eye.Y * eye.Y + eye.Z * eye.Z < 1e-8f, $"the mirrored eye maps to {eye}");
        Assert.Equal(-5, ahead.Z, 4);
        // The plane is stored as its normal and an offset: up is (0, 1, 0), and a floor through
        // the origin has offset 0.
        Assert.Equal(new Vector4(0, 1, 0, 0), uniforms.VectorValues[1].Value);
        Assert.Equal(new Vector4(0.5f, 0.8f, 0, 0), uniforms.VectorValues[2].Value);
        Assert.Equal(Vector4.Zero, uniforms.VectorValues[0].Value);
    }

    [Fact]
    public void A_plane_facing_z_at_the_origin_is_the_equation_0_0_1_0_and_follows_when_moved()
    {
        var uniforms = Uniforms();
        MainCamera(new Vector3(0, 2, -5));
        // A turn of 90 degrees about x takes the plane's up axis to +z. The rounding below removes
        // the small error this rotation leaves.
        var plane = Plane(Vector3.Zero, Quaternion.Euler(90, 0, 0));
        var p = uniforms.VectorValues[1].Value;
        Assert.Equal((0f, 0f, 1f, 0f), (MathF.Round(p.X, 5), MathF.Round(p.Y, 5), MathF.Round(p.Z, 5), MathF.Round(p.W, 5)));

        // Points on the plane satisfy normal · point + w = 0, so at z = 3 with normal (0, 0, 1) w
        // becomes -3. The move shows up only once a frame has run.
        plane.SceneObject.Transform.Position = new Vector3(0, 0, 3);
        Host.Current.RunFrame(0.016f);
        Assert.Equal(-3, uniforms.VectorValues[1].Value.W, 4);
    }

    [Fact]
    public void Without_a_main_camera_or_with_another_pipeline_nothing_is_written()
    {
        var uniforms = Uniforms();
        var untagged = new SceneObject("side camera").AddComponent<Camera>();
        var first = Plane(Vector3.Zero, Quaternion.Identity);
        Host.Current.RunFrame(0.016f);
        Assert.Equal(Matrix4x4.Zero, uniforms.MatrixValues[0].Value);

        // The first plane goes and the pipeline is cleared before the camera gets the main tag.
        // From here on a main camera exists, so the missing pipeline alone must hold back the
        // write.
        PlayhostObject.Destroy(first.SceneObject);
        GraphicsSettings.RenderPipelineAsset = null;
        untagged.SceneObject.Tag = Camera.MainCameraTag;
        Plane(Vector3.Zero, Quaternion.Identity);
        Host.Current.RunFrame(0.016f);
        Assert.Equal(Matrix4x4.Zero, uniforms.MatrixValues[0].Value);
    }

    [Fact]
    public void Stencil_keys_cycle_through_2_to_63_and_skip_the_gem_key()
    {
        var unit = new SceneObject("unit").AddComponent<SilhouetteEffectSettings>();
        // Keys 2 to 63 make 62 values, so the 63rd call must return the first key again. Sorting
        // the first 62 keeps the test independent of the key at which the cycle starts.
        var keys = Enumerable.Range(0, 63).Select(_ => unit.GenUniqueStencilMask()).ToList();
        Assert.Equal(Enumerable.Range(2, 62), keys.Take(62).Order());
        Assert.Equal(keys[0], keys[62]);
    }

    [Theory]
    [InlineData(Team.Self, 2050, 0.25f)]
    [InlineData(Team.Friend, 2051, 0.21f)]
    [InlineData(Team.Enemy, 2052, 1.0f)]
    public void A_unit_takes_its_teams_queue_colour_and_a_key_the_cube_shares(Team team, int queue, float red)
    {
        var unit = new SceneObject("unit");
        var body = unit.AddComponent<MeshRenderer>();
        body.SharedMaterial = new Material(BuiltInShaderDefinitions.Lit);
        var cube = new SceneObject("cube");
        cube.Transform.SetParent(unit.Transform);
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.SharedMaterial = new Material(BuiltInShaderDefinitions.Silhouette);
        var settings = unit.AddComponent<SilhouetteEffectSettings>();
        // The cube renderer must be known before the colour is set, because setting the colour is
        // what passes colour and key on to its material.
        settings.CubeRenderer = cubeRenderer;

        settings.Color = team;

        var m = body.SharedMaterial;
        Assert.Equal([body], settings.Renderers);
        // The queue offset counts up from 2050, so Self, Friend and Enemy give 0, 1 and 2.
        Assert.Equal((queue, red, settings.StencilMask, queue - 2050), (m.RenderQueue, m.GetColor("_Color").R, m.GetInt("_StencilKey"), m.GetInt("_QueueOffset")));
        Assert.Equal((red, settings.StencilMask), (cubeRenderer.SharedMaterial!.GetColor("_Color").R, cubeRenderer.SharedMaterial.GetInt("_StencilKey")));

        // UpdateRenderers adds to the list without emptying it, so body is now listed twice. The
        // cube's renderer stays out of the list although it is a child of the unit.
        settings.UpdateRenderers();
        Assert.Equal([body, body], settings.Renderers);
    }

    [Fact]
    public void Gems_over_the_unit_take_the_gem_key_a_not_equal_test_and_no_mask_pass()
    {
        var unit = new SceneObject("unit");
        var body = unit.AddComponent<MeshRenderer>();
        body.SharedMaterial = new Material(BuiltInShaderDefinitions.Lit);
        var settings = unit.AddComponent<SilhouetteEffectSettings>();
        settings.UpdateRenderers();

        settings.RenderGemsOverRenderers(true);
        var m = body.SharedMaterial;
        // Key 1 is the gem key, which the units' own range of 2 to 63 leaves free. Switching gems
        // off must bring back all three values: the unit's key, comparison 8 and the mask pass.
        Assert.Equal((1, 6, false), (m.GetInt("_StencilKey"), m.GetInt("_StencilComp"), m.GetShaderPassEnabled(BuiltInShaderDefinitions.StencilMaskPass)));

        settings.RenderGemsOverRenderers(false);
        Assert.Equal((settings.StencilMask, 8, true), (m.GetInt("_StencilKey"), m.GetInt("_StencilComp"), m.GetShaderPassEnabled(BuiltInShaderDefinitions.StencilMaskPass)));
        Assert.InRange(settings.StencilMask, 2, 63);
    }

    [Fact]
    public void Configurations_are_found_by_tag_and_first_only_in_our_pipeline()
    {
        var main = StageScene.ForwardConfig();
        var side = StageScene.ForwardConfig(c => c.CameraTag = "Minimap");
        GraphicsSettings.RenderPipelineAsset = StageScene.Pipeline(main, side);
        // An unknown tag gives null and does not fall back to the first configuration.
        Assert.Equal((main, side, main, null), (QorRenderUtils.GetFirstConfigAsset(), QorRenderUtils.GetConfigAssetByCameraTag("Minimap"),
            QorRenderUtils.GetConfigAssetForMainCamera(), QorRenderUtils.GetConfigAssetByCameraTag("Nothing")));

        GraphicsSettings.RenderPipelineAsset = StageScene.Pipeline();
        Assert.Null(QorRenderUtils.GetFirstConfigAsset());
    }
}
