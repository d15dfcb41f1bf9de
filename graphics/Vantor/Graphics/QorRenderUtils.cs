using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Vantor.Graphics;

/// <summary>The active pipeline's configurations, when it is ours.</summary>
public static class QorRenderUtils
{
    /// <summary>The first configuration, or null when there is none or the pipeline is of another kind.</summary>
    public static ConfigAsset? GetFirstConfigAsset() =>
        GraphicsSettings.RenderPipelineAsset is PipelineAsset { ConfigAssets: [var first, ..] } ? first : null;

    public static ConfigAsset? GetConfigAssetByCameraTag(string cameraTag) => Utils.GetQorRenderConfigByCameraTag(cameraTag);

    public static ConfigAsset? GetConfigAssetForMainCamera() => GetConfigAssetByCameraTag(Camera.MainCameraTag);
}
