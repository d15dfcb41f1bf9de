using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Our programs of shader passes, one per keyword set (as <c>#define</c>s, only the keywords the pass declares) and
/// target layout, compiled once and cached. GL compiles on a program's first draw, so a new variant is drawn once,
/// degenerate, into a scratch target: a variant that fails is known before the frame binds its targets, draws
/// nothing and is logged once.
/// </summary>
internal sealed class PipelinePrograms : IDisposable
{
    private const int MaxKeywords = 16;
    private readonly GraphicsDevice _device;
    private readonly Action<string, Exception> _report;
    private readonly Dictionary<Shader, PassVariants?[]> _byShader = new(ReferenceEqualityComparer.Instance);
    private readonly List<PassVariants> _all = [];
    private readonly RenderTargetBinding[][] _saved = [.. Enumerable.Range(0, 9).Select(n => new RenderTargetBinding[n])];
    private RenderTarget2D? _scratch;
    private VertexBuffer? _degenerate;

    public PipelinePrograms(GraphicsDevice device, Action<string, Exception> report)
    {
        _device = device;
        _report = report;
    }

    /// <summary>The variants of a shader's pass, or null when this host has no program for it.</summary>
    public PassVariants? Of(Shader shader, int pass)
    {
        if (!_byShader.TryGetValue(shader, out var passes))
        {
            passes = new PassVariants?[shader.PassCount];
            for (var i = 0; i < passes.Length; i++)
            {
                if (PipelineShaders.For(shader.Name, i) is { } definition)
                {
                    passes[i] = new PassVariants(definition, shader.Definition.Passes[i]);
                    _all.Add(passes[i]!);
                }
            }

            _byShader.Add(shader, passes);
        }

        return (uint)pass < (uint)passes.Length ? passes[pass] : null;
    }

    /// <summary>True once the variant was compiled (or failed to): getting it costs nothing more.</summary>
    public static bool IsTried(PassVariants variants, int mask, bool depthTarget) => variants.Tried[(mask << 1) | (depthTarget ? 1 : 0)];

    /// <summary>The variant for a keyword mask and layout: compiled (and tried) now if it never was; null if it failed.</summary>
    public Program? Get(PassVariants variants, int mask, bool depthTarget)
    {
        var slot = (mask << 1) | (depthTarget ? 1 : 0);
        if (variants.Tried[slot])
        {
            return variants.Compiled[slot];
        }

        variants.Tried[slot] = true;
        Program? program = null;
        try
        {
            var defines = new List<string>();
            for (var i = 0; i < variants.Pass.Keywords.Count && i < MaxKeywords; i++)
            {
                if ((mask & (1 << i)) != 0)
                {
                    defines.Add(variants.Pass.Keywords[i]);
                }
            }

            var effect = new Effect(_device, ProgramPacker.Pack(variants.Definition, defines, depthTarget)) { Name = variants.Definition.Name };
            program = new Program(variants.Definition, effect);
            Probe(program);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            program?.Effect.Dispose();
            program = null;
            var name = variants.Definition.Name + " [" + string.Join(' ', Keywords(variants.Pass, mask)) + (depthTarget ? "] with depth" : "]");
            _report(name, new ShaderCompileException($"Program {name} failed to compile or link and draws nothing: {e.Message}", e));
        }

        variants.Compiled[slot] = program;
        return program;
    }

    /// <summary>Keywords past this many in a pass are never defined.</summary>
    public static int KeywordLimit => MaxKeywords;

    public void Dispose()
    {
        foreach (var variants in _all)
        {
            foreach (var program in variants.Compiled)
            {
                program?.Effect.Dispose();
            }
        }

        _all.Clear();
        _byShader.Clear();
        _scratch?.Dispose();
        _degenerate?.Dispose();
    }

    private static IEnumerable<string> Keywords(ShaderPass pass, int mask) =>
        pass.Keywords.Where((_, i) => i < MaxKeywords && (mask & (1 << i)) != 0);

    // One degenerate triangle into a scratch target: compiles and links without drawing a pixel. What was bound
    // (targets and viewport) is bound again.
    private void Probe(Program program)
    {
        _scratch ??= new RenderTarget2D(_device, 1, 1, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        if (_degenerate is null)
        {
            _degenerate = new VertexBuffer(_device, GpuMesh.Declaration, 3, BufferUsage.WriteOnly);
            _degenerate.SetData(new GpuMesh.Vertex[3]);
        }

        var count = _device.RenderTargetCount;
        var saved = _saved[count];
        _device.GetRenderTargets(saved);
        var viewport = _device.Viewport;
        try
        {
            _device.SetRenderTarget(_scratch);
            _device.SetVertexBuffer(_degenerate);
            foreach (var pass in program.Effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 1);
            }
        }
        finally
        {
            if (count == 0)
            {
                _device.SetRenderTarget(null);
            }
            else
            {
                _device.SetRenderTargets(saved);
            }

            _device.Viewport = viewport;
        }
    }

    /// <summary>The variants of one shader pass, by keyword mask and layout.</summary>
    public sealed class PassVariants
    {
        public PassVariants(ProgramDefinition definition, ShaderPass pass)
        {
            Definition = definition;
            Pass = pass;
            var slots = 2 << Math.Min(pass.Keywords.Count, MaxKeywords);
            Compiled = new Program?[slots];
            Tried = new bool[slots];
        }

        public ProgramDefinition Definition { get; }

        public ShaderPass Pass { get; }

        public Program?[] Compiled { get; }

        public bool[] Tried { get; }
    }
}

/// <summary>
/// A compiled variant: its effect and, per uniform, the parameter (looked up once), where its value came from last
/// and that source's version then, so a value that did not change is not set again.
/// </summary>
internal sealed class Program
{
    private static readonly int[] GlobalLightArrays =
    [
        Shader.PropertyToID("_AdditionalLightsPosition"), Shader.PropertyToID("_AdditionalLightsColor"),
        Shader.PropertyToID("_AdditionalLightsAttenuation"), Shader.PropertyToID("_AdditionalLightsSpotDir"),
    ];

    private readonly Uniform[] _uniforms;
    private readonly Sampler[] _samplers;
    private readonly int[] _lightArrays;
    private readonly int _lightsShadow = -1;
    private Playhost.Rendering.LightIndices _lights;
    private int _lightsVersion = -1;

    // Each host has its own global values: a version is only the same one of the same values.
    private ShaderValues? _lightsGlobals;
    private int _viewVersion;
    private bool _hasView;

    public Program(ProgramDefinition definition, Effect effect)
    {
        Effect = effect;
        _uniforms = new Uniform[definition.Uniforms.Count];
        ObjectToWorld = MatrixVP = EncodeSrgb = LightData = Viewport = -1;
        _lightArrays = [-1, -1, -1, -1];
        for (var i = 0; i < _uniforms.Length; i++)
        {
            var u = definition.Uniforms[i];
            _uniforms[i] = new Uniform(Shader.PropertyToID(u.Name), u.Kind, effect.Parameters[u.Name], u.Registers > 1 ? new XVector4[u.Registers] : null);
            switch (u.Name)
            {
                case PipelineShaders.BuiltIns.ObjectToWorld: ObjectToWorld = i; break;
                case PipelineShaders.BuiltIns.MatrixVP: MatrixVP = i; break;
                case PipelineShaders.BuiltIns.EncodeSrgb: EncodeSrgb = i; break;
                case PipelineShaders.BuiltIns.LightData: LightData = i; break;
                case PipelineShaders.BuiltIns.LightsPosition: _lightArrays[0] = i; break;
                case PipelineShaders.BuiltIns.LightsColor: _lightArrays[1] = i; break;
                case PipelineShaders.BuiltIns.LightsAttenuation: _lightArrays[2] = i; break;
                case PipelineShaders.BuiltIns.LightsSpotDir: _lightArrays[3] = i; break;
                case PipelineShaders.BuiltIns.Viewport: Viewport = i; break;
                case PipelineShaders.BuiltIns.LightsShadow: _lightsShadow = i; break;
            }
        }

        _samplers = new Sampler[definition.Samplers.Count];
        for (var i = 0; i < _samplers.Length; i++)
        {
            var name = definition.Samplers[i];
            var input = -1;
            for (var k = 0; k < definition.Samplers.Count && input < 0; k++)
            {
                input = name == PipelineShaders.SubpassInput(k) ? k : -1;
            }

            _samplers[i] = new Sampler(Shader.PropertyToID(name), effect.Parameters[name], input);
        }
    }

    public Effect Effect { get; }

    public int ObjectToWorld { get; }

    public int MatrixVP { get; }

    public int EncodeSrgb { get; }

    public int LightData { get; }


    public int Viewport { get; }

    public ReadOnlySpan<Sampler> Samplers => _samplers;

    /// <summary>The view-projection, set again only when the view changed since this program last drew.</summary>
    public void SetViewProjection(in Matrix4x4 m, int viewVersion)
    {
        if (MatrixVP >= 0 && (_viewVersion != viewVersion || !_hasView))
        {
            SetMatrix(MatrixVP, m);
            _viewVersion = viewVersion;
            _hasView = true;
        }
    }

    /// <summary>Sets a uniform the host computes per draw; the next values pass sets it from its source again.</summary>
    public void Set(int index, in Matrix4x4 m)
    {
        if (index >= 0)
        {
            SetMatrix(index, m);
            _uniforms[index].Source = null;
        }
    }

    public void Set(int index, Vector4 v)
    {
        if (index >= 0)
        {
            ref var u = ref _uniforms[index];
            if (u.Source is not null || u.Last != v)
            {
                u.Parameter.SetValue(new XVector4(v.X, v.Y, v.Z, v.W));
                u.Last = v;
                u.Source = null;
            }
        }
    }

    /// <summary>
    /// Of a renderer: its light count in y of the light data, and its lights' entries of the global additional-light
    /// arrays gathered in its order; skipped when the lights and the global values are as this program last had them.
    /// </summary>
    public void SetLights(in Playhost.Rendering.LightIndices lights)
    {
        Set(LightData, new Vector4(0, lights.Count, 1, 0));
        var globals = Shader.Globals;
        if (_lightArrays[0] < 0 || (ReferenceEquals(globals, _lightsGlobals) && globals.Version == _lightsVersion && Same(lights, _lights)))
        {
            return;
        }

        _lightsVersion = globals.Version;
        _lightsGlobals = globals;
        _lights = lights;
        for (var a = 0; a < _lightArrays.Length; a++)
        {
            if (_lightArrays[a] < 0)
            {
                continue;
            }

            ref var u = ref _uniforms[_lightArrays[a]];
            var source = globals.GetVectorArray(GlobalLightArrays[a]);
            var rows = u.Rows!;
            for (var k = 0; k < lights.Count && k < rows.Length; k++)
            {
                var index = lights.Indices[k];
                var v = (uint)index < (uint)source.Length ? source[index] : default;
                rows[k] = new XVector4(v.X, v.Y, v.Z, v.W);
            }

            u.Parameter.SetValue(rows);
            u.Source = null;
        }

        if (_lightsShadow >= 0)
        {
            ref var u = ref _uniforms[_lightsShadow];
            var rows = u.Rows!;
            var entries = ShadowEntries.Of(globals);
            for (var k = 0; k < lights.Count && k < rows.Length; k++)
            {
                var v = entries.Of(lights.Indices[k]);
                rows[k] = new XVector4(v.X, v.Y, v.Z, v.W);
            }

            u.Parameter.SetValue(rows);
            u.Source = null;
        }
    }

    /// <summary>
    /// Every uniform that is not the host's own, from the property block, then the material, then the globals; one
    /// whose source and its version are as they were when it was last set is skipped.
    /// </summary>
    public void SetValues(MaterialPropertyBlock? block, Material? material, bool rendererDraw)
    {
        var globals = Shader.Globals;
        for (var i = 0; i < _uniforms.Length; i++)
        {
            if (i == ObjectToWorld || i == MatrixVP || i == EncodeSrgb || i == Viewport || (rendererDraw && (i == LightData || i == _lightsShadow)))
            {
                continue;
            }

            ref var u = ref _uniforms[i];
            var values = block is not null && block.Values.Has(u.Id) ? block.Values
                : material is not null && material.Values.Has(u.Id) ? material.Values
                : globals;
            if (ReferenceEquals(values, u.Source) && values.Version == u.Version)
            {
                continue;
            }

            u.Source = values;
            u.Version = values.Version;
            switch (u.Kind)
            {
                case UniformKind.Float or UniformKind.Vector when values.TryGetVector(u.Id, out var v):
                    u.Parameter.SetValue(new XVector4(v.X, v.Y, v.Z, v.W));
                    break;
                case UniformKind.Matrix when values.TryGetMatrix(u.Id, out var m):
                    SetMatrix(i, m);
                    break;
                case UniformKind.VectorArray:
                    var array = values.GetVectorArray(u.Id);
                    var rows = u.Rows ?? [default];
                    var n = Math.Min(rows.Length, array.Length);
                    for (var r = 0; r < n; r++)
                    {
                        rows[r] = new XVector4(array[r].X, array[r].Y, array[r].Z, array[r].W);
                    }

                    if (n > 0)
                    {
                        if (u.Rows is null)
                        {
                            u.Parameter.SetValue(rows[0]);
                        }
                        else
                        {
                            u.Parameter.SetValue(rows);
                        }
                    }

                    break;
                case UniformKind.MatrixArray:
                    var matrices = values.GetMatrixArray(u.Id);
                    var registers = u.Rows!;
                    var count = Math.Min(registers.Length / 4, matrices.Length);
                    for (var m = 0; m < count; m++)
                    {
                        ref readonly var x = ref matrices[m];
                        registers[4 * m] = new XVector4(x.M00, x.M10, x.M20, x.M30);
                        registers[4 * m + 1] = new XVector4(x.M01, x.M11, x.M21, x.M31);
                        registers[4 * m + 2] = new XVector4(x.M02, x.M12, x.M22, x.M32);
                        registers[4 * m + 3] = new XVector4(x.M03, x.M13, x.M23, x.M33);
                    }

                    if (count > 0)
                    {
                        u.Parameter.SetValue(registers);
                    }

                    break;
            }
        }
    }

    private static bool Same(in Playhost.Rendering.LightIndices a, in Playhost.Rendering.LightIndices b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var k = 0; k < a.Count; k++)
        {
            if (a.Indices[k] != b.Indices[k])
            {
                return false;
            }
        }

        return true;
    }

    private void SetMatrix(int index, in Matrix4x4 m)
    {
        ref var u = ref _uniforms[index];
        var rows = u.Rows!;
        rows[0] = new XVector4(m.M00, m.M10, m.M20, m.M30);
        rows[1] = new XVector4(m.M01, m.M11, m.M21, m.M31);
        rows[2] = new XVector4(m.M02, m.M12, m.M22, m.M32);
        rows[3] = new XVector4(m.M03, m.M13, m.M23, m.M33);
        u.Parameter.SetValue(rows);
    }

    private struct Uniform(int id, UniformKind kind, EffectParameter parameter, XVector4[]? rows)
    {
        public readonly int Id = id;
        public readonly UniformKind Kind = kind;
        public readonly EffectParameter Parameter = parameter;
        public readonly XVector4[]? Rows = rows;
        public ShaderValues? Source;
        public int Version;
        public Vector4 Last;
    }

    /// <summary>A sampler of the program: the property id it is looked up by, its parameter, the sub-pass input it reads or −1.</summary>
    public readonly record struct Sampler(int Id, EffectParameter Parameter, int Input);
}
