using Playhost.Rendering;

namespace Playhost;

/// <summary>
/// A shader of the host by name: its passes (each selected by its pass name, with the keywords it declares and its
/// render state), its render queue and its default values. Also the door to shader property ids, the global shader
/// values and keywords, and the global render-pipeline tag. The registry, the global values, keywords and tag are
/// the current host's; property ids are the process's (a name keeps its id in every host). Main thread only, ids
/// from any thread.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Lock Gate = new();
    private static int _registryVersions;

    private Shader(ShaderDefinition definition) => Definition = definition;

    public ShaderDefinition Definition { get; }

    public string Name => Definition.Name;

    public int RenderQueue => Definition.RenderQueue;

    public int PassCount => Definition.Passes.Count;

    private static State Current => Host.Current.ShaderState;

    /// <summary>Global values every draw falls back on after its property block and material.</summary>
    public static ShaderValues Globals => Current.Globals;

    /// <summary>The render-pipeline tag shaders see; empty unless a pipeline announces one.</summary>
    public static string GlobalRenderPipeline
    {
        get => Current.GlobalRenderPipeline;
        set => Current.GlobalRenderPipeline = value;
    }

    /// <summary>Bumped whenever a global keyword turns on or off.</summary>
    public static int KeywordVersion => Current.KeywordVersion;

    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name an id was made from.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)id, (uint)Names.Count, nameof(id));
            return Names[id];
        }
    }

    /// <summary>Adds a shader, or replaces the one of the same name; every material sees it from then on.</summary>
    public static Shader Register(ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var shader = new Shader(definition);
        var state = Current;
        state.Registered[definition.Name] = shader;
        state.RegistryVersion = NextRegistryVersion();
        return shader;
    }

    /// <summary>
    /// Changed by every registration, so what caches a shader by name knows to look again; no two hosts' registries
    /// share a number, so a material drawn in two hosts looks again in each.
    /// </summary>
    public static int RegistryVersion => Current.RegistryVersion;

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string? name) => name is not null && Current.Registered.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>The index of the first pass of that name, or −1.</summary>
    public int FindPass(string passName)
    {
        var passes = Definition.Passes;
        for (var i = 0; i < passes.Count; i++)
        {
            if (passes[i].Name == passName)
            {
                return i;
            }
        }

        return -1;
    }

    public static void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        var state = Current;
        if (state.EnabledKeywords.Add(keyword))
        {
            state.KeywordVersion++;
        }
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        var state = Current;
        if (state.EnabledKeywords.Remove(keyword))
        {
            state.KeywordVersion++;
        }
    }

    public static bool IsKeywordEnabled(string keyword) => Current.EnabledKeywords.Contains(keyword);

    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals.SetMatrix(id, value);

    public static void SetGlobalTexture(int id, RenderTargetIdentifier value) => Globals.SetTexture(id, value);

    public static void SetGlobalFloatArray(int id, ReadOnlySpan<float> values) => Globals.SetFloatArray(id, values);

    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values) => Globals.SetVectorArray(id, values);

    public static void SetGlobalMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Globals.SetMatrixArray(id, values);

    public override string ToString() => Name;

    private static int NextRegistryVersion() => Interlocked.Increment(ref _registryVersions);

    private static Dictionary<string, Shader> BuiltIns()
    {
        var shaders = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var definition in BuiltInShaderDefinitions.All)
        {
            shaders.Add(definition.Name, new Shader(definition));
        }

        return shaders;
    }

    /// <summary>The shaders, global values, keywords and tag of one host: the built-in shaders and nothing else set.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Shader> Registered = BuiltIns();
        public readonly HashSet<string> EnabledKeywords = new(StringComparer.Ordinal);
        public readonly ShaderValues Globals = new();
        public string GlobalRenderPipeline = string.Empty;
        public int RegistryVersion = NextRegistryVersion();
        public int KeywordVersion;
    }
}

/// <summary>Which faces a draw culls.</summary>
public enum CullMode : byte
{
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>The depth or stencil comparison of a draw.</summary>
public enum CompareFunction : byte
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>Blend factors of a draw.</summary>
public enum BlendMode : byte
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>What a stencil test does to the stored value where it passes.</summary>
public enum StencilOp : byte
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>
/// One render-state value of a pass: a constant, or a material float property that overrides it (by the names
/// "_SrcBlend", "_DstBlend", "_ZWrite", "_ZTest", "_Cull", "_StencilRef", "_StencilComp", "_StencilPass").
/// </summary>
public readonly record struct StateValue(float Default, string? Property = null)
{
    public int PropertyId { get; } = Property is null ? -1 : Shader.PropertyToID(Property);

    public static implicit operator StateValue(float value) => new(value);
}

/// <summary>The fixed-function state a pass draws with.</summary>
public sealed record PassState
{
    public StateValue SrcBlend { get; init; } = (float)BlendMode.One;

    public StateValue DstBlend { get; init; } = (float)BlendMode.Zero;

    public StateValue ZWrite { get; init; } = 1;

    public StateValue ZTest { get; init; } = (float)CompareFunction.LessEqual;

    public StateValue Cull { get; init; } = (float)CullMode.Back;

    public StateValue StencilRef { get; init; } = 0;

    /// <summary><see cref="CompareFunction.Disabled"/> turns the stencil test off.</summary>
    public StateValue StencilComp { get; init; } = (float)CompareFunction.Disabled;

    public StateValue StencilPass { get; init; } = (float)StencilOp.Keep;

    /// <summary>False: the pass writes no colour (a mask pass).</summary>
    public bool ColorWrite { get; init; } = true;

    /// <summary>Opaque state whose blend, depth write and culling follow the "_SrcBlend", "_DstBlend", "_ZWrite" and "_Cull" properties.</summary>
    public static PassState FromMaterial { get; } = new()
    {
        SrcBlend = new((float)BlendMode.One, "_SrcBlend"),
        DstBlend = new((float)BlendMode.Zero, "_DstBlend"),
        ZWrite = new(1, "_ZWrite"),
        ZTest = new((float)CompareFunction.LessEqual, "_ZTest"),
        Cull = new((float)CullMode.Back, "_Cull"),
        StencilRef = new(0, "_StencilRef"),
        StencilComp = new((float)CompareFunction.Disabled, "_StencilComp"),
        StencilPass = new((float)StencilOp.Keep, "_StencilPass"),
    };
}

/// <summary>One pass of a shader: the name draws select it by, the keywords it is compiled for and its state.</summary>
public sealed record ShaderPass(string Name, IReadOnlyList<string> Keywords, PassState State)
{
    public ShaderPass(string name, PassState? state = null, params string[] keywords)
        : this(name, keywords, state ?? new PassState())
    {
    }
}

/// <summary>What the host knows of a shader without its code.</summary>
public sealed record ShaderDefinition(string Name, IReadOnlyList<ShaderPass> Passes, int RenderQueue = 2000)
{
    /// <summary>Values a material of this shader starts with.</summary>
    public IReadOnlyDictionary<string, Vector4> Defaults { get; init; } = new Dictionary<string, Vector4>();
}
