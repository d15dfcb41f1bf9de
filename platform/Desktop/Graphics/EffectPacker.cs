/*
 * Builds a complete effect file in memory from an EffectDefinition. Pack gives each parameter a
 * place in a vec4 register block, has PixelSource turn those places into GLSL macros, then writes
 * buffers, shaders, parameters and the technique in that order. Sections refer to each other by
 * index, so a change of order in one must be followed in the others. The header comes last because
 * it holds a hash of the finished body. The public PixelSource repeats Pack's layout to show the
 * same shader text without packing, and no state is kept between calls.
 */
using System.Text;

namespace Playhost.Desktop.Graphics;

/// <summary>
/// Packs GLSL into the OpenGL effect container that <c>Effect(GraphicsDevice, byte[])</c> reads (format 11 of the
/// pinned MonoGame 3.8.6), so shaders need no offline compiler. One technique, one pass: a sprite vertex shader
/// driven by <see cref="MatrixParameter"/> and the given pixel shader.
/// </summary>
public static class EffectPacker
{
    /// <summary>The vertex transform: world-view-projection, stored transposed as the vertex shader reads columns.</summary>
    public const string MatrixParameter = "MatrixTransform";

    /// <summary>
    /// Describes the layout Pack writes field by field, so the number and the writes change
    /// together.
    /// </summary>
    private const byte FormatVersion = 11;
    private const byte OpenGlProfile = 0;

    // Attribute usages of the sprite vertex: position, colour, texture coordinate.
    private const string VertexShader = """
        uniform vec4 vs_uniforms_vec4[4];
        uniform vec4 posFixup;
        attribute vec4 vs_v0;
        attribute vec4 vs_v1;
        attribute vec4 vs_v2;
        varying vec4 vFrontColor;
        varying vec4 vTexCoord0;

        void main()
        {
            gl_Position.x = dot(vs_v0, vs_uniforms_vec4[0]);
            gl_Position.y = dot(vs_v0, vs_uniforms_vec4[1]);
            gl_Position.z = dot(vs_v0, vs_uniforms_vec4[2]);
            gl_Position.w = dot(vs_v0, vs_uniforms_vec4[3]);
            vFrontColor = vs_v1;
            vTexCoord0 = vec4(vs_v2.xy, 0.0, 0.0);
            // The device's flip for render targets and its pixel offset, then GL's depth range.
            gl_Position.y = gl_Position.y * posFixup.y;
            gl_Position.xy += posFixup.zw * gl_Position.ww;
            gl_Position.z = gl_Position.z * 2.0 - gl_Position.w;
        }
        """;

