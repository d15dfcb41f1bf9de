using Playhost;
using Playhost.Rendering;

namespace Platform.Tests.Playhost.Rendering;

/// <summary>The order a renderer draw takes its renderers in, and the lights each renderer is given by culling.</summary>
public sealed class DrawOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ScriptableRenderContext _context = new(new RecordingRenderBackend());
    private readonly Camera _camera;
    private CullingResults? _culled;

    public DrawOrderTests()
    {
        Screen.SetSize(320, 180);
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.Orthographic = false;
        _camera.SceneObject.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        _context.DiscardPending();
        _host.Dispose();
    }

    // Renderers along the view axis (distance from the camera in brackets): a [10.1] and b [10] share material m1,
    // c [12] has m2, d [14] has m1 in queue 2450, e [11] has m2 on sorting layer 1. Opaque order: layer, queue, front
    // to back in quarter units, material, then creation order; transparent: layer, queue, back to front; none: creation.
    [Theory]
    [InlineData(SortingCriteria.CommonOpaque, "a b c d e")]
    [InlineData(SortingCriteria.CommonTransparent, "c a b d e")]
    [InlineData(SortingCriteria.QuantizedFrontToBack, "a b e c d")]
    [InlineData(SortingCriteria.BackToFront, "d c e a b")]
    [InlineData(SortingCriteria.None, "a b c d e")]
    public void Renderers_draw_in_the_order_of_the_sorting_criteria(SortingCriteria criteria, string expected)
    {
        var m1 = new Material(BuiltInShaderDefinitions.Lit);
        var m2 = new Material(BuiltInShaderDefinitions.Lit);
        var deep = new Material(BuiltInShaderDefinitions.Lit) { RenderQueue = 2450 };
        Cube("a", 0.1f, m1);
        Cube("b", 0, m1);
        Cube("c", 2, m2);
        Cube("d", 4, deep);
        Cube("e", 1, m2).SortingLayer = 1;

        Assert.Equal(expected, string.Join(' ', Draw(criteria).Select(i => i.Renderer.SceneObject.Name)));
    }

    // Lights at 1 to 10 units beside a unit cube, one of them too short to reach it: the cube keeps the eight nearest
    // that reach it, nearest first, as indices of the visible lights.
    [Fact]
    public void A_renderer_is_given_its_eight_nearest_lights_that_reach_it()
    {
        Cube("cube", 0, new Material(BuiltInShaderDefinitions.Lit));
        float[] distances = [7, 2, 9, 4, 1.5f, 10, 3, 6, 5, 8];
        foreach (var d in distances)
        {
            var o = new SceneObject("lamp " + d);
            o.Transform.Position = new Vector3(0.5f + d, 0, 0);
            var light = o.AddComponent<Light>();
            light.Range = d == 3 ? 2.5f : 20;
        }

        var items = Draw(SortingCriteria.None);

        var visible = _culled!.VisibleLights.ToArray();
        var lights = items[0].Lights;
        var names = Enumerable.Range(0, lights.Count).Select(k => visible[lights.Indices[k]].Light.SceneObject.Name);
        Assert.Equal(["lamp 1.5", "lamp 2", "lamp 4", "lamp 5", "lamp 6", "lamp 7", "lamp 8", "lamp 9"], names);
    }

    private MeshRenderer Cube(string name, float z, Material material)
    {
        var renderer = Primitives.Create(PrimitiveType.Cube, name, material);
        renderer.SceneObject.Transform.Position = new Vector3(0, 0, z);
        return renderer;
    }

    private DrawItem[] Draw(SortingCriteria criteria)
    {
        Assert.True(_camera.TryGetCullingParameters(out var parameters));
        _culled = _context.Cull(ref parameters);
        var drawing = new DrawingSettings(new ShaderTagId(BuiltInShaderDefinitions.ForwardPass), new SortingSettings(_camera) { Criteria = criteria });
        var filtering = new FilteringSettings(RenderQueueRange.Opaque);
        _context.DrawRenderers(_culled, ref drawing, ref filtering);
        ref readonly var op = ref _context.Pending.Ops[^1];
        return _context.Pending.Items(op).ToArray();
    }
}
