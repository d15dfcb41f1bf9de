/*
 * Looks the chat server's address up in the catalog's global values and writes a flag and the
 * address into the view, once, at construction; nothing is subscribed, so a later catalog change
 * needs a new presenter.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Presentation;

/// <summary>The lobby's chat-server button: shown only while the catalog has the server's address.</summary>
public sealed class DiscordPresenter : Presenter
{
    public const string DiscordCatalogKey = "social-buttons/discord";
    public const string VisibleKey = "screen/discord-visible";
    public const string UrlKey = "screen/discord-url";

    public DiscordPresenter(ISatchelServerCatalog catalog, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(viewModel);
        var has = catalog.GlobalValues.TryGetValue<string>(DiscordCatalogKey, out var url);
        viewModel.GetBoolean(NameId.Intern(VisibleKey), required: true)!.Value = has;
        // Null is written too, so a view used before keeps no old address.
        viewModel.GetString(NameId.Intern(UrlKey), required: true)!.Value = has ? url : null;
    }
}
