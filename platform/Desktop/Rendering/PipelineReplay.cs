using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;
using Playhost.Rendering;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Replays a render pipeline's recorded work on MonoGame: temporary targets from a pool reused across frames, target
/// binds, clears and viewports, native passes and sub-passes, renderer and mesh draws through our GLSL programs,
/// the 2D world through the sprite batch, the skybox and the final copies. The camera's own target is the window or
/// <see cref="FinalTarget"/>.
/// </summary>
/// <remarks>
/// A depth target is a float colour texture carrying the depth buffer; bound with colour targets it goes first, and
/// the draws that write depth store their fragment depth in it, so it can be sampled by its name and copied into the
/// camera's depth. A multisampled target resolves into its texture when it is unbound. A native pass binds its
/// attachments per sub-pass (what it does not load starts from its clear values, input attachments are sampled,
/// attachments without a target are pooled for the pass); a pass that mixes the camera's own target with targets of its own draws into stand-ins
/// and copies the colour to the camera at its end. Before a submit's work binds anything, every program variant it
/// needs is compiled.
/// </remarks>
public sealed partial class PipelineReplay : RenderBackend, IDisposable
{
    private const int MaxTargets = 8;

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int ScaleBiasId = Shader.PropertyToID("_ScaleBias");

    private readonly GraphicsDevice _device;
    private readonly SceneRenderer _scene;
    private readonly TargetPool _pool;
    private readonly PipelinePrograms _programs;
    private readonly PipelineStates _states = new();
    private readonly Dictionary<int, Held> _temporaries = [];
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _keywordOverlay = new(StringComparer.Ordinal);
    private readonly RenderTargetBinding[][] _bindings = [.. Enumerable.Range(0, MaxTargets + 2).Select(n => new RenderTargetBinding[n])];
    private readonly RenderTarget2D[] _colors = new RenderTarget2D[MaxTargets];
    private readonly PassTarget[] _pass = new PassTarget[MaxTargets];
    private readonly RenderTarget2D?[] _inputs = new RenderTarget2D?[MaxTargets];
    private readonly MaterialPropertyBlock _copyBlock = new();
    private readonly VertexBuffer _triangle;
    private readonly ShaderEffect _linearSprite;
    private readonly List<RenderOpStream> _captured = [];
    private readonly List<DrawRenderersInfo> _keptDraws = [];
    private int _capturedCount;
    private int _frame;
    private int _keptDrawsUsed;
    private long _compileDeadline = long.MaxValue;
    private int _compiledThisFrame;
    private Planned[] _planned = new Planned[64];
    private Planned[] _plannedItems = new Planned[64];
    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private int _viewVersion;
    private int _colorCount;
    private RenderTarget2D? _depth;
    private bool _boundIsCamera = true;
    private bool _inPass;
    private int _passCount;
    private int _passDepth;
    private int _standIn = -1;
    private Rect _passViewport;
    private Material? _copyMaterial;

