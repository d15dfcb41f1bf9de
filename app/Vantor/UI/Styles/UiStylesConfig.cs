using Playhost;
using Vantor.Services;

namespace Vantor.UI.Styles;

/// <summary>Every style asset of the user interface, and the older single-asset styles some components still use.</summary>
public sealed class UiStylesConfig : DataAsset
{
    public const string DefaultAssetPath = "Configs/UI/UiStylesConfig";

    private const string DefaultId = "default";
    private static readonly Trace Trace = Trace.ForType<UiStylesConfig>();

    public UiStyle[] stylesOld = [];
    public UiStyle? defaultOldStyleOld;
    public StyleAsset[] stylesAssets = [];

    private bool _warnedEmpty;

    /// <summary>
    /// The style asset of that id (exact letter case), else the first listed; none when the configuration lists
    /// none, which is warned once.
    /// </summary>
    public StyleAsset? GetStyleAsset(string? styleId)
    {
        var assets = stylesAssets ?? [];
        foreach (var asset in assets)
        {
            if (asset is not null && string.Equals(asset.id, styleId, StringComparison.Ordinal))
            {
                return asset;
            }
        }

        if (assets.Length > 0)
        {
            return assets[0];
        }

        if (!_warnedEmpty)
        {
            _warnedEmpty = true;
            Trace.Warning("The styles configuration '" + Name + "' lists no style asset: styled components show nothing", this);
        }

        return null;
    }

    public void InitializeStyles(IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(resourceService);
        foreach (var asset in stylesAssets ?? [])
        {
            asset?.Initialize(resourceService);
        }
    }

    public string[] GetStylesNames() => [.. (stylesAssets ?? []).Select(static a => a?.id ?? string.Empty)];

    /// <summary>"default" is the default legacy style; otherwise the legacy style of that exact id.</summary>
    /// <exception cref="KeyNotFoundException">No legacy style has the id; the message is the id.</exception>
    public UiStyle GetStyleOld(string styleId)
    {
        if (string.Equals(styleId, DefaultId, StringComparison.Ordinal) && defaultOldStyleOld is not null)
        {
            return defaultOldStyleOld;
        }

        foreach (var style in stylesOld ?? [])
        {
            if (style is not null && string.Equals(style.id, styleId, StringComparison.Ordinal))
            {
                return style;
            }
        }

        throw new KeyNotFoundException(styleId);
    }

    /// <summary>The default legacy style's id first, then those listed.</summary>
    public string[] GetStylesNamesOld()
    {
        var listed = stylesOld ?? [];
        var names = new string[listed.Length + 1];
        names[0] = defaultOldStyleOld?.id ?? string.Empty;
        for (var i = 0; i < listed.Length; i++)
        {
            names[i + 1] = listed[i]?.id ?? string.Empty;
        }

        return names;
    }

    public UiStyle? GetDefaultOld() => defaultOldStyleOld;

    public UiStyle[] GetAllStylesOld() => stylesOld ?? [];
}

/// <summary>An older style of one asset: colours, button colour sets and composite-button settings by id.</summary>
public sealed class UiStyle : DataAsset
{
    public const StringComparison IdComparison = StringComparison.OrdinalIgnoreCase;

    public string id = string.Empty;
    public UiColorStyle[] colors = [];
    public UiButtonStyle[] buttons = [];
    public UiCompositeButtonStyle[] compositeButtons = [];

    public UiColorStyle GetColorStyle(string colorId) => TryFind(colors, colorId, static c => c.id, out var found)
        ? found
        : throw new KeyNotFoundException("Not found color style with id " + colorId + " in style " + id);

    public bool HasColorStyle(string colorId) => TryFind(colors, colorId, static c => c.id, out _);

    public UiButtonStyle GetButtonStyle(string buttonId) => TryFind(buttons, buttonId, static b => b.id, out var found)
        ? found
        : throw new KeyNotFoundException("Not found button style with id " + buttonId + " in style " + id);

    public UiCompositeButtonStyle GetCompositeButtonStyle(string buttonId) => TryFind(compositeButtons, buttonId, static b => b.id, out var found)
        ? found
        : throw new KeyNotFoundException("Not found button style with id " + buttonId + " in style " + id);

    private static bool TryFind<T>(T[]? entries, string key, Func<T, string> idOf, out T found)
    {
        foreach (var entry in entries ?? [])
        {
            if (string.Equals(idOf(entry), key, IdComparison))
            {
                found = entry;
                return true;
            }
        }

        found = default!;
        return false;
    }
}
