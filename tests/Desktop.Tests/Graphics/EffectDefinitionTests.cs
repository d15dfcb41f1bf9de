/*
 * Covers effect definitions and their packing without a graphics device. Bad names must fail in
 * the constructor, before any shader is compiled, and the packer's output is checked both as
 * generated GLSL text and as raw bytes.
 */
using Playhost.Desktop.Graphics;

namespace Desktop.Tests.Graphics;

public sealed class EffectDefinitionTests
{
    [Theory]
    [InlineData("1abc")]
    [InlineData("gl_Color")]
    [InlineData("a-b")]
    [InlineData("MatrixTransform")]
    public void Unusable_or_clashing_names_are_refused(string name)
    {
        // Each name is tried as a parameter and then as a sampler, since both end up as
        // identifiers in one GLSL source.
        Assert.Throws<ArgumentException>(() => new EffectDefinition("E", "void main(){}", [new(name, EffectParameterKind.Float)]));
        Assert.Throws<ArgumentException>(() => new EffectDefinition("E", "void main(){}", samplers: [name]));
    }

    [Fact]
    public void A_name_declared_twice_is_refused()
    {
        Assert.Throws<ArgumentException>(() =>
            new EffectDefinition("E", "void main(){}", [new("A", EffectParameterKind.Float)], ["A"]));
    }

    [Fact]
    public void Parameters_take_whole_registers_in_declaration_order()
    {
        var source = EffectPacker.PixelSource(new EffectDefinition("E", "void main(){}",
            [new("A", EffectParameterKind.Float), new("M", EffectParameterKind.Matrix), new("B", EffectParameterKind.Vector2)],
            ["S"]));

        // A float or a vector fills one register and a matrix four: A takes 0, M takes 1 to 4 and
        // B takes 5, six in all.
        Assert.Contains("uniform vec4 ps_uniforms_vec4[6];", source);
        Assert.Contains("#define A ps_uniforms_vec4[0].x", source);
        Assert.Contains("#define M mat4(ps_uniforms_vec4[1], ps_uniforms_vec4[2], ps_uniforms_vec4[3], ps_uniforms_vec4[4])", source);
        Assert.Contains("#define B ps_uniforms_vec4[5].xy", source);
        Assert.Contains("uniform sampler2D S;", source);
    }

    [Fact]
    public void Packed_effect_starts_with_the_pinned_header_and_a_key_of_its_content()
    {
        var a = EffectPacker.Pack(new EffectDefinition("E", "void main(){ gl_FragColor = vec4(1.0); }"));
        var b = EffectPacker.Pack(new EffectDefinition("E", "void main(){ gl_FragColor = vec4(0.0); }"));

        Assert.Equal("MGFX"u8.ToArray(), a[..4]);
        Assert.Equal(11, a[4]);
        Assert.Equal(0, a[5]);
        // The two effects share a name and differ in code alone, so these four bytes must depend
        // on the source.
        Assert.NotEqual(a[6..10], b[6..10]);
        // Packing equal content again must give identical bytes.
        Assert.Equal(a, EffectPacker.Pack(new EffectDefinition("E", "void main(){ gl_FragColor = vec4(1.0); }")));
    }
}
