/*
 * Checks the name cache of ShaderUtils and its rebinding of materials after a shader is registered
 * again. Both tests register one name twice with different queues, which makes it visible which
 * registration a lookup or a material is using. Each test has its own HeadlessHost, and with it
 * its own shader registry.
 */
using Playhost;
using TQ.Common.Utils;

namespace Common.Tests.TQ.Common.Utils;

public sealed class ShaderUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static ShaderDefinition Definition(string name, int queue) => new(name, [new ShaderPass("Forward")], queue);

    [Fact]
    public void A_shader_found_by_name_is_kept_until_the_cache_is_cleared_and_one_not_found_is_not_kept()
    {
        var first = Shader.Register(Definition("Lit", 2000));
        Assert.Null(ShaderUtils.GetShaderByName("Late"));
        Assert.Same(first, ShaderUtils.GetShaderByName("Lit"));

        // Registering the name again does not touch the cache: lookups return the first shader
        // until ClearCache.
        var second = Shader.Register(Definition("Lit", 2450));
        var late = Shader.Register(Definition("Late", 2000));

        Assert.Same(first, ShaderUtils.GetShaderByName("Lit"));
        // The earlier failed lookup of "Late" was not remembered, or this would still be null.
        Assert.Same(late, ShaderUtils.GetShaderByName("Late"));
        ShaderUtils.ClearCache();
        Assert.Same(second, ShaderUtils.GetShaderByName("Lit"));

        // Another host's registry is its own: the cache of this one does not answer there.
        using (new HeadlessHost())
        {
            Assert.Null(ShaderUtils.GetShaderByName("Lit"));
        }
    }

    [Fact]
    public void Reloading_an_object_rebinds_every_renderers_materials_below_it_and_keeps_their_queues()
    {
        Shader.Register(Definition("Lit", 2000));
        // An explicit queue must survive the reload, while the next material, which sets none,
        // takes its queue from the shader.
        var own = new Material("Lit") { RenderQueue = 3100 };
        var derived = new Material("Lit");
        var unnamed = new Material();
        var unknown = new Material("Missing") { RenderQueue = 2500 };
        var root = new SceneObject("root");
        root.AddComponent<MeshRenderer>().SharedMaterials = [own, null, unnamed];
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // An inactive child must be reached as well, so the search cannot stop at active objects.
        child.SetActive(false);
        child.AddComponent<MeshRenderer>().SharedMaterials = [derived, unknown];

        Shader.Register(Definition("Lit", 2450));
        ShaderUtils.ReloadShaders(root);

        Assert.Equal(("Lit", 3100), (own.Shader?.Name, own.RenderQueue));
        // No queue was set here, so it moves from 2000 to the 2450 of the second registration.
        Assert.Equal(("Lit", 2450), (derived.Shader?.Name, derived.RenderQueue));
        Assert.Equal((string.Empty, 2000), (unnamed.ShaderName, unnamed.RenderQueue));
        Assert.Equal(("Missing", 2500), (unknown.ShaderName, unknown.RenderQueue));

        // Re-bound, a material keeps the queue it had then; one that was not follows its shader.
        var apart = new Material("Lit");
        Shader.Register(Definition("Lit", 2600));
        Assert.Equal((2450, 2600), (derived.RenderQueue, apart.RenderQueue));
    }
}
