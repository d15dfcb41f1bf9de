/*
 * Checks the three signals by which a change to a material can be noticed. Values.Version moves
 * when a stored value really changes, Values.TextureVersions moves when a held texture gets new
 * pixels, and StateDigest depends on the state itself, so going back to an earlier state gives the
 * earlier digest. Each test takes a signal, changes the material or its texture, and compares.
 */
using Playhost;

namespace Platform.Tests.Playhost.Rendering;

/// <summary>What tells a host that a material changed: a value set again as it was, or a keyword switched off and on, is no change.</summary>
public sealed class MaterialChangeTests
{
    [Fact]
    public void Setting_values_they_already_hold_leaves_the_version_and_a_new_value_bumps_it()
    {
        var material = new Material(BuiltInShaderDefinitions.Lit);
        material.SetFloat("_Power", 2);
        material.SetColor("_Tint", Color.Red);
        material.Values.SetVectorArray(7, [new Vector4(1, 2, 3, 4)]);
        var version = material.Values.Version;

        material.SetFloat("_Power", 2);
        material.SetColor("_Tint", Color.Red);
        // A new array with equal elements: the version stays the same only if contents are
        // compared, not references.
        material.Values.SetVectorArray(7, [new Vector4(1, 2, 3, 4)]);
        Assert.Equal(version, material.Values.Version);

        material.SetFloat("_Power", 3);
        Assert.NotEqual(version, material.Values.Version);
        version = material.Values.Version;
        // Differs from the stored array in the last component alone, which must be enough to count
        // as a change.
        material.Values.SetVectorArray(7, [new Vector4(1, 2, 3, 5)]);
        Assert.NotEqual(version, material.Values.Version);
        Assert.Equal(5, material.Values.GetVectorArray(7)[0].W);
    }

    [Fact]
    public void New_pixels_of_a_texture_a_material_holds_show_in_its_texture_versions()
    {
        var texture = Texture.Create("page", 4, 4);
        var material = new Material(BuiltInShaderDefinitions.Lit);
        material.SetTexture("_Page", texture);
        var before = (material.Values.Version, material.Values.TextureVersions);

        texture.SetPixel(1, 1, Color.Red);
        texture.Apply();

        // The material still holds the same texture, so its own version stays put; the new pixels
        // show in the texture versions alone.
        Assert.Equal(before.Version, material.Values.Version);
        Assert.NotEqual(before.TextureVersions, material.Values.TextureVersions);
    }

    [Fact]
    public void The_state_digest_follows_what_the_material_holds_not_how_it_got_there()
    {
        var material = new Material(BuiltInShaderDefinitions.Lit);
        material.EnableKeyword("_BLOOM");
        material.EnableKeyword("_FXAA");
        var digest = material.StateDigest;

        material.DisableKeyword("_BLOOM");
        material.DisableKeyword("_FXAA");
        Assert.NotEqual(digest, material.StateDigest);
        // Enabled in the reverse of the first order, so the equal digest shows that the order of
        // keywords does not matter.
        material.EnableKeyword("_FXAA");
        material.EnableKeyword("_BLOOM");
        Assert.Equal(digest, material.StateDigest);
        Assert.Equal(digest, new Material(material).StateDigest);

        material.SetShaderPassEnabled("ShadowCaster", false);
        Assert.NotEqual(digest, material.StateDigest);
        material.SetShaderPassEnabled("ShadowCaster", true);
        Assert.Equal(digest, material.StateDigest);
        // Keywords and passes are back as they were here, so the shader name alone makes the
        // digest differ.
        material.ShaderName = BuiltInShaderDefinitions.UiEffects;
        Assert.NotEqual(digest, material.StateDigest);
    }
}
