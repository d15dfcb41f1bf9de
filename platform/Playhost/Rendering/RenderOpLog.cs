/*
 * Turns one recorded render op into one line of text: the op's kind, then the fields that kind
 * uses. Describe picks the fields by kind, and the same op field can mean different things from
 * one kind to the next. Data that doesn't fit in the op, such as a second matrix, drawn items,
 * attachments or sub-pass indices, is read from the stream, so an op must be passed with the
 * stream that holds its data. The F overloads give floats a culture-independent form, and Join
 * lists indices.
 */
using System.Globalization;
using System.Text;

namespace Playhost.Rendering;

/// <summary>Recorded ops as one line of text each: for logs and for comparing recorded work with a stored listing.</summary>
public static class RenderOpLog
{
    /// <summary>
    /// The stream is required even for kinds that never read it. The text is compared with stored
    /// listings, so changing a word, a space or the field order here makes existing listings stop
    /// matching. A kind without a case gives just its name.
    /// </summary>
    public static string Describe(in RenderOp op, RenderOpStream ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        var s = new StringBuilder(op.Kind.ToString());
        switch (op.Kind)
        {
            case RenderOpKind.GetTemporaryRT:
                var d = op.Descriptor;
                s.Append(' ').Append(Shader.NameOf(op.Id)).Append(' ').Append(d.Width).Append('x').Append(d.Height).Append(' ').Append(d.Format)
                    .Append(" depth").Append(d.DepthBufferBits).Append(" msaa").Append(d.MsaaSamples).Append(' ').Append(d.Filter);
                // Full memoryless wins: with both flags set, only " memoryless" is written.
                if (d.Memoryless)
                {
                    s.Append(" memoryless");
                }
                else if (d.MemorylessMsaa)
                {
                    s.Append(" memoryless-msaa");
                }

                break;
            case RenderOpKind.ReleaseTemporaryRT:
                s.Append(' ').Append(Shader.NameOf(op.Id));
                break;
            case RenderOpKind.SetRenderTarget:
                s.Append(" color ").Append(op.Color).Append(" (").Append(op.ColorLoad).Append(", ").Append(op.ColorStore)
                    .Append(") depth ").Append(op.Depth).Append(" (").Append(op.DepthLoad).Append(", ").Append(op.DepthStore).Append(')');
                break;
            case RenderOpKind.ClearRenderTarget:
                // Flags are tested bit by bit, so ClearFlag.All writes both the colour and the
                // depth value.
                if ((op.Clear & ClearFlag.Color) != 0)
                {
                    s.Append(" color ").Append(F(op.Vector));
                }

                if ((op.Clear & ClearFlag.Depth) != 0)
                {
                    s.Append(" depth ").Append(F(op.ClearDepth));
                }

                if (op.Clear == ClearFlag.None)
                {
                    s.Append(" nothing");
                }

                break;
            case RenderOpKind.SetViewport:
                s.Append(' ').Append(F(op.Rect));
                break;
            // The op itself carries the view matrix; the projection is the first matrix the stream
            // holds for it. The camera name appears only when the op's object is a camera.
            case RenderOpKind.SetViewProjectionMatrices or RenderOpKind.SetupCameraProperties:
                if (op.Object is Camera camera)
                {
                    s.Append(' ').Append(camera.Name);
                }

                s.Append(" view ").Append(F(op.Matrix)).Append(" projection ").Append(F(ops.Matrices(op)[0]));
                break;
            case RenderOpKind.SetGlobalFloat:
                s.Append(' ').Append(Shader.NameOf(op.Id)).Append(' ').Append(F(op.Vector.X));
                break;
            case RenderOpKind.SetGlobalVector:
                s.Append(' ').Append(Shader.NameOf(op.Id)).Append(' ').Append(F(op.Vector));
                break;
            case RenderOpKind.SetGlobalMatrix:
                s.Append(' ').Append(Shader.NameOf(op.Id)).Append(' ').Append(F(op.Matrix));
                break;
            // Only the element count is written, so arrays of equal length under the same name
            // read the same whatever their values.
            case RenderOpKind.SetGlobalFloatArray or RenderOpKind.SetGlobalVectorArray or RenderOpKind.SetGlobalMatrixArray:
                s.Append(' ').Append(Shader.NameOf(op.Id)).Append(" [").Append(op.Count).Append(']');
                break;
            case RenderOpKind.SetGlobalTexture:
                s.Append(' ').Append(Shader.NameOf(op.Id)).Append(' ').Append(op.Color);
                break;
            case RenderOpKind.EnableKeyword or RenderOpKind.DisableKeyword:
                s.Append(' ').Append((string)op.Object!);
                break;
            case RenderOpKind.SetGlobalDepthBias:
                s.Append(' ').Append(F(op.Vector.X)).Append(' ').Append(F(op.Vector.Y));
                break;
            case RenderOpKind.DrawProcedural:
                s.Append(' ').Append(op.Material!.ShaderName).Append(" pass ").Append(op.Pass).Append(" vertices ").Append(op.Count);
                // An identity matrix is left out here, while DrawMesh below always writes its
                // matrix, as "identity" in that case.
                if (op.Matrix != Matrix4x4.Identity)
                {
                    s.Append(" matrix ").Append(F(op.Matrix));
                }

                break;
            case RenderOpKind.DrawMesh:
                s.Append(' ').Append(((Mesh)op.Object!).Name).Append(' ').Append(op.Material!.ShaderName).Append(" pass ").Append(op.Pass)
                    .Append(" matrix ").Append(F(op.Matrix));
                break;
            case RenderOpKind.DrawRenderers:
                var info = op.Draw!;
                s.Append(" [");
                // PassCount bounds the loop, not the length of Passes.
                for (var i = 0; i < info.PassCount; i++)
                {
                    s.Append(i > 0 ? ", " : string.Empty).Append(info.Passes[i].Name);
                }

                s.Append("] queues ").Append(info.Queues.LowerBound).Append("..").Append(info.Queues.UpperBound)
                    .Append(" layers 0x").Append(info.LayerMask.ToString("X8", CultureInfo.InvariantCulture))
                    .Append(" sort ").Append((int)info.Sorting).Append(':');
                foreach (ref readonly var item in ops.Items(op))
                {
                    s.Append(' ').Append(item.Renderer.Name);
                }

                if (info.DrawsWorld)
                {
                    s.Append(" +world");
                }

                break;
            // Id holds the light's number here, not a shader property id, and Vector holds the
            // sphere.
            case RenderOpKind.DrawShadows:
                s.Append(" light ").Append(op.Id).Append(" sphere ").Append(F(op.Vector)).Append(':');
                foreach (ref readonly var item in ops.Items(op))
                {
                    s.Append(' ').Append(item.Renderer.Name);
                }

                break;
            case RenderOpKind.DrawSkybox:
                s.Append(' ').Append(((Camera)op.Object!).Name);
                break;
            // This kind reuses fields: Pass is the sample count, Id the depth entry and Rect the
            // size of the pass.
            case RenderOpKind.BeginRenderPass:
                s.Append(' ').Append(op.Rect.Width).Append('x').Append(op.Rect.Height).Append(" msaa").Append(op.Pass).Append(" depth ").Append(op.Id).Append(" [");
                var attachments = ops.Attachments(op);
                for (var i = 0; i < attachments.Length; i++)
                {
                    var a = attachments[i];
                    s.Append(i > 0 ? ", " : string.Empty).Append(a.Format).Append(' ').Append(a.LoadStoreTarget).Append(" (")
                        .Append(a.LoadAction).Append(", ").Append(a.StoreAction).Append(')');
                    // Clear values are written only for an attachment that loads by clearing; with
                    // other load actions they play no part.
                    if (a.LoadAction == RenderBufferLoadAction.Clear)
                    {
                        s.Append(" clear ").Append(F(a.ClearColor)).Append(' ').Append(F(a.ClearDepth));
                    }
                }

                s.Append(']');
                break;
            case RenderOpKind.BeginSubPass:
                var indices = ops.Ints(op);
                // The stream keeps one index list, colours first and then inputs, with Pass as the
                // input count. Indices 0, 1, 2 with Pass 1 give colors [0, 1] inputs [2]. Pass
                // must lie between 0 and the list's length, or the slices throw.
                var colors = indices.Length - op.Pass;
                s.Append(" colors [").Append(Join(indices[..colors])).Append("] inputs [").Append(Join(indices[colors..])).Append(']')
                    .Append(op.Id == 1 ? " depth read-only" : " depth writable");
                break;
        }

        return s.ToString();
    }

