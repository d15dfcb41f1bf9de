using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;
using Playhost.Rendering;
using XColor = Microsoft.Xna.Framework.Color;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Replays a render pipeline's recorded work on MonoGame: temporary targets from a pool reused across frames, target
/// binds, clears and viewports, renderer draws through our GLSL programs (compiled per keyword set, cached; a
/// failing variant draws nothing and is logged once), the 2D world through the sprite batch, the skybox and the
/// final copy. The camera's own target is the window or <see cref="FinalTarget"/>.
/// </summary>
public sealed class PipelineReplay : RenderBackend, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SceneRenderer _scene;
    private readonly Dictionary<int, RenderTarget2D> _temporaries = [];
    private readonly List<(long Key, RenderTarget2D Target)> _free = [];
    private readonly Dictionary<(ProgramDefinition, int), Program?> _programs = [];
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, BlendState> _blends = [];
    private readonly Dictionary<int, DepthStencilState> _depths = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly VertexBuffer _triangle;
    private readonly ShaderEffect _linearSprite;
    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private RenderTarget2D? _bound;
    private bool _boundIsCamera;
    private bool _inDeferredPass;

    public PipelineReplay(GraphicsDevice device, SceneRenderer scene)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(scene);
        _device = device;
        _scene = scene;
        _triangle = new VertexBuffer(device, typeof(VertexPosition), 3, BufferUsage.WriteOnly);
        _triangle.SetData([new VertexPosition(new(0, 0, 0)), new VertexPosition(new(1, 0, 0)), new VertexPosition(new(2, 0, 0))]);
        _linearSprite = ShaderEffect.Load(device, PipelineShaders.LinearSprite);
    }

    /// <summary>The camera's own target for this frame: null draws into the window.</summary>
    public RenderTarget2D? FinalTarget { get; set; }

    /// <summary>The 2D world that transparent unlit draws take.</summary>
    public DrawList World { get; set; } = HostFrame.World;

    /// <summary>Temporary targets held now, and free in the pool.</summary>
    public (int Held, int Pooled) PoolCounts => (_temporaries.Count, _free.Count);

    public override void Replay(RenderOpStream ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        foreach (ref readonly var op in ops.Ops)
        {
            if (ApplyGlobal(op, ops))
            {
                continue;
            }

            try
            {
                Run(op, ops);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReportOnce(op.Kind + ": " + e.Message, e);
            }
        }
    }

    /// <summary>Whatever a frame left acquired goes back to the pool.</summary>
    public override void EndFrame()
    {
        foreach (var id in _temporaries.Keys.ToArray())
        {
            Release(id);
        }

        _inDeferredPass = false;
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var (_, target) in _free)
        {
            target.Dispose();
        }

        _free.Clear();
        foreach (var program in _programs.Values)
        {
            program?.Effect.Dispose();
        }

        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _triangle.Dispose();
        _linearSprite.Dispose();
    }

    private void Run(in RenderOp op, RenderOpStream ops)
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
                Bind(op.Color);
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
                break;
            case RenderOpKind.DrawProcedural:
                DrawFullScreen(op.Material!, op.Pass, op.Block);
                break;
            case RenderOpKind.DrawRenderers when !_inDeferredPass:
                DrawRenderers(op, ops);
                break;
            case RenderOpKind.DrawSkybox when !_inDeferredPass:
                if (op.Object is Camera { ClearFlags: CameraClearFlags.Skybox } && op.Material is { } sky)
                {
                    DrawFullScreen(sky, 0, null);
                }

                break;
            case RenderOpKind.BeginRenderPass:
                BeginRenderPass(op, ops);
                break;
            case RenderOpKind.EndRenderPass:
                _inDeferredPass = false;
                break;
        }
    }

    private void BeginRenderPass(in RenderOp op, RenderOpStream ops)
    {
        var attachments = ops.Attachments(op);
        if (attachments.Length != 2)
        {
            // The deferred path's G-buffer pass is recorded but not drawn by this host.
            _inDeferredPass = true;
            ReportOnce("deferred", new NotSupportedException("The desktop host draws the forward path only; deferred frames show no scene."));
            return;
        }

        var color = attachments[0];
        Bind(color.LoadStoreTarget);
        var clear = (color.LoadAction == RenderBufferLoadAction.Clear ? ClearFlag.Color : ClearFlag.None)
                    | (attachments[op.Id].LoadAction == RenderBufferLoadAction.Clear ? ClearFlag.Depth : ClearFlag.None);
        Clear(clear, color.ClearColor, attachments[op.Id].ClearDepth);
    }

    private void Acquire(int id, RenderTextureDescriptor d)
    {
        Release(id);
        var format = SurfaceOf(d.Format);
        var key = ((long)d.Width << 40) | ((long)d.Height << 20) | ((long)format << 4);
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].Key == key)
            {
                _temporaries[id] = _free[i].Target;
                _free.RemoveAt(i);
                return;
            }
        }

        // Colour targets carry the pass's depth buffer; memoryless and multisampled ones are ordinary here.
        _temporaries[id] = new RenderTarget2D(_device, d.Width, d.Height, false, format, format == SurfaceFormat.Single ? DepthFormat.None : DepthFormat.Depth24,
            0, RenderTargetUsage.PreserveContents);
    }

    private void Release(int id)
    {
        if (_temporaries.Remove(id, out var target))
        {
            var key = ((long)target.Width << 40) | ((long)target.Height << 20) | ((long)target.Format << 4);
            _free.Add((key, target));
            if (ReferenceEquals(_bound, target))
            {
                _bound = null;
                _device.SetRenderTarget(FinalTarget);
            }
        }
    }

    private static SurfaceFormat SurfaceOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGB32 or RenderTextureFormat.Default => SurfaceFormat.Color,
        RenderTextureFormat.Depth or RenderTextureFormat.RFloat or RenderTextureFormat.Shadowmap => SurfaceFormat.Single,
        _ => SurfaceFormat.HalfVector4,
    };

    private void Bind(RenderTargetIdentifier color)
    {
        RenderTarget2D? target;
        if (color.Kind == RenderTargetKind.Temporary && _temporaries.TryGetValue(color.Id, out var temporary))
        {
            target = temporary;
            _boundIsCamera = false;
        }
        else
        {
            target = FinalTarget;
            _boundIsCamera = true;
        }

        _bound = target;
        _device.SetRenderTarget(target);
    }

    private (int Width, int Height) BoundSize => _bound is { } t ? (t.Width, t.Height)
        : FinalTarget is { } f ? (f.Width, f.Height)
        : (_device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);

    private void SetViewport(Rect r)
    {
        var (_, h) = BoundSize;
        _device.Viewport = new Viewport((int)r.X, (int)(h - r.Y - r.Height), Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
    }

    private void Clear(ClearFlag flags, Color color, float depth)
    {
        var options = ((flags & ClearFlag.Color) != 0 ? ClearOptions.Target : 0) | ((flags & ClearFlag.Depth) != 0 ? ClearOptions.DepthBuffer : 0);
        if (options == 0)
        {
            return;
        }

        // A camera's own target holds sRGB: linear clear colours are encoded on the way.
        var c = _boundIsCamera ? ColorSpace.ToGamma(color) : color;
        _device.Clear(options, new XVector4(c.R, c.G, c.B, c.A), depth, 0);
    }

    private void DrawRenderers(in RenderOp op, RenderOpStream ops)
    {
        var viewProjection = _projection * _view;
        foreach (ref readonly var item in ops.Items(op))
        {
            var material = item.Material;
            if (material.Shader is not { } shader || PipelineShaders.For(shader.Name, item.Pass) is not { } definition
                || Compile(definition, shader.Definition.Passes[item.Pass], material) is not { } program)
            {
                continue;
            }

            var mesh = Upload(item.Renderer.Mesh!);
            program.Set("playhost_ObjectToWorld", item.LocalToWorld);
            program.Set("playhost_MatrixVP", viewProjection);
            program.Set("playhost_EncodeSrgb", _boundIsCamera ? 1 : 0);
            program.SetValues(item.Renderer.PropertyBlock, material);
            ApplyState(shader.Definition.Passes[item.Pass].State, material);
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
            var v = _device.Viewport;
            _scene.DrawWorld(World, camera, v.Width, v.Height, info.WorldLayers, _boundIsCamera ? null : _linearSprite);
        }
    }

    private void DrawFullScreen(Material material, int pass, MaterialPropertyBlock? block)
    {
        if (material.Shader is not { } shader || pass >= shader.PassCount || PipelineShaders.For(shader.Name, pass) is not { } definition
            || Compile(definition, shader.Definition.Passes[pass], material) is not { } program)
        {
            return;
        }

        program.Set("playhost_EncodeSrgb", _boundIsCamera ? 1 : 0);
        program.SetValues(block, material);
        foreach (var sampler in definition.Samplers)
        {
            if (Shader.Globals.TryGetTexture(Shader.PropertyToID(sampler), out var id) && id.Kind == RenderTargetKind.Temporary
                && _temporaries.TryGetValue(id.Id, out var texture))
            {
                program.Effect.Parameters[sampler].SetValue(texture);
            }
        }

        ApplyState(shader.Definition.Passes[pass].State, material);
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.SetVertexBuffer(_triangle);
        foreach (var p in program.Effect.CurrentTechnique.Passes)
        {
            p.Apply();
            _device.DrawPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 1);
        }
    }

    private Program? Compile(ProgramDefinition definition, ShaderPass pass, Material material)
    {
        var mask = 0;
        for (var i = 0; i < pass.Keywords.Count; i++)
        {
            if (Shader.IsKeywordEnabled(pass.Keywords[i]) || material.IsKeywordEnabled(pass.Keywords[i]))
            {
                mask |= 1 << i;
            }
        }

        if (_programs.TryGetValue((definition, mask), out var cached))
        {
            return cached;
        }

        Program? program = null;
        try
        {
            var defines = new List<string>();
            for (var i = 0; i < pass.Keywords.Count; i++)
            {
                if ((mask & (1 << i)) != 0)
                {
                    defines.Add(pass.Keywords[i]);
                }
            }

            program = new Program(definition, new Effect(_device, ProgramPacker.Pack(definition, defines)) { Name = definition.Name });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportOnce("compile " + definition.Name + " " + mask, e);
        }

        _programs[(definition, mask)] = program;
        return program;
    }

    private void ApplyState(PassState state, Material material)
    {
        float Value(StateValue v) => v.PropertyId >= 0 && material.Values.TryGetFloat(v.PropertyId, out var f) ? f : v.Default;
        var src = (BlendMode)(int)Value(state.SrcBlend);
        var dst = (BlendMode)(int)Value(state.DstBlend);
        var blendKey = ((int)src << 8) | ((int)dst << 1) | (state.ColorWrite ? 1 : 0);
        if (!_blends.TryGetValue(blendKey, out var blend))
        {
            blend = new BlendState
            {
                ColorSourceBlend = Blend(src), AlphaSourceBlend = Blend(src), ColorDestinationBlend = Blend(dst), AlphaDestinationBlend = Blend(dst),
                ColorWriteChannels = state.ColorWrite ? ColorWriteChannels.All : ColorWriteChannels.None,
            };
            _blends.Add(blendKey, blend);
        }

        var zWrite = Value(state.ZWrite) > 0.5f;
        var zTest = (CompareFunction)(int)Value(state.ZTest);
        var depthKey = ((int)zTest << 1) | (zWrite ? 1 : 0);
        if (!_depths.TryGetValue(depthKey, out var depth))
        {
            depth = new DepthStencilState { DepthBufferEnable = zTest != CompareFunction.Disabled, DepthBufferWriteEnable = zWrite, DepthBufferFunction = Compare(zTest) };
            _depths.Add(depthKey, depth);
        }

        _device.BlendState = blend;
        _device.DepthStencilState = depth;
        // Winding flips between the window and targets; both faces are drawn and depth keeps the near ones.
        _device.RasterizerState = RasterizerState.CullNone;
    }

    private static Microsoft.Xna.Framework.Graphics.Blend Blend(BlendMode mode) => mode switch
    {
        BlendMode.Zero => Microsoft.Xna.Framework.Graphics.Blend.Zero,
        BlendMode.One => Microsoft.Xna.Framework.Graphics.Blend.One,
        BlendMode.DstColor => Microsoft.Xna.Framework.Graphics.Blend.DestinationColor,
        BlendMode.SrcColor => Microsoft.Xna.Framework.Graphics.Blend.SourceColor,
        BlendMode.OneMinusDstColor => Microsoft.Xna.Framework.Graphics.Blend.InverseDestinationColor,
        BlendMode.SrcAlpha => Microsoft.Xna.Framework.Graphics.Blend.SourceAlpha,
        BlendMode.OneMinusSrcColor => Microsoft.Xna.Framework.Graphics.Blend.InverseSourceColor,
        BlendMode.DstAlpha => Microsoft.Xna.Framework.Graphics.Blend.DestinationAlpha,
        BlendMode.OneMinusDstAlpha => Microsoft.Xna.Framework.Graphics.Blend.InverseDestinationAlpha,
        BlendMode.SrcAlphaSaturate => Microsoft.Xna.Framework.Graphics.Blend.SourceAlphaSaturation,
        _ => Microsoft.Xna.Framework.Graphics.Blend.InverseSourceAlpha,
    };

    private static Microsoft.Xna.Framework.Graphics.CompareFunction Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => Microsoft.Xna.Framework.Graphics.CompareFunction.Never,
        CompareFunction.Less => Microsoft.Xna.Framework.Graphics.CompareFunction.Less,
        CompareFunction.Equal => Microsoft.Xna.Framework.Graphics.CompareFunction.Equal,
        CompareFunction.LessEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.LessEqual,
        CompareFunction.Greater => Microsoft.Xna.Framework.Graphics.CompareFunction.Greater,
        CompareFunction.NotEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.NotEqual,
        CompareFunction.GreaterEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.GreaterEqual,
        _ => Microsoft.Xna.Framework.Graphics.CompareFunction.Always,
    };

    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            return cached;
        }

        cached?.Dispose();
        var gpu = new GpuMesh(_device, mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    private void ReportOnce(string key, Exception e)
    {
        if (_reported.Add(key))
        {
            PlayhostLog.LogException(e);
        }
    }

    /// <summary>A compiled variant and its parameters by uniform name, each looked up once.</summary>
    private sealed class Program
    {
        private readonly (int Id, UniformDefinition Uniform, EffectParameter Parameter, XVector4[]? Rows)[] _uniforms;
        private readonly Dictionary<string, EffectParameter> _byName = new(StringComparer.Ordinal);

        public Program(ProgramDefinition definition, Effect effect)
        {
            Effect = effect;
            _uniforms = new (int, UniformDefinition, EffectParameter, XVector4[]?)[definition.Uniforms.Count];
            for (var i = 0; i < _uniforms.Length; i++)
            {
                var u = definition.Uniforms[i];
                var parameter = effect.Parameters[u.Name];
                _uniforms[i] = (Shader.PropertyToID(u.Name), u, parameter, u.Registers > 1 ? new XVector4[u.Registers] : null);
                _byName[u.Name] = parameter;
            }
        }

        public Effect Effect { get; }

        public void Set(string name, float value)
        {
            if (_byName.TryGetValue(name, out var p))
            {
                p.SetValue(new XVector4(value, 0, 0, 0));
            }
        }

        public void Set(string name, Matrix4x4 m)
        {
            for (var i = 0; i < _uniforms.Length; i++)
            {
                if (_uniforms[i].Uniform.Name == name)
                {
                    SetMatrix(i, m);
                    return;
                }
            }
        }

        /// <summary>Every other uniform from the property block, then the material, then the globals.</summary>
        public void SetValues(MaterialPropertyBlock? block, Material material)
        {
            for (var i = 0; i < _uniforms.Length; i++)
            {
                var (id, u, parameter, rows) = _uniforms[i];
                if (u.Name.StartsWith("playhost_ObjectToWorld", StringComparison.Ordinal) || u.Name.StartsWith("playhost_MatrixVP", StringComparison.Ordinal)
                    || u.Name.StartsWith("playhost_EncodeSrgb", StringComparison.Ordinal))
                {
                    continue;
                }

                var values = block is not null && block.Values.Has(id) ? block.Values : material.Values.Has(id) ? material.Values : Shader.Globals;
                switch (u.Kind)
                {
                    case UniformKind.Float or UniformKind.Vector when values.TryGetVector(id, out var v):
                        parameter.SetValue(new XVector4(v.X, v.Y, v.Z, v.W));
                        break;
                    case UniformKind.Matrix when values.TryGetMatrix(id, out var m):
                        SetMatrix(i, m);
                        break;
                    case UniformKind.VectorArray:
                        var array = values.GetVectorArray(id);
                        for (var r = 0; r < rows!.Length && r < array.Length; r++)
                        {
                            rows[r] = new XVector4(array[r].X, array[r].Y, array[r].Z, array[r].W);
                        }

                        parameter.SetValue(rows);
                        break;
                }
            }
        }

        private void SetMatrix(int index, Matrix4x4 m)
        {
            var rows = _uniforms[index].Rows!;
            for (var c = 0; c < 4; c++)
            {
                var column = m.GetColumn(c);
                rows[c] = new XVector4(column.X, column.Y, column.Z, column.W);
            }

            _uniforms[index].Parameter.SetValue(rows);
        }
    }

    private sealed class GpuMesh : IDisposable
    {
        public GpuMesh(GraphicsDevice device, Mesh mesh)
        {
            Version = mesh.Version;
            var n = mesh.VertexCount;
            var data = new MeshVertex[n];
            for (var i = 0; i < n; i++)
            {
                var p = mesh.Vertices[i];
                var normal = mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.Up;
                var uv = mesh.UV.Length == n ? mesh.UV[i] : Vector2.Zero;
                var c = mesh.Colors.Length == n ? mesh.Colors[i] : Color.White;
                data[i] = new MeshVertex(new(p.X, p.Y, p.Z), new(normal.X, normal.Y, normal.Z), new(uv.X, uv.Y), new XColor(c.R, c.G, c.B, c.A));
            }

            Vertices = new VertexBuffer(device, MeshVertex.Declaration, Math.Max(1, n), BufferUsage.WriteOnly);
            if (n > 0)
            {
                Vertices.SetData(data);
            }

            Indices = new IndexBuffer[mesh.SubMeshCount];
            Counts = new int[mesh.SubMeshCount];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var triangles = mesh.GetTriangles(s);
                Indices[s] = new IndexBuffer(device, IndexElementSize.SixteenBits, Math.Max(3, triangles.Length), BufferUsage.WriteOnly);
                if (triangles.Length > 0)
                {
                    Indices[s].SetData(triangles);
                }

                Counts[s] = triangles.Length;
            }
        }

        public int Version { get; }

        public VertexBuffer Vertices { get; }

        public IndexBuffer[] Indices { get; }

        public int[] Counts { get; }

        public void Dispose()
        {
            Vertices.Dispose();
            foreach (var i in Indices)
            {
                i.Dispose();
            }
        }
    }

    private readonly struct MeshVertex(Microsoft.Xna.Framework.Vector3 position, Microsoft.Xna.Framework.Vector3 normal, Microsoft.Xna.Framework.Vector2 uv, XColor color)
        : IVertexType
    {
        public static readonly VertexDeclaration Declaration = new(
            new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
            new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
            new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
            new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

        public readonly Microsoft.Xna.Framework.Vector3 Position = position;
        public readonly Microsoft.Xna.Framework.Vector3 Normal = normal;
        public readonly Microsoft.Xna.Framework.Vector2 UV = uv;
        public readonly XColor Color = color;

        VertexDeclaration IVertexType.VertexDeclaration => Declaration;
    }
}