    public static byte[] Pack(EffectDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var registers = 0;
        var offsets = new int[definition.Parameters.Count];
        for (var i = 0; i < offsets.Length; i++)
        {
            // Each parameter starts on a fresh register: Float, Matrix, Vector2 get offsets 0, 1
            // and 5, and registers ends at 6.
            offsets[i] = registers;
            registers += RegisterCount(definition.Parameters[i].Kind);
        }

        var pixel = PixelSource(definition, offsets, registers);

        using var body = new MemoryStream();
        // Disposing the writer flushes it before the body is read back; leaveOpen keeps the stream
        // usable after that.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            // Parameter indices: the matrix, then the pixel parameters, then one texture per sampler.
            var pixelBase = 1;
            // With RoundedMask, the matrix is 0, Size 1, Radius 2 and the Source texture 3.
            var textureBase = pixelBase + definition.Parameters.Count;

            // Without parameters the pixel buffer is left out, just as PixelSource then leaves out
            // the uniform array.
            var buffers = registers > 0 ? 2 : 1;
            w.Write(buffers);
            // Four vec4 rows of 16 bytes make 64, filled from parameter 0 at byte 0.
            WriteBuffer(w, "vs_uniforms_vec4", 64, [(0, 0)]);
            if (registers > 0)
            {
                var entries = new (int, int)[definition.Parameters.Count];
                for (var i = 0; i < entries.Length; i++)
                {
                    // Buffer offsets are in bytes, so register 5 becomes 80.
                    entries[i] = (pixelBase + i, offsets[i] * 16);
                }

                // The size is a signed 16-bit field: 2047 registers fit (32752 bytes), while 2048
                // throw an OverflowException instead of wrapping.
                WriteBuffer(w, "ps_uniforms_vec4", checked((short)(registers * 16)), entries);
            }

            // Two shaders follow, and their order sets the indices the pass uses below.
            w.Write(2);
            // Shader 0: pixel.
            w.Write(false);
            w.Write(definition.Name);
            w.Write("main");
            WriteText(w, pixel);
            // The definition's constructor rejects more than 16 samplers, so the count fits a
            // byte.
            w.Write((byte)definition.Samplers.Count);
            for (var i = 0; i < definition.Samplers.Count; i++)
            {
                w.Write((byte)0); // 2D sampler
                w.Write((byte)i); // texture slot
                w.Write((byte)i); // sampler slot
                w.Write(false); // no fixed sampler state: the device's state applies
                w.Write(definition.Samplers[i]);
                // Ties the sampler to its texture parameter; an index above 255 throws here.
                w.Write(checked((byte)(textureBase + i)));
            }

            w.Write((byte)(registers > 0 ? 1 : 0));
            if (registers > 0)
            {
                // Index of the pixel buffer, which was written second; the vertex shader uses
                // buffer 0.
                w.Write((byte)1);
            }

            w.Write((byte)0); // attributes

            // Shader 1: vertex.
            w.Write(true);
            w.Write(definition.Name);
            w.Write("main");
            WriteText(w, VertexShader);
            // No samplers, then one constant buffer with index 0, then three attributes.
            w.Write((byte)0);
            w.Write((byte)1);
            w.Write((byte)0);
            w.Write((byte)3);
            WriteAttribute(w, "vs_v0", 0);
            WriteAttribute(w, "vs_v1", 1);
            WriteAttribute(w, "vs_v2", 2);

            // textureBase already counts the matrix, so this is the full total: 4 for RoundedMask.
            w.Write(textureBase + definition.Samplers.Count);
            // From here the parameters must be written in the order of the indices used above:
            // matrix, pixel parameters, textures.
            WriteParameter(w, 2, 3, MatrixParameter, 4, 4);
            foreach (var parameter in definition.Parameters)
            {
                switch (parameter.Kind)
                {
                    case EffectParameterKind.Float:
                        WriteParameter(w, 0, 3, parameter.Name, 1, 1);
                        break;
                    case EffectParameterKind.Vector2:
                        WriteParameter(w, 1, 3, parameter.Name, 1, 2);
                        break;
                    case EffectParameterKind.Vector4:
                        WriteParameter(w, 1, 3, parameter.Name, 1, 4);
                        break;
                    case EffectParameterKind.Matrix:
                        WriteParameter(w, 2, 3, parameter.Name, 4, 4);
                        break;
                    default:
                        // RegisterCount and PixelSource accept an undefined kind without
                        // complaint, so Pack stops it here.
                        throw new ArgumentOutOfRangeException(nameof(definition), parameter.Kind, "Unknown parameter kind.");
                }
            }

            foreach (var sampler in definition.Samplers)
            {
                // Class 3 with type 7 is a 2D texture: it has no rows or columns, and
                // WriteParameter adds no default values.
                WriteParameter(w, 3, 7, sampler, 0, 0);
            }

            w.Write(1); // techniques
            w.Write("Main");
            w.Write(0); // annotations
            w.Write(1); // passes
            w.Write("P0");
            w.Write(0);
            w.Write(1); // vertex shader index
            w.Write(0); // pixel shader index
            w.Write(false); // blend, depth and rasterizer states: the device's
            w.Write(false);
            w.Write(false);
            w.Write("MGFX"u8);
        }

