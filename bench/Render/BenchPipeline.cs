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
}
