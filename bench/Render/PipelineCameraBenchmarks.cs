using BenchmarkDotNet.Attributes;
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Bench.Render;

/// <summary>
/// One camera through the render pipeline's three phases (cull, resolve, then initialise, render and discard every
/// stage, recorded and submitted to a backend that keeps nothing) over a field of lit cubes and 8 point lights,
/// beside a bare loop that frustum-tests the same renderers and sorts the visible ones front to back by material.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PipelineCameraBenchmarks
{
    private readonly Plane[] _planes = new Plane[6];
    private Pipeline _pipeline = null!;
    private ScriptableRenderContext _context = null!;
    private Camera _camera = null!;
    private MeshRenderer[] _renderers = [];
    private int[] _materialKeys = [];
    private Visible[] _visible = [];

    [Params(1000, 5000)]
    public int Renderers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        Screen.SetSize(1280, 720);
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 12, -40);
        cameraObject.Transform.Rotation = Quaternion.Euler(15, 0, 0);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.FieldOfView = 60;

        // Four materials; the field reaches past the frustum on every side, so culling has work to do.
        var materials = new Material[4];
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(BuiltInShaderDefinitions.Lit);
            materials[i].SetColor("_BaseColor", new Color(0.2f * i, 0.5f, 0.8f, 1));
        }

        var random = new Random(7);
        _renderers = new MeshRenderer[Renderers];
        _materialKeys = new int[Renderers];
        for (var i = 0; i < Renderers; i++)
        {
            var key = random.Next(materials.Length);
            var renderer = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, "shape", materials[key]);
            renderer.SceneObject.Transform.Position = new Vector3(random.Next(-120, 120), random.Next(0, 6), random.Next(-50, 150));
            _renderers[i] = renderer;
            _materialKeys[i] = key;
        }

        for (var i = 0; i < 8; i++)
        {
            var o = new SceneObject("lamp");
            o.Transform.Position = new Vector3(-35 + (10 * i), 3, 10 + (5 * i));
            var light = o.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 15;
        }

        _pipeline = new Pipeline(BenchPipeline.Forward(lightsCount: 8));
        _context = new ScriptableRenderContext(new RecordingRenderBackend { Keep = false });
        _visible = new Visible[Renderers];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pipeline.Dispose();
        BenchHost.Close();
    }

    [Benchmark(Baseline = true)]
    public int FrustumTestAndSort()
    {
        GeometryUtility.CalculateFrustumPlanes(_camera.ProjectionMatrix * _camera.WorldToCameraMatrix, _planes);
        var eye = _camera.SceneObject.Transform.Position;
        var count = 0;
        for (var i = 0; i < _renderers.Length; i++)
        {
            var bounds = _renderers[i].Bounds;
            if (GeometryUtility.TestPlanesAABB(_planes, bounds))
            {
                _visible[count++] = new Visible((bounds.Center - eye).Magnitude, _materialKeys[i], i);
            }
        }

        _visible.AsSpan(0, count).Sort();
        return count;
    }

    [Benchmark]
    public int CameraThreePhases()
    {
        _pipeline.RenderCamera(_context, _camera);
        return _context.Pending.Count;
    }

    // The pipeline's opaque order: front to back in quarter units, then by material, then a fixed order.
    private readonly record struct Visible(float Distance, int Material, int Index) : IComparable<Visible>
    {
        public int CompareTo(Visible b)
        {
            var c = MathF.Floor(Distance * 4).CompareTo(MathF.Floor(b.Distance * 4));
            if (c != 0)
            {
                return c;
            }

            c = Material.CompareTo(b.Material);
            return c != 0 ? c : Index.CompareTo(b.Index);
        }
    }
}
