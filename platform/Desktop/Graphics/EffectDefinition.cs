namespace Playhost.Desktop.Graphics;

/// <summary>Kinds of pixel-shader parameter; each takes whole vec4 registers of <c>ps_uniforms_vec4</c>.</summary>
public enum EffectParameterKind
{
    Float,
    Vector2,
    Vector4,
    Matrix,
}

public readonly record struct EffectParameterDefinition(string Name, EffectParameterKind Kind);

/// <summary>
/// A GLSL pixel shader and what it reads. The packer declares the parameters (each a <c>#define</c> over
/// <c>ps_uniforms_vec4</c>), the samplers (<c>uniform sampler2D</c>, bound to texture slots in order) and the
/// varyings <c>vFrontColor</c> and <c>vTexCoord0</c>; <see cref="PixelShader"/> holds the rest, with <c>main</c>
/// writing <c>gl_FragColor</c> or <c>gl_FragData[i]</c>.
/// </summary>
public sealed class EffectDefinition
{
    public EffectDefinition(string name, string pixelShader, IReadOnlyList<EffectParameterDefinition>? parameters = null,
        IReadOnlyList<string>? samplers = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(pixelShader);
        Name = name;
        PixelShader = pixelShader;
        Parameters = parameters ?? [];
        Samplers = samplers ?? [];

        var names = new HashSet<string>(StringComparer.Ordinal) { EffectPacker.MatrixParameter };
        foreach (var parameter in Parameters)
        {
            CheckIdentifier(parameter.Name);
            if (!names.Add(parameter.Name))
            {
                throw new ArgumentException($"Effect '{name}' declares '{parameter.Name}' twice.", nameof(parameters));
            }
        }

        foreach (var sampler in Samplers)
        {
            CheckIdentifier(sampler);
            if (!names.Add(sampler))
            {
                throw new ArgumentException($"Effect '{name}' declares '{sampler}' twice.", nameof(samplers));
            }
        }

        if (Samplers.Count > 16)
        {
            throw new ArgumentException($"Effect '{name}' has more than 16 samplers.", nameof(samplers));
        }
    }

    public string Name { get; }

    public string PixelShader { get; }

    public IReadOnlyList<EffectParameterDefinition> Parameters { get; }

    /// <summary>Sampler names; the first is texture slot 0, the one a sprite batch binds its texture to.</summary>
    public IReadOnlyList<string> Samplers { get; }

    private static void CheckIdentifier(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(char.IsAsciiLetter(name[0]) || name[0] == '_') || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            || name.StartsWith("gl_", StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a usable GLSL identifier.", nameof(name));
        }
    }
}
