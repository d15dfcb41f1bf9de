using Playhost;
using QorRender;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

/// <summary>Small lit scenes and pipeline assets for the frames the desktop host draws through the render pipeline.</summary>
internal static class PipelineScenes
{
    /// <summary>A pipeline of one forward configuration for the main camera, changed as the test needs.</summary>
    public static PipelineAsset Pipeline(Action<ConfigAsset>? change = null)
    {
        var config = DataAsset.CreateInstance<ConfigAsset>();
        config.Name = "main";
        config.ShaderTag = BuiltInShaderDefinitions.ForwardPass;
        config.MsaaCount = MsaaCount.None;
        config.LightsCount = 8;
        config.SetShaders(BuiltInShaderDefinitions.Blit, BuiltInShaderDefinitions.DeferredLights, null);
        change?.Invoke(config);
        var asset = DataAsset.CreateInstance<PipelineAsset>();
        asset.Name = "pipeline";
        asset.ConfigAssets = [config];
        return asset;
    }

    public static void Deferred(ConfigAsset config)
    {
        config.ShadingType = ShadingType.Deferred;
        config.ShaderTag = BuiltInShaderDefinitions.GBufferPass;
    }

    /// <summary>A perspective main camera at a place, turned by Euler angles in degrees.</summary>
    public static Camera Camera(Vector3 position, Vector3 angles)
    {
        var o = new SceneObject("camera") { Tag = Playhost.Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.Euler(angles.X, angles.Y, angles.Z);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1);
        return camera;
    }

    public static MeshRenderer Shape(PrimitiveType type, Vector3 position, float scale, Color color, float yaw = 0)
    {
        var renderer = Primitives.Create(type, type.ToString(), Lit(color));
        var t = renderer.SceneObject.Transform;
        t.Position = position;
        t.LocalScale = new Vector3(scale, scale, scale);
        t.Rotation = Quaternion.Euler(0, yaw, 0);
        return renderer;
    }

    public static Material Lit(Color color)
    {
        var material = new Material(BuiltInShaderDefinitions.Lit);
        material.SetColor("_BaseColor", color);
        return material;
    }

    public static Light Light(LightType type, Vector3 position, Vector3 angles, Color color, float intensity, float range = 10)
    {
        var o = new SceneObject(type + " light");
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.Euler(angles.X, angles.Y, angles.Z);
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>
    /// The stage: a grey floor, a red cube turned 45° and a blue sphere under a sun from the right and an orange lamp
    /// on the left, seen from the front and a little above, before the gradient sky.
    /// </summary>
    public static (Camera Camera, MeshRenderer Cube) Stage()
    {
        var camera = Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
        var floor = Shape(PrimitiveType.Plane, Vector3.Zero, 1, new Color(0.55f, 0.55f, 0.55f, 1));
        floor.SceneObject.Transform.LocalScale = new Vector3(0.8f, 1, 0.8f);
        var cube = Shape(PrimitiveType.Cube, new Vector3(-0.9f, 0.75f, 0), 1.5f, new Color(0.8f, 0.25f, 0.2f, 1), yaw: 45);
        Shape(PrimitiveType.Sphere, new Vector3(1.3f, 0.7f, -0.3f), 1.4f, new Color(0.25f, 0.45f, 0.85f, 1));
        Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(35, -70, 0), Color.White, 1);
        Light(LightType.Point, new Vector3(-2.6f, 1.2f, -1.2f), Vector3.Zero, new Color(1, 0.6f, 0.2f, 1), 2, 4);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.22f, 1);
        RenderSettings.Skybox = new Material(BuiltInShaderDefinitions.GradientSkybox);
        camera.ClearFlags = CameraClearFlags.Skybox;
        return (camera, cube);
    }

    /// <summary>The pixel (top row first) that shows a world point.</summary>
    public static (int X, int Y) Pixel(Camera camera, Vector3 world, int height)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, height - 1 - (int)s.Y);
    }

    public static int Brightness(XColor c) => c.R + c.G + c.B;
}
