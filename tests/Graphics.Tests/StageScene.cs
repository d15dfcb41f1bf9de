using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests;

/// <summary>
/// A small lit scene and a pipeline drawn headless: every submitted op becomes a line of text. It makes a host of its
/// own, so the scene, the clocks, the shader state and the pipeline are the test's alone.
/// </summary>
internal sealed class StageScene : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StageScene()
    {
        Screen.SetSize(320, 180);
        Context = new ScriptableRenderContext(Backend);
    }

    public RecordingRenderBackend Backend { get; } = new();

    public ScriptableRenderContext Context { get; }

    public Camera? Camera { get; private set; }

    public static ConfigAsset ForwardConfig(Action<ConfigAsset>? change = null)
    {
        var config = DataAsset.CreateInstance<ConfigAsset>();
        config.Name = "main";
        config.ShaderTag = BuiltInShaderDefinitions.ForwardPass;
        config.MsaaCount = MsaaCount.None;
        config.LightsCount = 2;
        config.SetShaders(BuiltInShaderDefinitions.Blit, BuiltInShaderDefinitions.DeferredLights, null);
        change?.Invoke(config);
        return config;
    }

    public static PipelineAsset Pipeline(params ConfigAsset[] configs)
    {
        var asset = DataAsset.CreateInstance<PipelineAsset>();
        asset.Name = "pipeline";
        asset.ConfigAssets = configs;
        return asset;
    }

    /// <summary>A perspective main camera at (0, 2, −6) looking at the origin, a cube, a floor, a sun and a lamp.</summary>
    public StageScene Build(bool withCamera = true)
    {
        Time.TimeScale = 1;
        if (withCamera)
        {
            var o = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            o.Transform.Position = new Vector3(0, 2, -6);
            o.Transform.Rotation = Quaternion.Euler(15, 0, 0);
            Camera = o.AddComponent<Camera>();
            Camera.Orthographic = false;
            Camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        }

        var lit = new Material(BuiltInShaderDefinitions.Lit);
        Primitives.Create(PrimitiveType.Cube, "cube", lit).SceneObject.Transform.Position = new Vector3(0, 0.5f, 0);
        var floor = Primitives.Create(PrimitiveType.Plane, "floor", lit);
        floor.SceneObject.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        AddLight("sun", LightType.Directional, new Vector3(0, 5, 0), Quaternion.Euler(50, 30, 0));
        AddLight("lamp", LightType.Point, new Vector3(1.5f, 1, -1), Quaternion.Identity).Range = 10;
        return this;
    }

    public static Light AddLight(string name, LightType type, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var light = o.AddComponent<Light>();
        light.Type = type;
        return light;
    }

    /// <summary>One frame through the active pipeline after a step of half a second; the lines it submitted.</summary>
    public List<string> Frame(PipelineAsset asset)
    {
        GraphicsSettings.RenderPipelineAsset = asset;
        Host.Current.RunFrame(0.5f);
        Backend.Lines.Clear();
        RenderPipelineManager.RenderFrame(Context);
        return [.. Backend.Lines];
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>
/// Recorded work against listings in Golden/. A missing listing is written from the lines recorded now (into the
/// test output folder, for a person to read and copy in) and the test fails, so a listing is never taken silently.
/// </summary>
internal static class GoldenListing
{
    public static void AssertMatches(string name, IReadOnlyList<string> lines)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Golden", name);
        if (!File.Exists(path))
        {
            var written = Path.Combine(AppContext.BaseDirectory, "new-" + name);
            File.WriteAllLines(written, lines);
            Assert.Fail($"No listing '{name}'; the lines recorded now are at {written}.");
        }

        Assert.Equal(File.ReadAllLines(path), lines);
    }
}
