using BenchmarkDotNet.Attributes;
using Playhost;
using Vantor.UI;

namespace Bench.Art;

/// <summary>
/// The image mesh builder rebuilding a quad, a nine-slice and a radial 360° fill into its shared buffers and
/// handing each to its renderer, beside the host's plain image (gathering the canvas list of one image, which is
/// what the host does for it each frame).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class ImageMeshBenchmarks
{
    private readonly DrawList _world = new();
    private readonly DrawList _canvas = new();
    private ImageMesh _quad = null!;
    private ImageMesh _sliced = null!;
    private ImageMesh _radial = null!;
    private float _amount = 0.1f;

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        var page = Texture.Create("page", 64, 64);
        var canvas = Canvas.Create("canvas");
        _quad = Image(canvas, "quad", Sprite.Create(page));
        _sliced = Image(canvas, "sliced", Sprite.Create(page, border: new Vector4(12, 12, 12, 12)));
        _sliced.Type = ImageType.Sliced;
        _radial = Image(canvas, "radial", Sprite.Create(page));
        _radial.Type = ImageType.Filled;
        _radial.FillMethod = FillMethod.Radial360;
        var plainCanvas = Canvas.Create("plain canvas");
        var plain = RectTransform.Create("plain", plainCanvas.SceneObject.Transform).SceneObject.AddComponent<Image>();
        plain.Sprite = Sprite.Create(page);
        // Only the plain canvas is gathered; the meshes' canvas is switched off once they exist.
        Quad();
        Sliced();
        Radial();
        canvas.SceneObject.IsActive = false;
        PlainImageQuad();
    }

    [Benchmark(Baseline = true)]
    public int PlainImageQuad()
    {
        SceneDraw.Collect(_world, _canvas);
        return _canvas.Count;
    }

    [Benchmark]
    public int Quad()
    {
        _quad.UpdateGeometry();
        return _quad.CanvasRenderer.Mesh.VertexCount;
    }

    [Benchmark]
    public int Sliced()
    {
        _sliced.UpdateGeometry();
        return _sliced.CanvasRenderer.Mesh.VertexCount;
    }

    [Benchmark]
    public int Radial()
    {
        // A turning clock: the share moves every rebuild, so the triangle count changes too.
        _amount = _amount >= 0.95f ? 0.05f : _amount + 0.013f;
        _radial.FillAmount = _amount;
        _radial.UpdateGeometry();
        return _radial.CanvasRenderer.Mesh.VertexCount;
    }

    private static ImageMesh Image(Canvas canvas, string name, Sprite sprite)
    {
        var rect = RectTransform.Create(name, canvas.SceneObject.Transform);
        rect.SizeDelta = new Vector2(120, 40);
        var image = rect.SceneObject.AddComponent<ImageMesh>();
        image.Sprite = sprite;
        return image;
    }
}

/// <summary>The art bake of the whole sample catalog, as the game runs it at start-up.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ArtBakeBenchmarks
{
    private (Vantor.Content.Art.ItemArt[] Items, Vantor.Content.Art.EffectArt[] Effects, string[] Emoji) _inputs;
    private Vantor.Content.Art.LobbyArt _lobby = Vantor.Content.Art.LobbyArt.None;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = (Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load();
        _inputs = Vantor.Game.GameArt.Inputs(catalog);
        _lobby = Vantor.Game.GameArt.LobbyInputs(catalog);
    }

    [Benchmark]
    public int Bake() => Vantor.Content.Art.BakedArt.Bake(_inputs.Items, _inputs.Effects, _inputs.Emoji, _lobby).Items.Count;
}
