using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;

namespace QorPlay.Catalog.Extraction;

/// <summary>
/// The cursor every extractor reads through: what is read (the catalog's settings or one item blueprint), its
/// attributes, the extraction's by-id lookups and where problems go. Copies and every cursor made from one root
/// share a single error list, so one pass reports every problem of a catalog. Used by one thread at a time.
/// </summary>
public readonly struct CatalogExtractor
{
    private static readonly CustomErrorLocation SettingsLocation = new("Settings");

    private readonly IErrorLocation _errorLocation;
    private readonly List<ValidationError> _errors;
    private readonly ExtractorPin<ICatalog> _errorPin;

    private CatalogExtractor(
        DefinitionRegistry registry,
        ICatalog catalog,
        string id,
        string name,
        IReadonlyBundle bundle,
        IErrorLocation errorLocation,
        List<ValidationError> errors)
    {
        Registry = registry;
        Catalog = catalog;
        Id = id;
        Name = name;
        Bundle = bundle;
        _errorLocation = errorLocation;
        _errors = errors;
        _errorPin = new ExtractorPin<ICatalog>(errors.Count);
    }

    public ICatalog Catalog { get; }

    /// <summary>The item blueprint's id, or the catalog's id for the root cursor.</summary>
    public string Id { get; }

    /// <summary>The item blueprint's name; empty for the root cursor.</summary>
    public string Name { get; }

    public IReadonlyBundle Bundle { get; }

    public DefinitionRegistry Registry { get; }

    /// <summary>Where errors registered through this cursor point: "Settings" or the item blueprint.</summary>
    public IErrorLocation ErrorLocation => _errorLocation;

    /// <summary>The error count when this cursor was made.</summary>
    public ExtractorPin<ICatalog> ErrorPin => _errorPin;

    /// <summary>Every error of the extraction so far, in registration order.</summary>
    public IReadOnlyList<ValidationError> Errors => _errors.AsReadOnly();

    /// <summary>The root cursor over the catalog's settings, with a new, empty error list.</summary>
    public static CatalogExtractor FromCatalog(ICatalog catalog, DefinitionRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return new CatalogExtractor(registry, catalog, catalog.Id.Value, string.Empty, catalog.Settings, SettingsLocation, []);
    }

    /// <summary>
    /// A cursor over one item blueprint, sharing this cursor's catalog, registry and errors. A blueprint without any
    /// attribute bundle (an emoji needs none) reads as an empty one rather than stopping the extraction.
    /// </summary>
    public CatalogExtractor WrapItem(ItemBlueprint item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var bundle = item.AttributesList.Count > 0 ? item.Attributes : ReadonlyBundle.Empty;
        return new CatalogExtractor(Registry, Catalog, item.Id.Value, item.Name, bundle, item, _errors);
    }

    /// <summary>Appends an error that carries its own property name and location, unchanged.</summary>
    public void RegisterError(ValidationError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        _errors.Add(error);
    }

    /// <summary>Appends an error about the attribute at <paramref name="path"/> of what this cursor reads.</summary>
    public void RegisterError(BundlePath path, string message)
    {
        ArgumentNullException.ThrowIfNull(path);
        _errors.Add(new ValidationError(path.Value, message, _errorLocation));
    }

    public ExtractorPin<T> Pin<T>() => new(_errors.Count);

    /// <summary>Whether any error, through any cursor of the extraction, was registered since the pin.</summary>
    public bool HasErrors<T>(ExtractorPin<T> pin) => pin.ErrorOffset < _errors.Count;
}
