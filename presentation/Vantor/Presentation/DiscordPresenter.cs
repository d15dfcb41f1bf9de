/*
 * Looks up the chat link in the catalog's global values once, at construction, and writes the
 * button's visibility and address to the view model. A later catalog change needs a new presenter
 * to show.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Presentation;

/// <summary>The lobby's chat button: shown while the catalog has a chat link.</summary>
public sealed class DiscordPresenter : Presenter
{
    public const string DiscordCatalogKey = "social-buttons/discord";

    public static readonly NameId VisibleId = NameId.Intern("screen/discord-visible");
    public static readonly NameId UrlId = NameId.Intern("screen/discord-url");

    public DiscordPresenter(ISatchelServerCatalog catalog, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(viewModel);
        var found = catalog.GlobalValues.TryGetValue<string>(DiscordCatalogKey, out var url);
        // The lookup's result alone decides visibility; the link's text is not examined.
        viewModel.GetBoolean(VisibleId, required: true)!.Value = found;
        // Without a link, null replaces any address set earlier.
        viewModel.GetString(UrlId, required: true)!.Value = found ? url : null;
    }
}
