using System.Text;

namespace Playhost.Desktop.Graphics;

/// <summary>What a program uniform holds; matrices and arrays take several vec4 registers.</summary>
public enum UniformKind
{
    Float,
    Vector,
    Matrix,
    VectorArray,

    /// <summary>Length matrices, four registers each, read in GLSL as <c>NAME(i)</c> giving a <c>mat4</c>.</summary>
    MatrixArray,
}

/// <summary>A uniform of a program: its name, kind and (for arrays) length.</summary>
public readonly record struct UniformDefinition(string Name, UniformKind Kind, int Length = 1)
{
    public int Registers => Kind switch
    {
        UniformKind.Matrix => 4,
        UniformKind.VectorArray => Length,
        UniformKind.MatrixArray => 4 * Length,
        _ => 1,
    };
}

/// <summary>A vertex attribute by name and the vertex-element usage it is fed from.</summary>
public readonly record struct AttributeDefinition(string Name, Microsoft.Xna.Framework.Graphics.VertexElementUsage Usage, byte Index = 0);

/// <summary>
/// A vertex and pixel shader pair of our own: GLSL bodies, the uniforms both read (one register block shared by
/// both stages), samplers (2D, or 3D for those named in <see cref="VolumeSamplers"/>) and the vertex attributes. The packer declares everything; a body writes colour
/// attachment i through <c>PLAYHOST_TARGET(i)</c> and ends with <c>PLAYHOST_WRITE_DEPTH;</c>, which stores the
/// fragment's depth where a depth texture is bound.
/// </summary>
public sealed record ProgramDefinition(
    string Name,
    string VertexShader,
    string PixelShader,
    IReadOnlyList<UniformDefinition> Uniforms,
    IReadOnlyList<string> Samplers,
    IReadOnlyList<AttributeDefinition> Attributes)
{
    /// <summary>Samplers of <see cref="Samplers"/> that read a volume texture (<c>sampler3D</c>).</summary>
    public IReadOnlySet<string> VolumeSamplers { get; init; } = new HashSet<string>();

    public bool IsVolume(string sampler) => VolumeSamplers.Contains(sampler);
}

/// <summary>
/// Packs a <see cref="ProgramDefinition"/> into the effect container that <c>Effect(GraphicsDevice, byte[])</c> reads,
/// with a set of <c>#define</c>s (a keyword variant) in front of both stages. Every uniform is a parameter of vec4
/// rows: a scalar in x, a matrix as its four columns, an array as one row per entry, all in one register block
/// <c>playhost_u</c>. In GLSL a matrix reads as <c>mat4</c> and an array entry as <c>NAME(i)</c>.
/// </summary>
/// <remarks>
/// With <c>depthTarget</c> the bound targets start with a float texture that keeps the depth: colour attachment i
/// is then draw buffer i + 1 and the fragment's depth goes to draw buffer 0. Output indices are never written as
/// literals, so the device enables every bound draw buffer for these programs.
/// </remarks>
public static class ProgramPacker
{
    private const string Block = "playhost_u";

