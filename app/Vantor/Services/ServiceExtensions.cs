/*
 * Adds shortcuts to the resource, localisation, catalog and popup services as extension methods.
 * The loaders check that an asset is alive and report a missing one as InvalidDataException with
 * its type and path, so callers need no check of their own. The localisation helpers fall back to
 * the key or to null instead of throwing when a text or manifest entry is absent. Apart from the
 * constants and the trace, nothing is kept between calls.
 */
using Deduz;
using System.Globalization;
using Playhost;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Services;

public static class ResourceServiceExtensions
{
    private const string CannotLoad = "Resource of type '{0}' cannot be loaded from asset at path '{1}'";

    /// <summary>The resource the reference names, following an asset link when the path holds one; an empty path is null.</summary>
    public static async Task<T?> Load<T>(this IResourceService service, ResourceAssetReference<T> reference,
        CancellationToken token = default) where T : PlayhostObject
    {
        ArgumentNullException.ThrowIfNull(service);
        var path = reference.resourcePath;
        if (string.IsNullOrEmpty(path))
        {
            // An unset reference is a valid answer here, unlike a path that leads to nothing,
            // which throws below.
            return null;
        }

        // The asset itself is tried first; the link is loaded only when this gives no live object.
        var direct = await service.Load<T>(path, token);
        if (PlayhostObject.IsAlive(direct))
        {
            return direct;
        }

        var link = await service.Load<AssetLink>(path, token);
        // A missing link, an empty one and one whose asset is not a T all fail this pattern and
        // reach the throw.
        if (link?.asset is T linked)
        {
            return linked;
        }

        throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, CannotLoad, typeof(T).FullName, path));
    }

    public static async Task<T> LoadRequired<T>(this IResourceService service, string address, CancellationToken token = default)
        where T : PlayhostObject
    {
        ArgumentNullException.ThrowIfNull(service);
        // Loads the address directly: no asset link is followed, and an empty address is not
        // turned into null as in Load.
        var loaded = await service.Load<T>(address, token);
        return PlayhostObject.IsAlive(loaded)
            ? loaded!
            : throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, CannotLoad, typeof(T).FullName, address));
    }
}

public static class LocalizationServiceExtensions
{
    public const string ManifestKeyPattern = "localization/manifest-v{0}";

    private static readonly Trace Trace = Trace.WithPrefix("LocalizationService");

    /// <summary>The text of a key in the player's language, from the root kernel's localisation service; the key itself without one.</summary>
    public static string LocalizedText(string key) =>
        Context.RootContext.Kernel.TryLocate<ILocalizationService>(out var localization) ? localization.Localize(key) : key;

    /// <summary>The key's text, or the key between "##" marks with a warning when it has none.</summary>
    public static string Localize(this ILocalizationService service, string key, PlayhostObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (service.TryLocalize(key, out var text))
        {
            return text;
        }

        Trace.Warning("Not found localization with key\n" + key, context);
        return "##" + key + "##";
    }

    /// <summary>The localisation manifest's address that the catalog sets for this version, or null.</summary>
    public static string? GetManifestUrl(this ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var version = Application.Version;
        // Version "1.2" gives the key "localization/manifest-v1.2".
        var key = string.Format(CultureInfo.InvariantCulture, ManifestKeyPattern, version);
        if (catalog.GlobalValues.TryGetValue<string>(key, out var address))
        {
            Trace.Info("manifest url = [" + address + "] according to the catalog");
            return address;
        }

        Trace.Info("there is no override manifest for v" + version + " in the catalog");
        return null;
    }
}

public static class PopupExtensions
{
    /// <summary>
    /// Turns the call round so that it reads from the popup; the task returned is the popup
    /// service's own.
    /// </summary>
    public static Task Show(this IPopup popup, IPopupService popupService, Priority priority, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(popupService);
        return popupService.ShowPopup(popup, priority, token);
    }
}
