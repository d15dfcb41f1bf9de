/*
 * Folds everything a frame will draw into one running 64-bit hash, so that two frames can be
 * compared by a single number. The caller adds draw lists and recorded operations in drawing
 * order, then reads Value together with AnimatesByClock. Typed overloads break their argument into
 * words that all end in Add(long), the one place the hash changes. Shared objects enter as
 * identity plus version rather than contents, so a change inside one shows only if its version
 * moves. Identity hashes belong to the running process, so digests are comparable only within one
 * run.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Playhost.Rendering;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of what a frame hands the device: the pipeline's recorded work, the world and canvas lists, the
/// size, and the versions of the meshes, materials, property blocks and textures they refer to. Two frames with the same digest draw
/// the same pixels, so the window need not draw the second. The pipeline's clock values are left out: none of the
/// device's pipeline programs reads them (the 2D looks that do are caught by <see cref="AnimatesByClock"/>).
/// </summary>
public struct FrameFingerprint
{
    /// <summary>
    /// Resolved once, since Add(RenderOpStream) searches these ids for each global vector it meets.
    /// </summary>
    private static readonly int[] ClockIds =
    [
        Shader.PropertyToID("_Time"), Shader.PropertyToID("_SinTime"), Shader.PropertyToID("_CosTime"),
        Shader.PropertyToID("playhost_DeltaTime"), Shader.PropertyToID("_TimeParameters"),
    ];

    private const string SheetAnimation = "TEXTURE_SHEET_ANIMATION";
    /// <summary>
    /// Both multipliers are odd, so multiplying by them modulo 2^64 maps different inputs to
    /// different outputs and loses no bits.
    /// </summary>
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;

    private ulong _hash;

    /// <summary>
    /// Two digests are comparable only from the same starting value, so create one with new(); a
    /// default struct skips this and starts from zero.
    /// </summary>
    public FrameFingerprint() => _hash = Prime2;

    public readonly ulong Value => _hash;

    /// <summary>True once a drawn look plays by the frame clock: such a frame differs from the last whatever its digest.</summary>
    public bool AnimatesByClock { get; private set; }

    /// <summary>
    /// The rotation and multiplication make order count: adding 1 then 2 differs from 2 then 1. The
    /// final + 1 keeps zero from being a fixed point, as a zero hash given a zero value becomes 1
    /// instead of staying 0.
    /// </summary>
    public void Add(long value) => _hash = (System.Numerics.BitOperations.RotateLeft(_hash ^ ((ulong)value * Prime1), 31) * Prime2) + 1;

    /// <summary>
    /// Compares bits, not numbers: 0 and -0 digest differently, which at worst costs a redraw.
    /// </summary>
    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(bool value) => Add(value ? 1 : 2);

    /// <summary>The bits of a plain value (vectors, matrices, rectangles, colours).</summary>
    public void AddBits<T>(in T value) where T : unmanaged => AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    public void AddBits<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        // The length goes first so that neighbouring spans cannot trade elements: [1, 2] then [3]
        // must differ from [1] then [2, 3].
        Add(values.Length);
        AddBytes(MemoryMarshal.AsBytes(values));
    }

    /// <summary>Which object, not what it holds.</summary>
    public void AddIdentity(object? value) => Add(value is null ? 0 : (uint)RuntimeHelpers.GetHashCode(value) | (1L << 40));

    /// <summary>What a text says: a label may make a new string of the same characters every frame.</summary>
    public void Add(string? text)
    {
        // Separates null from empty: null adds only this flag, while an empty string goes on to
        // add its zero length.
        Add(text is not null);
        if (text is not null)
        {
            Add(text.AsSpan());
        }
    }

    public void Add(ReadOnlySpan<char> text)
    {
        Add(text.Length);
        AddBytes(MemoryMarshal.AsBytes(text));
    }

    public void Add(Material? material)
    {
        AddIdentity(material);
        if (material is not null)
        {
            Add(material.StateDigest);
            Add(material.Values.Version);
            Add(material.Values.TextureVersions);
            // Only ever turned on, so one material with the keyword marks the whole frame,
            // whatever is added after it.
            AnimatesByClock |= material.IsKeywordEnabled(SheetAnimation);
        }
    }

    public void Add(MaterialPropertyBlock? block)
    {
        AddIdentity(block);
        if (block is not null)
        {
            Add(block.Values.Version);
            Add(block.Values.TextureVersions);
        }
    }

    public void Add(Texture? texture)
    {
        AddIdentity(texture);
        if (texture is not null)
        {
            Add(texture.Version);
        }
    }

    public void Add(Sprite? sprite)
    {
        AddIdentity(sprite);
        if (sprite is not null)
        {
            // The texture brings its own version; the sprite's geometry has none here, so it is
            // added by value.
            Add(sprite.Texture);
            AddBits(sprite.Size);
            AddBits(sprite.Offset);
            AddBits(sprite.Pivot);
            AddBits(sprite.Border);
            Add(sprite.PixelsPerUnit);
        }
    }

    public void AddTarget(RenderTargetIdentifier target)
    {
        Add((int)target.Kind);
        Add(target.Id);
        // A texture target also adds its version, so new contents under the same target change the
        // digest; other objects, or null, add identity alone.
        if (target.Object is Texture texture)
        {
            Add(texture);
        }
        else
        {
            AddIdentity(target.Object);
        }
    }

    /// <summary>Every command of a world or canvas list, with what it reads when drawn.</summary>
    public void Add(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // The count marks where this list ends and the next thing added begins.
        Add(list.Count);
        foreach (ref readonly var c in list.Commands)
        {
            Add((int)c.Kind);
            Add(c.Layer);
            Add(c.Order);
            Add(c.Sequence);
            AddBits(c.Bounds);
            Add(c.Rotation);
            AddBits(c.Color);
            AddBits(c.Color2);
            AddBits(c.Color3);
            AddBits(c.Color4);
            AddBits(c.From);
            AddBits(c.To);
            Add(c.Width);
            Add(c.Sprite);
            // Packs two enums into one word, the fill method in the low eight bits: type 3 with
            // method 1 gives 0x301. A method value above 255 would run into the type.
            Add(((int)c.ImageType << 8) | (int)c.FillMethod);
            Add(c.FillAmount);
            Add(c.PixelsPerUnit);
            Add(c.Text);
            Add(c.Characters.Span);
            Add(c.FontSize);
            Add((int)c.Alignment);
            AddIdentity(c.Font);
            AddIdentity(c.Mesh);
            if (c.Mesh is { } mesh)
            {
                Add(mesh.Version);
                Add(mesh.Texture);
            }

            Add(c.Material);
            // Presence is added before the rectangle, so that the words after a missing clip
            // cannot pass for one.
            Add(c.Clip.HasValue);
            if (c.Clip is { } clip)
            {
                AddBits(clip);
            }
        }
    }

    /// <summary>One submit's recorded work, with the arrays, attachments and draw items its steps point at.</summary>
    public void Add(RenderOpStream ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        Add(ops.Count);
        foreach (ref readonly var op in ops.Ops)
        {
            // Clock values change every frame and would make each digest new. Only the vector form
            // is skipped, and the skipped step still counts in ops.Count above.
            if (op.Kind is RenderOpKind.SetGlobalVector && Array.IndexOf(ClockIds, op.Id) >= 0)
            {
                continue;
            }

            Add((int)op.Kind);
            Add(op.Id);
            Add(op.Pass);
            Add(op.Count);
            AddBits(op.Vector);
            AddBits(op.Matrix);
            AddTarget(op.Color);
            AddTarget(op.Depth);
            // One byte for each of the four actions, so values 1, 2, 0, 1 become 0x01020001.
            Add(((int)op.ColorLoad << 24) | ((int)op.ColorStore << 16) | ((int)op.DepthLoad << 8) | (int)op.DepthStore);
            Add(op.Descriptor.GetHashCode());
            AddBits(op.Rect);
            Add((int)op.Clear);
            Add(op.ClearDepth);
            // Keywords are compared by their characters, since equal strings may be different
            // objects; a null object matches no type and falls to the default as identity zero.
            switch (op.Object)
            {
                case string keyword:
                    Add(keyword);
                    break;
                case Mesh mesh:
                    AddIdentity(mesh);
                    Add(mesh.Version);
                    break;
                default:
                    AddIdentity(op.Object);
                    break;
            }

            Add(op.Material);
            Add(op.Block);
            if (op.Draw is { } draw)
            {
                Add(draw.PassCount);
                for (var i = 0; i < draw.PassCount; i++)
                {
                    Add(draw.Passes[i].GetHashCode());
                }

                Add(draw.Queues.GetHashCode());
                Add(draw.LayerMask);
                Add(draw.RenderingLayerMask);
                Add((int)draw.Sorting);
                Add(draw.OverrideMaterial);
                Add(draw.OverrideMaterialPass);
                Add((int)draw.PerObjectData);
                Add(draw.WorldLayers);
                Add(draw.DrawsWorld);
                // The camera enters by identity only; its matrices come in through the camera
                // steps in AddArrays.
                AddIdentity(draw.Camera);
            }

            AddArrays(op, ops);
        }
    }

    /// <summary>
    /// Adds the data a step keeps in the stream's side arrays instead of in the op itself. A new
    /// kind of step with such data needs a case here, or changes to that data leave the digest as
    /// it was.
    /// </summary>
    private void AddArrays(in RenderOp op, RenderOpStream ops)
    {
        switch (op.Kind)
        {
            case RenderOpKind.SetGlobalFloatArray:
                AddBits(ops.Floats(op));
                break;
            case RenderOpKind.SetGlobalVectorArray:
                AddBits(ops.Vectors(op));
                break;
            case RenderOpKind.SetGlobalMatrixArray or RenderOpKind.SetViewProjectionMatrices or RenderOpKind.SetupCameraProperties:
                AddBits(ops.Matrices(op));
                break;
            case RenderOpKind.BeginRenderPass:
                foreach (ref readonly var a in ops.Attachments(op))
                {
                    Add(a.GetHashCode());
                    AddTarget(a.LoadStoreTarget);
                }

                break;
            case RenderOpKind.BeginSubPass:
                AddBits(ops.Ints(op));
                break;
            case RenderOpKind.DrawRenderers or RenderOpKind.DrawShadows:
                foreach (ref readonly var item in ops.Items(op))
                {
                    AddIdentity(item.Renderer);
                    // An item may have no renderer or mesh; the null identities added around this
                    // still record that.
                    if (item.Renderer?.Mesh is { } mesh)
                    {
                        AddIdentity(mesh);
                        Add(mesh.Version);
                    }

                    Add(item.Renderer?.PropertyBlock);
                    Add(item.Material);
                    Add(item.SubMesh);
                    Add(item.Pass);
                    AddBits(item.LocalToWorld);
                    Add(item.Distance);
                    Add(item.Queue);
                    Add(item.Lights.Count);
                    // The full count is added above but at most eight indices follow: with ten
                    // lights, 10 and then the first eight.
                    for (var i = 0; i < item.Lights.Count && i < 8; i++)
                    {
                        Add(item.Lights.Indices[i]);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Takes eight bytes at a time, then always adds one closing word, even when nothing is left
    /// over. A 12-byte vector makes one full word and a four-byte tail.
    /// </summary>
    private void AddBytes(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length >= 8)
        {
            Add(MemoryMarshal.Read<long>(bytes));
            bytes = bytes[8..];
        }

        long tail = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            tail |= (long)bytes[i] << (8 * i);
        }

        // The tail holds at most seven bytes, so the top byte is free for their number. Bytes 01
        // 02 give 0x0200000000000201, which keeps them apart from 01 02 00.
        Add(tail ^ ((long)bytes.Length << 56));
    }
}
