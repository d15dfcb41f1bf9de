using Playhost;
using Vantor.Services;

namespace Vantor.UI.Styles;

/// <summary>A style asset that loads its sprites through the loader it is handed.</summary>
public abstract class UiStyleAsset : DataAsset
{
    public IResourceService? ResourceLoader { get; private set; }

    public virtual void Initialize(IResourceService resourceLoader) => ResourceLoader = resourceLoader;
}

/// <summary>The list of the UI's style assets.</summary>
public sealed class UiStylesConfig : DataAsset
{
    public const string DefaultAssetPath = "Configs/UI/UiStylesConfig";

    public UiStyleAsset[] styles = [];

    public void InitializeStyles(IResourceService resourceLoader)
    {
        ArgumentNullException.ThrowIfNull(resourceLoader);
        foreach (var style in styles ?? [])
        {
            style?.Initialize(resourceLoader);
        }
    }
}