    public static byte[] Pack(ProgramDefinition program, IReadOnlyList<string> defines, bool depthTarget = false)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(defines);
        var offsets = new int[program.Uniforms.Count];
        var registers = 0;
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] = registers;
            registers += program.Uniforms[i].Registers;
        }

        var header = Header(program, defines, offsets, registers);
        var vertex = header + "#line 1\n" + program.VertexShader;
        var pixel = header + (depthTarget ? DepthOutputs : Outputs) + "#line 1\n" + program.PixelShader;
        var textureBase = program.Uniforms.Count;

        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(registers > 0 ? 1 : 0);
            if (registers > 0)
            {
                w.Write(Block);
                w.Write(checked((short)(registers * 16)));
                w.Write(program.Uniforms.Count);
                for (var i = 0; i < offsets.Length; i++)
                {
                    w.Write(i);
                    w.Write(checked((ushort)(offsets[i] * 16)));
                }
            }

            w.Write(2);
            WriteShader(w, program, isVertex: false, pixel, registers, textureBase);
            WriteShader(w, program, isVertex: true, vertex, registers, textureBase);

            w.Write(program.Uniforms.Count + program.Samplers.Count);
            foreach (var u in program.Uniforms)
            {
                WriteParameter(w, u.Name, u.Registers);
            }

            foreach (var sampler in program.Samplers)
            {
                w.Write((byte)3);
                // Texture2D or Texture3D.
                w.Write((byte)(program.IsVolume(sampler) ? 8 : 7));
                w.Write(sampler);
                w.Write(string.Empty);
                w.Write(0);
                w.Write((byte)0);
                w.Write((byte)0);
                w.Write(0);
                w.Write(0);
            }

            w.Write(1);
            w.Write("Main");
            w.Write(0);
            w.Write(1);
            w.Write("P0");
            w.Write(0);
            w.Write(1);
            w.Write(0);
            w.Write(false);
            w.Write(false);
            w.Write(false);
            w.Write("MGFX"u8);
        }

        var bytes = body.ToArray();
        var packed = new byte[10 + bytes.Length];
        "MGFX"u8.CopyTo(packed);
        packed[4] = 11;
        packed[5] = 0;
        // The device caches effects by this key: every variant has its own.
        BitConverter.TryWriteBytes(packed.AsSpan(6), Hash(bytes));
        bytes.CopyTo(packed, 10);
        return packed;
    }

    /// <summary>Colour attachment i of the bound targets; the literal forms are avoided so every attachment is written.</summary>
    private const string Outputs = "#define PLAYHOST_FIRST_TARGET 0\n#define PLAYHOST_TARGET(i) gl_FragData[PLAYHOST_FIRST_TARGET + (i)]\n"
        + "#define PLAYHOST_WRITE_DEPTH\n";

    private const string DepthOutputs = "#define PLAYHOST_FIRST_TARGET 1\n#define PLAYHOST_TARGET(i) gl_FragData[PLAYHOST_FIRST_TARGET + (i)]\n"
        + "#define PLAYHOST_DEPTH_TARGET 0\n#define PLAYHOST_WRITE_DEPTH gl_FragData[PLAYHOST_DEPTH_TARGET] = vec4(gl_FragCoord.z)\n";

    private static string Header(ProgramDefinition program, IReadOnlyList<string> defines, int[] offsets, int registers)
    {
        var s = new StringBuilder("#version 120\n");
        foreach (var define in defines)
        {
            s.Append("#define ").Append(define).Append('\n');
        }

        if (registers > 0)
        {
            s.Append("uniform vec4 ").Append(Block).Append('[').Append(registers).Append("];\n");
        }

        for (var i = 0; i < offsets.Length; i++)
        {
            var (name, kind, _) = program.Uniforms[i];
            var r = offsets[i];
            s.Append("#define ").Append(name).Append(kind switch
            {
                UniformKind.Float => $" {Block}[{r}].x",
                UniformKind.Vector => $" {Block}[{r}]",
                UniformKind.Matrix => $" mat4({Block}[{r}], {Block}[{r + 1}], {Block}[{r + 2}], {Block}[{r + 3}])",
                UniformKind.MatrixArray =>
                    $"(i) mat4({Block}[{r} + 4 * (i)], {Block}[{r} + 4 * (i) + 1], {Block}[{r} + 4 * (i) + 2], {Block}[{r} + 4 * (i) + 3])",
                _ => $"(i) {Block}[{r} + (i)]",
            }).Append('\n');
        }

        foreach (var sampler in program.Samplers)
        {
            s.Append(program.IsVolume(sampler) ? "uniform sampler3D " : "uniform sampler2D ").Append(sampler).Append(";\n");
        }

        return s.ToString();
    }

    private static void WriteShader(BinaryWriter w, ProgramDefinition program, bool isVertex, string source, int registers, int textureBase)
    {
        w.Write(isVertex);
        w.Write(program.Name);
        w.Write("main");
        var bytes = Encoding.UTF8.GetBytes(source);
        w.Write(bytes.Length);
        w.Write(bytes);
        var samplers = isVertex ? 0 : program.Samplers.Count;
        w.Write((byte)samplers);
        for (var i = 0; i < samplers; i++)
        {
            // Sampler2D or SamplerVolume.
            w.Write((byte)(program.IsVolume(program.Samplers[i]) ? 2 : 0));
            w.Write((byte)i);
            w.Write((byte)i);
            w.Write(false);
            w.Write(program.Samplers[i]);
            w.Write(checked((byte)(textureBase + i)));
        }

        w.Write((byte)(registers > 0 ? 1 : 0));
        if (registers > 0)
        {
            w.Write((byte)0);
        }

        var attributes = isVertex ? program.Attributes : [];
        w.Write((byte)attributes.Count);
        foreach (var a in attributes)
        {
            w.Write(a.Name);
            w.Write((byte)a.Usage);
            w.Write(a.Index);
            w.Write((short)0);
        }
    }

    // A parameter of vec4 rows: one row, or one element per register.
    private static void WriteParameter(BinaryWriter w, string name, int registers)
    {
        w.Write((byte)1);
        w.Write((byte)3);
        w.Write(name);
        w.Write(string.Empty);
        w.Write(0);
        w.Write((byte)1);
        w.Write((byte)4);
        if (registers == 1)
        {
            w.Write(0);
            w.Write(0);
            for (var i = 0; i < 4; i++)
            {
                w.Write(0f);
            }

            return;
        }

        w.Write(registers);
        for (var e = 0; e < registers; e++)
        {
            WriteParameter(w, string.Empty, 1);
        }

        w.Write(0);
    }

    private static int Hash(ReadOnlySpan<byte> data)
    {
        var hash = 2166136261u;
        foreach (var b in data)
        {
            hash = (hash ^ b) * 16777619u;
        }

        return unchecked((int)hash);
    }
}