    public PipelineReplay(GraphicsDevice device, SceneRenderer scene)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(scene);
        _device = device;
        _scene = scene;
        _pool = new TargetPool(device);
        _programs = new PipelinePrograms(device, ReportOnce);
        _triangle = new VertexBuffer(device, GpuMesh.Declaration, 3, BufferUsage.WriteOnly);
        _triangle.SetData([new GpuMesh.Vertex(new(0, 0, 0), default, default, default), new GpuMesh.Vertex(new(1, 0, 0), default, default, default),
            new GpuMesh.Vertex(new(2, 0, 0), default, default, default)]);
        _linearSprite = ShaderEffect.Load(device, PipelineShaders.LinearSprite);
    }

    /// <summary>The camera's own target for this frame: null draws into the window.</summary>
    public RenderTarget2D? FinalTarget { get; set; }

    /// <summary>The 2D world that transparent unlit draws take.</summary>
    public DrawList World { get; set; } = HostFrame.World;

    /// <summary>Temporary targets held now, and free in the pool.</summary>
    public (int Held, int Pooled) PoolCounts => (_temporaries.Count, _pool.FreeCount);

    private bool DepthLayout => !_boundIsCamera && _depth is not null;

    /// <summary>True between <see cref="BeginCapture"/> and <see cref="EndCapture"/>: submits are kept, not drawn.</summary>
    public bool Capturing { get; private set; }

    /// <summary>Keeps the submits of the frame about to be recorded instead of drawing them.</summary>
    public void BeginCapture()
    {
        DropCaptured();
        Capturing = true;
    }

    /// <summary>Stops keeping submits; the kept ones wait for <see cref="PlayCaptured"/> or <see cref="DropCaptured"/>.</summary>
    public void EndCapture() => Capturing = false;

    /// <summary>Adds the kept work to a frame's digest.</summary>
    public void AddCaptured(ref FrameFingerprint fingerprint)
    {
        fingerprint.Add(_capturedCount);
        for (var i = 0; i < _capturedCount; i++)
        {
            fingerprint.Add(_captured[i]);
        }
    }

    /// <summary>
    /// True when the last frame drawn under a compile budget left draws out because their programs were not
    /// compiled yet; the next frame compiles more of them.
    /// </summary>
    public bool LastFrameIncomplete { get; private set; }

    /// <summary>
    /// Draws the kept submits in order, then ends the frame as the pipeline's own end would. Under a
    /// <paramref name="compileBudget"/> the frame compiles new programs only until the budget is spent (one at
    /// least), and draws that need others are left out (see <see cref="LastFrameIncomplete"/>): a scene that meets
    /// many new programs at once keeps its frames coming instead of stalling one frame for all of them.
    /// </summary>
    public void PlayCaptured(TimeSpan? compileBudget = null)
    {
        _compileDeadline = compileBudget is { } budget ? Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        _compiledThisFrame = 0;
        LastFrameIncomplete = false;
        try
        {
            for (var i = 0; i < _capturedCount; i++)
            {
                Replay(_captured[i]);
            }
        }
        finally
        {
            EndFrame();
            DropCaptured();
            _compileDeadline = long.MaxValue;
        }
    }

    // Past the budget, once something was compiled: variants not tried yet wait for a later frame.
    private bool Deferred(PipelinePrograms.PassVariants variants, int mask, bool depthLayout)
    {
        if (PipelinePrograms.IsTried(variants, mask, depthLayout))
        {
            return false;
        }

        if (_compiledThisFrame > 0 && Stopwatch.GetTimestamp() > _compileDeadline)
        {
            LastFrameIncomplete = true;
            return true;
        }

        _compiledThisFrame++;
        return false;
    }

    /// <summary>Forgets the kept submits (their streams stay for the next frame, emptied).</summary>
    public void DropCaptured()
    {
        for (var i = 0; i < _capturedCount; i++)
        {
            _captured[i].Clear();
        }

        for (var i = 0; i < _keptDrawsUsed; i++)
        {
            _keptDraws[i].Camera = null;
            _keptDraws[i].OverrideMaterial = null;
        }

        _capturedCount = 0;
        _keptDrawsUsed = 0;
    }

    // The context hands its draw descriptions out again after each submit: kept work takes copies of its own.
    private void KeepDrawInfos(RenderOpStream kept)
    {
        var ops = kept.Ops;
        for (var i = 0; i < ops.Length; i++)
        {
            if (ops[i].Draw is not { } draw)
            {
                continue;
            }

            if (_keptDrawsUsed == _keptDraws.Count)
            {
                _keptDraws.Add(new DrawRenderersInfo { Passes = new ShaderTagId[DrawingSettings.MaxShaderPasses] });
            }

            var copy = _keptDraws[_keptDrawsUsed++];
            draw.CopyTo(copy);
            kept.SetDraw(i, copy);
        }
    }

    public override void Replay(RenderOpStream ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        if (Capturing)
        {
            if (_capturedCount == _captured.Count)
            {
                _captured.Add(new RenderOpStream());
            }

            var kept = _captured[_capturedCount++];
            kept.CopyFrom(ops);
            KeepDrawInfos(kept);
            return;
        }

        Plan(ops);
        var all = ops.Ops;
        for (var i = 0; i < all.Length; i++)
        {
            ref readonly var op = ref all[i];
            if (ApplyGlobal(op, ops))
            {
                continue;
            }

            // A frame already known to be incomplete is not shown: its draws would be wasted.
            if (LastFrameIncomplete && op.Kind is RenderOpKind.DrawProcedural or RenderOpKind.DrawMesh or RenderOpKind.DrawRenderers
                    or RenderOpKind.DrawShadows or RenderOpKind.DrawSkybox)
            {
                continue;
            }

            try
            {
                Run(op, i, ops);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReportOnce(op.Kind + ": " + e.Message, e);
            }
        }
    }

    /// <summary>Whatever a frame left acquired goes back to the pool; targets unused for a few frames are freed.</summary>
    public override void EndFrame()
    {
        if (Capturing)
        {
            // The frame ends when its kept work is drawn.
            return;
        }

        EndRenderPass();
        if (_temporaries.Count > 0)
        {
            foreach (var id in _temporaries.Keys.ToArray())
            {
                Release(id);
            }
        }

        _states.DepthBias = default;
        _pool.EndFrame();
        ReleaseDestroyedTextures();
        _frame++;
        ReleaseUnusedMeshes();
    }

    public void Dispose()
    {
        EndFrame();
        _pool.Dispose();
        _programs.Dispose();
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _triangle.Dispose();
        _linearSprite.Dispose();
        DisposeTextures();
    }

    private void Run(in RenderOp op, int index, RenderOpStream ops)
    {
        switch (op.Kind)
        {
            case RenderOpKind.GetTemporaryRT:
                Acquire(op.Id, op.Descriptor);
                break;
            case RenderOpKind.ReleaseTemporaryRT:
                Release(op.Id);
                break;
            case RenderOpKind.SetRenderTarget:
                Bind(op.Color, op.Depth);
                break;
            case RenderOpKind.ClearRenderTarget:
                Clear(op.Clear, new Color(op.Vector.X, op.Vector.Y, op.Vector.Z, op.Vector.W), op.ClearDepth);
                break;
            case RenderOpKind.SetViewport:
                SetViewport(op.Rect);
                break;
            case RenderOpKind.SetViewProjectionMatrices or RenderOpKind.SetupCameraProperties:
                _view = op.Matrix;
                _projection = ops.Matrices(op)[0];
                _viewProjection = _projection * _view;
                _viewVersion++;
                break;
            case RenderOpKind.SetGlobalDepthBias:
                _states.DepthBias = (op.Vector.X, op.Vector.Y);
                break;
            case RenderOpKind.DrawProcedural:
                DrawFullScreen(_planned[index], op.Material, op.Block);
                break;
            case RenderOpKind.DrawMesh:
                DrawMesh(op, _planned[index]);
                break;
            case RenderOpKind.DrawRenderers:
                DrawRenderers(op, ops);
                break;
            case RenderOpKind.DrawShadows:
                DrawShadows(op, ops);
                break;
            case RenderOpKind.DrawSkybox:
                DrawFullScreen(_planned[index], op.Material, null);
                break;
            case RenderOpKind.BeginRenderPass:
                BeginRenderPass(op, ops);
                break;
            case RenderOpKind.BeginSubPass:
                BeginSubPass(op, ops);
                break;
            case RenderOpKind.EndRenderPass:
                EndRenderPass();
                break;
        }
    }

    // Which program each draw of the submit takes, with the keywords and target layout it will meet; the variants
    // are compiled here, before the work binds its first target.
    private void Plan(RenderOpStream ops)
    {
        _keywordOverlay.Clear();
        var all = ops.Ops;
        if (_planned.Length < all.Length)
        {
            Array.Resize(ref _planned, Math.Max(all.Length, _planned.Length * 2));
        }

        var depthLayout = DepthLayout;
        var passOp = -1;
        for (var i = 0; i < all.Length; i++)
        {
            ref readonly var op = ref all[i];
            _planned[i] = default;
            switch (op.Kind)
            {
                case RenderOpKind.EnableKeyword or RenderOpKind.DisableKeyword:
                    _keywordOverlay[(string)op.Object!] = op.Kind == RenderOpKind.EnableKeyword;
                    break;
                case RenderOpKind.SetRenderTarget:
                    depthLayout = HasDepthTexture(op.Color, op.Depth);
                    break;
                case RenderOpKind.BeginRenderPass:
                    passOp = i;
                    break;
                case RenderOpKind.BeginSubPass when passOp >= 0:
                    depthLayout = HasDepthTexture(ops.Attachments(all[passOp]), all[passOp].Id);
                    break;
                case RenderOpKind.DrawRenderers or RenderOpKind.DrawShadows:
                    var items = ops.Items(op);
                    if (_plannedItems.Length < op.Offset + op.Count)
                    {
                        Array.Resize(ref _plannedItems, Math.Max(op.Offset + op.Count, _plannedItems.Length * 2));
                    }

                    for (var k = 0; k < items.Length; k++)
                    {
                        _plannedItems[op.Offset + k] = Plan(items[k].Material, items[k].Pass, depthLayout);
                    }

                    break;
                case RenderOpKind.DrawMesh or RenderOpKind.DrawProcedural:
                    _planned[i] = Plan(op.Material, op.Pass, depthLayout);
                    break;
                case RenderOpKind.DrawSkybox when op.Object is Camera { ClearFlags: CameraClearFlags.Skybox }:
                    _planned[i] = Plan(op.Material, 0, depthLayout);
                    break;
            }
        }

        _keywordOverlay.Clear();
    }

    private Planned Plan(Material? material, int pass, bool depthLayout)
    {
        if (material?.Shader is not { } shader || _programs.Of(shader, pass) is not { } variants)
        {
            return default;
        }

        var mask = Mask(variants.Pass, material);
        if (!Deferred(variants, mask, depthLayout))
        {
            _programs.Get(variants, mask, depthLayout);
        }

        return new Planned(variants, mask);
    }

    // The pass's keywords that are on for the material: its own, the keywords recorded so far, else the global ones.
    private int Mask(ShaderPass pass, Material material)
    {
        var mask = 0;
        var keywords = pass.Keywords;
        for (var i = 0; i < keywords.Count && i < PipelinePrograms.KeywordLimit; i++)
        {
            var k = keywords[i];
            if (material.IsKeywordEnabled(k) || (_keywordOverlay.TryGetValue(k, out var on) ? on : Shader.IsKeywordEnabled(k)))
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    private Program? ProgramOf(in Planned planned) =>
        planned.Variants is { } v && !Deferred(v, planned.Mask, DepthLayout) ? _programs.Get(v, planned.Mask, DepthLayout) : null;

    // A colour and a depth temporary of their own: the depth texture goes first.
    private static bool HasDepthTexture(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        color.Kind == RenderTargetKind.Temporary && depth.Kind == RenderTargetKind.Temporary && depth.Id != color.Id;

    // In a native pass the depth attachment is ours unless the whole pass draws straight into the camera's target.
    private static bool HasDepthTexture(ReadOnlySpan<AttachmentDescriptor> attachments, int depthIndex) =>
        (uint)depthIndex < (uint)attachments.Length && (IsOwn(attachments[depthIndex]) || NeedsStandIns(attachments));

    private static bool IsOwn(in AttachmentDescriptor a) =>
        a.LoadStoreTarget.Kind is RenderTargetKind.Temporary or RenderTargetKind.None || a.LoadStoreTarget.Object is RenderTexture;

    // The device cannot draw into the window and textures at once: such a pass draws into stand-ins for the camera.
    private static bool NeedsStandIns(ReadOnlySpan<AttachmentDescriptor> attachments)
    {
        bool own = false, camera = false;
        foreach (ref readonly var a in attachments)
        {
            own |= IsOwn(a);
            camera |= !IsOwn(a);
        }

        return own && camera;
    }

    private void Acquire(int id, RenderTextureDescriptor d)
    {
        Release(id);
        var key = TargetKey.Of(d.Width, d.Height, d.Format, d.DepthBufferBits, d.MsaaSamples);
        _temporaries[id] = new Held(_pool.Take(key), key, d.Filter);
    }

    private void Release(int id)
    {
        if (!_temporaries.Remove(id, out var held))
        {
            return;
        }

        if (IsBound(held.Target))
        {
            BindCamera();
        }

        _pool.Return(held.Key, held.Target);
    }

    private bool IsBound(RenderTarget2D target)
    {
        if (ReferenceEquals(_depth, target))
        {
            return true;
        }

        for (var i = 0; i < _colorCount; i++)
        {
            if (ReferenceEquals(_colors[i], target))
            {
                return true;
            }
        }

        return false;
    }

    private void Bind(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        if (color.Object is RenderTexture texture)
        {
            _colors[0] = CameraTexture(texture);
            _colorCount = 1;
            _depth = null;
            _boundIsCamera = false;
            ApplyBinding();
            return;
        }

        if (color.Kind != RenderTargetKind.Temporary || Temporary(color.Id) is not { } c)
        {
            BindCamera();
            return;
        }

        _colors[0] = c;
        _colorCount = 1;
        _depth = HasDepthTexture(color, depth) && Temporary(depth.Id) is { } d && Pairs(c, d) ? d : null;
        _boundIsCamera = false;
        ApplyBinding();
    }

    private RenderTarget2D? Temporary(int id)
    {
        if (_temporaries.TryGetValue(id, out var held))
        {
            return held.Target;
        }

        ReportOnce("missing " + id, new InvalidOperationException($"No temporary target '{Shader.NameOf(id)}' is held; the camera's target stands in."));
        return null;
    }

    // Targets bound together must agree in size and samples.
    private bool Pairs(RenderTarget2D color, RenderTarget2D depth)
    {
        if (color.Width == depth.Width && color.Height == depth.Height && color.MultiSampleCount == depth.MultiSampleCount)
        {
            return true;
        }

        ReportOnce("pair " + color.Width + "x" + color.Height, new InvalidOperationException(
            $"A {depth.Width}x{depth.Height} depth target cannot be bound with a {color.Width}x{color.Height} colour target; no depth is kept."));
        return false;
    }

    private void BindCamera()
    {
        _device.SetRenderTarget(FinalTarget);
        _colorCount = 0;
        _depth = null;
        _boundIsCamera = true;
    }

    private void ApplyBinding()
    {
        var first = _depth is null ? 0 : 1;
        var bindings = _bindings[_colorCount + first];
        if (_depth is not null)
        {
            bindings[0] = new RenderTargetBinding(_depth);
        }

        for (var i = 0; i < _colorCount; i++)
        {
            bindings[first + i] = new RenderTargetBinding(_colors[i]);
        }

        _device.SetRenderTargets(bindings);
    }

    // Binds the colour targets alone, for the sprite batch, whose shaders write the first draw buffer only.
    private void ApplyColorBinding()
    {
        var bindings = _bindings[_colorCount];
        for (var i = 0; i < _colorCount; i++)
        {
            bindings[i] = new RenderTargetBinding(_colors[i]);
        }

        _device.SetRenderTargets(bindings);
    }

    private (int Width, int Height) BoundSize => !_boundIsCamera ? (_colors[0].Width, _colors[0].Height)
        : FinalTarget is { } f ? (f.Width, f.Height)
        : (_device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);

    private void SetViewport(Rect r)
    {
        if (_inPass)
        {
            _passViewport = r;
        }

        var (_, h) = BoundSize;
        _device.Viewport = new Viewport((int)r.X, (int)(h - r.Y - r.Height), Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
    }

    private void Clear(ClearFlag flags, Color color, float depth)
    {
        var clearColor = (flags & ClearFlag.Color) != 0;
        var clearDepth = (flags & ClearFlag.Depth) != 0;
        if (!clearColor && !clearDepth)
        {
            return;
        }

        if (_boundIsCamera || (_depth is null && _colorCount == 1))
        {
            // A camera's own target holds sRGB: linear clear colours are encoded on the way.
            var c = _boundIsCamera ? ColorSpace.ToGamma(color) : color;
            _device.Clear((clearColor ? ClearOptions.Target : 0) | (clearDepth ? ClearOptions.DepthBuffer | ClearOptions.Stencil : 0),
                new XVector4(c.R, c.G, c.B, c.A), depth, 0);
            return;
        }

        // One clear value for every bound draw buffer: each target is cleared on its own.
        var viewport = _device.Viewport;
        if (clearColor)
        {
            for (var i = 0; i < _colorCount; i++)
            {
                ClearOne(_colors[i], ClearOptions.Target, new XVector4(color.R, color.G, color.B, color.A), depth);
            }
        }

        if (clearDepth && _depth is not null)
        {
            ClearOne(_depth, ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new XVector4(depth), depth);
        }

        ApplyBinding();
        _device.Viewport = viewport;
    }

    private void ClearOne(RenderTarget2D target, ClearOptions options, XVector4 color, float depth)
    {
        _device.SetRenderTarget(target);
        _device.Clear(options, color, depth, 0);
    }

    private void BeginRenderPass(in RenderOp op, RenderOpStream ops)
    {
        EndRenderPass();
        var attachments = ops.Attachments(op);
        if (attachments.Length > MaxTargets)
        {
            throw new NotSupportedException($"A render pass of {attachments.Length} attachments; this host binds {MaxTargets} at most.");
        }

        var (width, height) = ((int)op.Rect.Width, (int)op.Rect.Height);
        var depthIndex = op.Id;
        var standIns = NeedsStandIns(attachments);
        _inPass = true;
        _passCount = attachments.Length;
        _passDepth = depthIndex;
        _standIn = -1;
        _passViewport = new Rect(0, 0, width, height);
        var cameraClear = (ClearOptions)0;
        var cameraColor = default(Color);
        var cameraDepth = 1f;
        for (var k = 0; k < attachments.Length; k++)
        {
            ref readonly var a = ref attachments[k];
            var isDepth = k == depthIndex;
            _pass[k] = default;
            if (a.LoadStoreTarget.Kind == RenderTargetKind.Temporary && Temporary(a.LoadStoreTarget.Id) is { } held)
            {
                _pass[k].Target = held;
            }
            else if (a.LoadStoreTarget.Object is RenderTexture texture)
            {
                _pass[k].Target = CameraTexture(texture);
            }
            else if (IsOwn(a) || standIns)
            {
                // Without a target (a transient G-buffer), or standing in for the camera's.
                var key = TargetKey.Of(width, height, isDepth ? RenderTextureFormat.Depth : a.Format, isDepth ? 24 : 0, op.Pass);
                _pass[k] = new PassTarget { Target = _pool.Take(key), Key = key, Owned = true };
                _standIn = !IsOwn(a) && !isDepth ? k : _standIn;
            }

            // What a pass does not load starts from its clear values: "don't care" is not left to chance here.
            if (a.LoadAction == RenderBufferLoadAction.Load)
            {
                continue;
            }

            if (_pass[k].Target is { } target)
            {
                var value = isDepth ? new XVector4(a.ClearDepth) : new XVector4(a.ClearColor.R, a.ClearColor.G, a.ClearColor.B, a.ClearColor.A);
                ClearOne(target, isDepth ? ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil : ClearOptions.Target, value, a.ClearDepth);
            }
            else
            {
                cameraClear |= isDepth ? ClearOptions.DepthBuffer | ClearOptions.Stencil : ClearOptions.Target;
                cameraColor = isDepth ? cameraColor : ColorSpace.ToGamma(a.ClearColor);
                cameraDepth = isDepth ? a.ClearDepth : cameraDepth;
            }
        }

        BindCamera();
        if (cameraClear != 0)
        {
            _device.Clear(cameraClear, new XVector4(cameraColor.R, cameraColor.G, cameraColor.B, cameraColor.A), cameraDepth, 0);
        }
    }

    private void BeginSubPass(in RenderOp op, RenderOpStream ops)
    {
        if (!_inPass)
        {
            return;
        }

        var indices = ops.Ints(op);
        var colors = indices[..^op.Pass];
        var inputs = indices[^op.Pass..];
        _colorCount = 0;
        foreach (var c in colors)
        {
            if ((uint)c < (uint)_passCount && c != _passDepth && _pass[c].Target is { } target)
            {
                _colors[_colorCount++] = target;
            }
        }

        for (var i = 0; i < _inputs.Length; i++)
        {
            _inputs[i] = i < inputs.Length && (uint)inputs[i] < (uint)_passCount ? _pass[inputs[i]].Target : null;
        }

        if (_colorCount == 0)
        {
            BindCamera();
            SetViewport(_passViewport);
            return;
        }

        _depth = (uint)_passDepth < (uint)_passCount && _pass[_passDepth].Target is { } d && Pairs(_colors[0], d) ? d : null;
        _boundIsCamera = false;
        ApplyBinding();
        SetViewport(_passViewport);
    }

    private void EndRenderPass()
    {
        if (!_inPass)
        {
            return;
        }

        _inPass = false;
        BindCamera();
        if (_standIn >= 0 && _pass[_standIn].Target is { } drawn)
        {
            CopyToCamera(drawn);
        }

        for (var k = 0; k < _passCount; k++)
        {
            if (_pass[k].Owned)
            {
                _pool.Return(_pass[k].Key, _pass[k].Target!);
            }

            _pass[k] = default;
        }

        Array.Clear(_inputs);
        _standIn = -1;
    }

    // The stand-in's linear colour into the camera's sRGB target, over the pass's viewport.
    private void CopyToCamera(RenderTarget2D source)
    {
        if (Shader.Find(BuiltInShaderDefinitions.Blit) is null)
        {
            return;
        }

        _copyMaterial ??= new Material(BuiltInShaderDefinitions.Blit) { Name = "Pass copy" };
        _copyMaterial.EnableKeyword(PipelineShaders.LinearToSrgb);
        _copyBlock.SetVector(ScaleBiasId, new Vector4(1, 1, 0, 0));
        SetViewport(_passViewport);
        var planned = Plan(_copyMaterial, 0, depthLayout: false);
        if (ProgramOf(planned) is { } program)
        {
            program.Set(program.EncodeSrgb, Vector4.Zero);
            program.SetValues(_copyBlock, _copyMaterial, rendererDraw: false);
            var sampler = program.Samplers.Length > 0 ? program.Samplers[0] : default;
            if (sampler.Parameter is not null)
            {
                sampler.Parameter.SetValue(source);
                _device.SamplerStates[0] = SamplerState.PointClamp;
            }

            _states.Apply(_device, planned.Variants!.Pass.State, _copyMaterial, depthTarget: false);
            DrawTriangle(program);
        }
    }

    private void DrawRenderers(in RenderOp op, RenderOpStream ops)
    {
        var items = ops.Items(op);
        var depthLayout = DepthLayout;
        for (var k = 0; k < items.Length; k++)
        {
            ref readonly var item = ref items[k];
            ref readonly var planned = ref _plannedItems[op.Offset + k];
            if (ProgramOf(planned) is not { } program || item.Renderer.Mesh is not { } source)
            {
                continue;
            }

            var mesh = Upload(source);
            var material = item.Material;
            program.Set(program.ObjectToWorld, item.LocalToWorld);
            SetCommon(program);
            program.SetLights(item.Lights);
            program.SetValues(item.Renderer.PropertyBlock, material, rendererDraw: true);
            BindSamplers(program, item.Renderer.PropertyBlock, material);
            _states.Apply(_device, planned.Variants!.Pass.State, material, depthLayout);
            _device.SetVertexBuffer(mesh.Vertices);
            _device.Indices = mesh.Indices[item.SubMesh];
            foreach (var pass in program.Effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 0, mesh.Counts[item.SubMesh] / 3);
            }
        }

        if (op.Draw is { DrawsWorld: true, Camera: { } camera } info)
        {
            DrawWorld(camera, info.WorldLayers);
        }
    }

    // The 2D world in draw-list order, into the colour targets alone (the sprite batch writes one draw buffer).
    private void DrawWorld(Camera camera, int layers)
    {
        var viewport = _device.Viewport;
        if (DepthLayout)
        {
            ApplyColorBinding();
            _device.Viewport = viewport;
        }

        try
        {
            _scene.DrawWorld(World, camera, viewport.Width, viewport.Height, layers, _boundIsCamera ? null : _linearSprite);
        }
        finally
        {
            if (DepthLayout)
            {
                ApplyBinding();
                _device.Viewport = viewport;
            }
        }
    }

    private void DrawMesh(in RenderOp op, in Planned planned)
    {
        if (ProgramOf(planned) is not { } program || op.Object is not Mesh source || (uint)op.Count >= (uint)source.SubMeshCount)
        {
            return;
        }

        var mesh = Upload(source);
        program.Set(program.ObjectToWorld, op.Matrix);
        SetCommon(program);
        program.SetValues(op.Block, op.Material, rendererDraw: false);
        BindSamplers(program, op.Block, op.Material);
        _states.Apply(_device, planned.Variants!.Pass.State, op.Material, DepthLayout);
        _device.SetVertexBuffer(mesh.Vertices);
        _device.Indices = mesh.Indices[op.Count];
        foreach (var pass in program.Effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 0, mesh.Counts[op.Count] / 3);
        }
    }

    private void DrawFullScreen(in Planned planned, Material? material, MaterialPropertyBlock? block)
    {
        if (ProgramOf(planned) is not { } program)
        {
            return;
        }

        SetCommon(program);
        program.SetValues(block, material, rendererDraw: false);
        BindSamplers(program, block, material);
        _states.Apply(_device, planned.Variants!.Pass.State, material, DepthLayout);
        DrawTriangle(program);
    }

    private void DrawTriangle(Program program)
    {
        _device.SetVertexBuffer(_triangle);
        foreach (var p in program.Effect.CurrentTechnique.Passes)
        {
            p.Apply();
            _device.DrawPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 1);
        }
    }

    // The per-draw values of the host: view-projection, whether to encode sRGB, the viewport in window coordinates.
    private void SetCommon(Program program)
    {
        program.SetViewProjection(_viewProjection, _viewVersion);
        program.Set(program.EncodeSrgb, new Vector4(_boundIsCamera ? 1 : 0, 0, 0, 0));
        if (program.Viewport >= 0)
        {
            var v = _device.Viewport;
            var y = _boundIsCamera && FinalTarget is null ? _device.PresentationParameters.BackBufferHeight - v.Y - v.Height : v.Y;
            program.Set(program.Viewport, new Vector4(v.X, y, v.Width, v.Height));
        }
    }

    // Textures by sampler name: a sub-pass input, else the block's, the material's or the global texture of that
    // name, else a temporary target held under it.
    private void BindSamplers(Program program, MaterialPropertyBlock? block, Material? material)
    {
        var samplers = program.Samplers;
        for (var i = 0; i < samplers.Length; i++)
        {
            ref readonly var s = ref samplers[i];
            Texture2D? texture = null;
            var point = true;
            if (s.Input >= 0)
            {
                texture = _inputs[s.Input];
            }
            else
            {
                var found = block is not null && block.Values.TryGetTexture(s.Id, out var id) ? id
                    : material is not null && material.Values.TryGetTexture(s.Id, out id) ? id
                    : Shader.Globals.TryGetTexture(s.Id, out id) ? id
                    : new RenderTargetIdentifier(s.Id);
                switch (found.Kind)
                {
                    case RenderTargetKind.Temporary when _temporaries.TryGetValue(found.Id, out var held):
                        texture = held.Target;
                        point = held.Filter == FilterMode.Point;
                        break;
                    case RenderTargetKind.Texture when found.Object is Texture t:
                        texture = _scene.GpuTexture(t);
                        point = false;
                        break;
                    case RenderTargetKind.Texture when found.Object is Playhost.Texture3D volume:
                        s.Parameter.SetValue(GpuVolume(volume));
                        _device.SamplerStates[i] = SamplerState.LinearClamp;
                        continue;
                    case RenderTargetKind.Texture when found.Object is RenderTexture drawn:
                        texture = CameraTexture(drawn);
                        point = false;
                        break;
                }
            }

            s.Parameter.SetValue(texture);
            _device.SamplerStates[i] = point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        }
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            cached.LastFrame = _frame;
            return cached;
        }

        cached?.Dispose();
        var gpu = new GpuMesh(_device, mesh) { LastFrame = _frame };
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Frames the replay has drawn: what a mesh's keep (<see cref="KeepMeshFrames"/>) counts.</summary>
    public int Frame => _frame;

    /// <summary>Meshes the replay holds a device copy of now.</summary>
    public int GpuMeshCount => _meshes.Count;

    /// <summary>The device memory the replay holds beyond its pool: mesh copies and camera targets, each with bytes.</summary>
    public (int Meshes, long MeshBytes, int Targets, long TargetBytes) DeviceCounts
    {
        get
        {
            long meshBytes = 0;
            foreach (var gpu in _meshes.Values)
            {
                meshBytes += gpu.Bytes;
            }

            long targetBytes = 0;
            foreach (var target in _cameraTextures.Values)
            {
                targetBytes += 4L * target.Width * target.Height * (target.DepthStencilFormat == DepthFormat.None ? 1 : 2);
            }

            return (_meshes.Count, meshBytes, _cameraTextures.Count + _volumes.Count, targetBytes);
        }
    }

    /// <summary>Whether the replay holds a device copy of the mesh now.</summary>
    public bool HoldsCopyOf(Mesh mesh) => _meshes.ContainsKey(mesh);

    /// <summary>
    /// Frames a mesh may go undrawn before its device copy is let go: about ten seconds at the window's rate, longer
    /// than a screen or popup hides one and shows it again.
    /// </summary>
    public int KeepMeshFrames { get; set; } = DefaultKeepMeshFrames;

    /// <summary>The keep a replay starts with.</summary>
    public const int DefaultKeepMeshFrames = 600;

    /// <summary>
    /// A scene was loaded: the copies of meshes not drawn since the load before it go now. The keep counts drawn
    /// frames, and a window that stands still (a lobby where nothing moves) draws none, so without this each rebuilt
    /// lobby's dropped meshes stayed on the device and in the driver's heap across battles.
    /// </summary>
    public void SceneLoaded()
    {
        ReleaseMeshesDrawnBefore(_previousSceneLoadFrame);
        _previousSceneLoadFrame = _frame;
    }

    private int _previousSceneLoadFrame;

    // A scene built again (the lobby after each battle) makes new meshes and drops the old ones without destroying
    // them: a copy held by the mesh alone would keep both the mesh and its buffers for the rest of the run. A mesh
    // not drawn for a while is let go; drawn again, it is uploaded again.
    private void ReleaseUnusedMeshes() => ReleaseMeshesDrawnBefore(_frame - KeepMeshFrames);

    // Lets go the copies of destroyed meshes and of those last drawn before the frame.
    private void ReleaseMeshesDrawnBefore(int frame)
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (mesh.IsDestroyed || gpu.LastFrame < frame)
            {
                _meshes.Remove(mesh);
                gpu.Dispose();
            }
        }
    }

    private void ReportOnce(string key, Exception e)
    {
        if (_reported.Add(key))
        {
            PlayhostLog.LogException(e);
        }
    }

    /// <summary>A held temporary: its target, pool key and filtering.</summary>
    private readonly record struct Held(RenderTarget2D Target, TargetKey Key, FilterMode Filter);

    /// <summary>An attachment of the open pass: the target (null: the camera's own) and, for pooled ones, their key.</summary>
    private struct PassTarget
    {
        public RenderTarget2D? Target;
        public TargetKey Key;
        public bool Owned;
    }

    /// <summary>The variants a draw takes and its keyword mask.</summary>
    private readonly record struct Planned(PipelinePrograms.PassVariants? Variants, int Mask);
}
