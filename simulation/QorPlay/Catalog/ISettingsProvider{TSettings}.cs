namespace QorPlay.Catalog;

/// <summary>Marks a catalog that carries one settings record of type <typeparamref name="TSettings"/>.</summary>
public interface ISettingsProvider<TSettings>;