    /// <summary>
    /// The builder is empty only before the first value, so its length decides the separator; an
    /// empty span gives an empty string.
    /// </summary>
    private static string Join(ReadOnlySpan<int> values)
    {
        var s = new StringBuilder();
        foreach (var v in values)
        {
            s.Append(s.Length > 0 ? ", " : string.Empty).Append(v);
        }

        return s.ToString();
    }

    /// <summary>
    /// Keeps at most four decimals and drops trailing zeros: 0.5 gives "0.5", 1 gives "1" and
    /// 0.00001 gives "0". Smaller differences therefore vanish from the text. The invariant culture
    /// keeps the decimal point a dot, apart from the commas between components.
    /// </summary>
    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static string F(Vector4 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)}, {F(v.W)})";

    public static string F(Color c) => $"({F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)})";

    public static string F(Rect r) => $"({F(r.X)}, {F(r.Y)}, {F(r.Width)}, {F(r.Height)})";

    /// <summary>
    /// Written row by row through the Vector4 overload, unless the matrix equals the identity.
    /// </summary>
    public static string F(Matrix4x4 m) => m == Matrix4x4.Identity
        ? "identity"
        : $"[{F(m.GetRow(0))}, {F(m.GetRow(1))}, {F(m.GetRow(2))}, {F(m.GetRow(3))}]";
}