        // The 10 bytes in front are the signature (4), version (1), profile (1) and key (4). The
        // key covers the whole body, including the effect's name and both shader sources.
        var bytes = body.ToArray();
        var packed = new byte[10 + bytes.Length];
        "MGFX"u8.CopyTo(packed);
        packed[4] = FormatVersion;
        packed[5] = OpenGlProfile;
        // The device caches effects by this key: equal keys for different code would hand back the wrong effect.
        BitConverter.TryWriteBytes(packed.AsSpan(6), Fnv1a(bytes));
        bytes.CopyTo(packed, 10);
        return packed;
    }

    /// <summary>The pixel shader as the GL driver sees it: declarations the packer adds, then the author's code.</summary>
    public static string PixelSource(EffectDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // Must stay in step with the layout loop in Pack, or the text shown would differ from the
        // text packed.
        var registers = 0;
        var offsets = new int[definition.Parameters.Count];
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] = registers;
            registers += RegisterCount(definition.Parameters[i].Kind);
        }

        return PixelSource(definition, offsets, registers);
    }

    private static string PixelSource(EffectDefinition definition, int[] offsets, int registers)
    {
        var text = new StringBuilder();
        text.Append("#ifdef GL_ES\nprecision highp float;\nprecision mediump int;\n#endif\n");
        // GLSL does not allow an array of length zero.
        if (registers > 0)
        {
            text.Append("uniform vec4 ps_uniforms_vec4[").Append(registers).Append("];\n");
        }

        for (var i = 0; i < definition.Parameters.Count; i++)
        {
            var (name, kind) = definition.Parameters[i];
            var r = offsets[i];
            // Gain in register 0 becomes "#define Gain ps_uniforms_vec4[0].x". The preprocessor
            // replaces the name wherever it stands as a token, so a shader body can't reuse a
            // parameter's name for a local variable. A matrix takes its four registers as columns.
            text.Append("#define ").Append(name).Append(' ').Append(kind switch
            {
                EffectParameterKind.Float => $"ps_uniforms_vec4[{r}].x",
                EffectParameterKind.Vector2 => $"ps_uniforms_vec4[{r}].xy",
                EffectParameterKind.Vector4 => $"ps_uniforms_vec4[{r}]",
                _ => $"mat4(ps_uniforms_vec4[{r}], ps_uniforms_vec4[{r + 1}], ps_uniforms_vec4[{r + 2}], ps_uniforms_vec4[{r + 3}])",
            }).Append('\n');
        }

        foreach (var sampler in definition.Samplers)
        {
            text.Append("uniform sampler2D ").Append(sampler).Append(";\n");
        }

        // The line directive comes last so that the driver's compile errors count from the
        // author's code, not from these declarations.
        text.Append("varying vec4 vFrontColor;\nvarying vec4 vTexCoord0;\n#line 1\n");
        text.Append(definition.PixelShader);
        return text.ToString();
    }

    private static int RegisterCount(EffectParameterKind kind) => kind == EffectParameterKind.Matrix ? 4 : 1;

    /// <summary>
    /// The name must equal the uniform array's name in the GLSL; size and offsets are in bytes.
    /// </summary>
    private static void WriteBuffer(BinaryWriter w, string name, short size, (int Parameter, int Offset)[] entries)
    {
        w.Write(name);
        w.Write(size);
        w.Write(entries.Length);
        foreach (var (parameter, offset) in entries)
        {
            w.Write(parameter);
            w.Write(checked((ushort)offset));
        }
    }

    private static void WriteText(BinaryWriter w, string source)
    {
        // The length is a four-byte count of UTF-8 bytes, not characters, unlike the compact
        // prefix BinaryWriter puts before a string.
        var bytes = Encoding.UTF8.GetBytes(source);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// The name must match an attribute declared in VertexShader.
    /// </summary>
    private static void WriteAttribute(BinaryWriter w, string name, byte usage)
    {
        w.Write(name);
        w.Write(usage);
        w.Write((byte)0); // usage index
        w.Write((short)0); // location: GL looks attributes up by name
    }

    /// <summary>
    /// The literal types set the field widths: a plain 0 takes four bytes, so changing a cast
    /// shifts all that follows.
    /// </summary>
    private static void WriteParameter(BinaryWriter w, byte parameterClass, byte type, string name, byte rows, byte columns)
    {
        w.Write(parameterClass);
        w.Write(type);
        w.Write(name);
        w.Write(string.Empty); // semantic
        w.Write(0); // annotations
        w.Write(rows);
        w.Write(columns);
        w.Write(0); // elements
        w.Write(0); // struct members
        // Float parameters carry initial values, all zero: 16 for a matrix, 2 for a Vector2.
        if (type == 3)
        {
            for (var i = 0; i < rows * columns; i++)
            {
                w.Write(0f);
            }
        }
    }

    /// <summary>
    /// FNV-1a over 32 bits: the product wraps, and equal bytes give the same key in every run.
    /// </summary>
    private static int Fnv1a(ReadOnlySpan<byte> data)
    {
        var hash = 2166136261u;
        foreach (var b in data)
        {
            hash = (hash ^ b) * 16777619u;
        }

        // Keeps the bit pattern, so values above int.MaxValue turn negative.
        return unchecked((int)hash);
    }
}
