using Playhost;
using QorRender;

namespace Bench.Render;

/// <summary>The render pipeline the benchmarks draw with: one forward configuration for the main camera, as shipped.</summary>
internal static class BenchPipeline
{
    public static PipelineAsset Forward(int lightsCount)
    {
        var config = DataAsset.CreateInstance<ConfigAsset>();
        config.ShaderTag = BuiltInShaderDefinitions.ForwardPass;
        config.MsaaCount = MsaaCount.None;
        config.LightsCount = lightsCount;
        config.SetShaders(BuiltInShaderDefinitions.Blit, BuiltInShaderDefinitions.DeferredLights, null);
        var asset = DataAsset.CreateInstance<PipelineAsset>();
        asset.ConfigAssets = [config];
        return asset;
    }

    /// <summary>
    /// The full chain: the prepass, two cascades of 1024 and four slices of 256, ACES, a look-up strip, vignette,
    /// Gaussian bloom of two levels, FXAA and the blit.
    /// </summary>
    public static PipelineAsset FullChain(int lightsCount)
    {
        var asset = Forward(lightsCount);
        var config = asset.ConfigAssets[0]!;
        config.UsePrepass = true;
        config.SetShaders(BuiltInShaderDefinitions.Blit, BuiltInShaderDefinitions.DeferredLights, BuiltInShaderDefinitions.PostFX);
        var shadows = DataAsset.CreateInstance<ShadowPreset>();
        shadows.DistanceLimit = 30;
        shadows.CascadeCount = 2;
        shadows.CascadeSize = CascadeSize._1024;
        shadows.SliceEnabled = true;
        shadows.SliceSize = SliceSize._256;
        shadows.SliceCount = 4;
        config.ShadowPreset = shadows;
        const int n = 16;
        Playhost.Resources.Register("Bench/Grading", Texture.Generate("grading", n * n, n, static (x, y) => new Color(x % n / (n - 1f), y / (n - 1f), x / n / (n - 1f), 1)));
        TextResources.Add("Bench/PostFX.json", """
            {
              "_toneMappingMode": 1, "_colorGradingMode": 1, "_colorGradingLUT": "Bench/Grading", "_enableVignette": true,
              "_enableBloom": true, "_bloomMode": 1, "_bloomIterations": 2, "_bloomPower": 0.4, "_enableFXAA": true
            }
            """);
        config.PostFXPreset = Playhost.Resources.Load<PostFXPreset>("Bench/PostFX");
        return asset;
    }
}
