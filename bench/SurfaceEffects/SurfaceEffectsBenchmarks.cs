/*
 * Compares stepping effect managers with writing the shader floats by hand. Setup makes ten effect
 * settings, then 50 objects with a mesh, an effects renderer and a manager, and 50 with only a
 * mesh and a property block. PlainFrame writes through the property ids resolved in Setup and
 * ManagerFrame steps the managers; both advance by Dt a call.
 */
using BenchmarkDotNet.Attributes;
using Playhost;
using TQ.SurfaceEffects;

namespace Bench.SurfaceEffects;

/// <summary>
/// The frame step of 50 surface-effect managers with 10 looping, fading instances each (each instance feeds its
/// progress to a float of its own), against a plain loop writing the same 500 values into the same property blocks
/// and handing each block to its renderer.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SurfaceEffectsBenchmarks
{
    private const int Managers = 50;
    private const int Instances = 10;
    private const float Dt = 1 / 60f;

    private readonly List<SurfaceEffectsManager> _managers = [];
    private readonly List<(MeshRenderer Renderer, MaterialPropertyBlock Block)> _plain = [];
    private readonly int[] _ids = new int[Instances];
    private float _progress;

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        var db = DataAsset.CreateInstance<global::SurfaceEffects.EffectDatabase>();
        db.Effects = new EffectScriptableSettings[Instances];
        for (var i = 0; i < Instances; i++)
        {
            // Fade-in times run from 0.5 for effect 0 to 1.4 for effect 9, and each effect has a
            // shader property of its own.
            var s = DataAsset.CreateInstance<EffectScriptableSettings>();
            (s.Id, s.FadeInTime, s.Loop, s.ShaderProperty) = ("fx" + i, 0.5f + (0.1f * i), true, "_Fx" + i);
            db.Effects[i] = s;
            _ids[i] = Shader.PropertyToID(s.ShaderProperty);
        }

        for (var m = 0; m < Managers; m++)
        {
            var o = new SceneObject("unit " + m);
            // The object stays inactive until the manager has its database and renderer and its
            // AutoUpdate is off, so activation finds it configured; PlayEffect comes only after
            // that.
            o.SetActive(false);
            var mesh = o.AddComponent<MeshRenderer>();
            mesh.SharedMaterials = [new Material(BuiltInShaderDefinitions.Lit)];
            var renderer = o.AddComponent<SurfaceEffectsRenderer>();
            renderer.Renderers = [mesh];
            var manager = o.AddComponent<SurfaceEffectsManager>();
            (manager.EffectDb, manager.Renderer, manager.AutoUpdate) = (db, renderer, false);
            o.SetActive(true);
            foreach (var s in db.Effects)
            {
                manager.PlayEffect(s.Id);
            }

            _managers.Add(manager);

            var plainObject = new SceneObject("plain " + m);
            var plainMesh = plainObject.AddComponent<MeshRenderer>();
            var block = new MaterialPropertyBlock();
            plainMesh.SetPropertyBlock(block);
            _plain.Add((plainMesh, block));
        }

        // One frame of each side runs here, so first-call work falls outside the measurement.
        PlainFrame();
        ManagerFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchHost.Close();

    [Benchmark(Baseline = true)]
    public float PlainFrame()
    {
        // Stays in [0, 1): 0.99 plus 1/60 gives about 1.007, which wraps to about 0.007.
        _progress = (_progress + Dt) % 1;
        foreach (var (renderer, block) in _plain)
        {
            for (var i = 0; i < Instances; i++)
            {
                block.SetFloat(_ids[i], _progress);
            }

            renderer.SetPropertyBlock(block);
        }

        return _progress;
    }

    [Benchmark]
    public int ManagerFrame()
    {
        foreach (var manager in _managers)
        {
            // AutoUpdate is off, so this call is what advances the effects.
            manager.ForceUpdate(Dt);
        }

        return _managers.Count;
    }
}
