namespace Playhost.Rendering;

/// <summary>What a render-target identifier names.</summary>
public enum RenderTargetKind : byte
{
    /// <summary>Nothing: no target bound, or the default frame buffer where a target is asked for.</summary>
    None,

    /// <summary>The camera's own target as the host gives it (the window, or the camera's target texture).</summary>
    CameraTarget,

    /// <summary>A temporary target acquired under a shader property id.</summary>
    Temporary,

    /// <summary>A texture object: a <see cref="RenderTexture"/> or a <see cref="Playhost.Texture"/>.</summary>
    Texture,
}

/// <summary>Names a target or texture for recorded work.</summary>
public readonly record struct RenderTargetIdentifier
{
    public RenderTargetIdentifier(int temporaryId)
    {
        Kind = RenderTargetKind.Temporary;
        Id = temporaryId;
    }

    public RenderTargetIdentifier(string temporaryName)
        : this(Shader.PropertyToID(temporaryName))
    {
    }

    public RenderTargetIdentifier(PlayhostObject texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Kind = RenderTargetKind.Texture;
        Object = texture;
    }

    private RenderTargetIdentifier(RenderTargetKind kind)
    {
        Kind = kind;
    }

    public RenderTargetKind Kind { get; }

    /// <summary>The property id of a temporary target.</summary>
    public int Id { get; }

    public PlayhostObject? Object { get; }

    /// <summary>The camera's target, as the engine's camera-target identifier.</summary>
    public static RenderTargetIdentifier CameraTarget { get; } = new(RenderTargetKind.CameraTarget);

    /// <summary>The empty identifier: the default frame buffer.</summary>
    public static RenderTargetIdentifier None => default;

    public static implicit operator RenderTargetIdentifier(int temporaryId) => new(temporaryId);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.None => "none",
        RenderTargetKind.CameraTarget => "camera",
        RenderTargetKind.Temporary => Shader.NameOf(Id),
        _ => "texture:" + Object!.Name,
    };
}

/// <summary>Formats of render targets.</summary>
public enum RenderTextureFormat : byte
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Shadowmap = 3,
    RGB111110Float = 22,
    RFloat = 14,
    Default = 7,
    DefaultHDR = 9,
}

/// <summary>How a target's previous content is treated when it is bound.</summary>
public enum RenderBufferLoadAction : byte
{
    Load = 0,
    Clear = 1,
    DontCare = 2,
}

/// <summary>What happens to a target's content when it is unbound.</summary>
public enum RenderBufferStoreAction : byte
{
    Store = 0,
    Resolve = 1,
    StoreAndResolve = 2,
    DontCare = 3,
}

/// <summary>Texture filtering of a target.</summary>
public enum FilterMode : byte
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>Which parts of a target a clear resets.</summary>
[Flags]
public enum ClearFlag : byte
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    All = Color | Depth | Stencil,
}

/// <summary>A texture a camera can draw into instead of the window.</summary>
public sealed class RenderTexture : DataAsset
{
    public int Width = 256;
    public int Height = 256;
    public RenderTextureFormat Format = RenderTextureFormat.ARGB32;

    /// <summary>Bits of its depth buffer: 0, 16 or 24.</summary>
    public int DepthBits = 24;

    public static RenderTexture Create(string name, int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32, int depthBits = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 8192);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 8192);
        var texture = CreateInstance<RenderTexture>();
        texture.Name = name;
        texture.Width = width;
        texture.Height = height;
        texture.Format = format;
        texture.DepthBits = depthBits;
        return texture;
    }
}

/// <summary>A temporary target to acquire: size, format, depth buffer, samples and how it is kept.</summary>
public record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat Format, int DepthBufferBits = 0, int MsaaSamples = 1)
{
    /// <summary>True: the colour never leaves tile memory (stored nowhere).</summary>
    public bool Memoryless { get; set; }

    /// <summary>True: only the multisample data is memoryless.</summary>
    public bool MemorylessMsaa { get; set; }

    public bool Srgb { get; set; }

    public bool UseMipMap { get; set; }

    public bool RandomWrite { get; set; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
}

/// <summary>One attachment of a native render pass or a bound target: what it is, how it loads, stores and clears.</summary>
public record struct AttachmentDescriptor(RenderTextureFormat Format)
{
    public RenderTargetIdentifier LoadStoreTarget { get; set; }

    public RenderTargetIdentifier ResolveTarget { get; set; }

    public RenderBufferLoadAction LoadAction { get; set; } = RenderBufferLoadAction.DontCare;

    public RenderBufferStoreAction StoreAction { get; set; } = RenderBufferStoreAction.DontCare;

    public Color ClearColor { get; set; }

    public float ClearDepth { get; set; } = 1;

    public uint ClearStencil { get; set; }

    /// <summary>Sets the clear values and makes the load action clear.</summary>
    public void ConfigureClear(Color color, float depth = 1, uint stencil = 0)
    {
        ClearColor = color;
        ClearDepth = depth;
        ClearStencil = stencil;
        LoadAction = RenderBufferLoadAction.Clear;
    }

    /// <summary>Targets a texture with the given load and store actions.</summary>
    public void ConfigureTarget(RenderTargetIdentifier target, bool loadExisting, bool storeResults)
    {
        LoadStoreTarget = target;
        LoadAction = loadExisting ? RenderBufferLoadAction.Load : LoadAction;
        StoreAction = storeResults ? RenderBufferStoreAction.Store : StoreAction;
    }
}
