using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Wallets;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Backend;

/// <summary>
/// What a new player starts with: the catalog currencies' initial amounts, every grantable character and equipment
/// of the first level at its start grade, the first of those characters selected, the first tavern and the
/// tutorial's first battle. The marker "NewPlayer" keeps it from running twice.
/// </summary>
internal static class NewPlayerSetup
{
    private const int FirstLevel = 1;

    public static void InitialiseWhenNew(Player player, IAnalytics analytics)
    {
        var profile = player.Profile;
        if (profile.HasAttribute(Keys.NewPlayer))
            return;
        var catalog = player.Catalog;
        foreach (var currency in catalog.RawCatalog.Currencies)
        {
            if (currency.InitialAmount > 0)
                player.Wallet.Grant(currency.InitialAmount, currency.Currency, CurrencySource.Free, movement: null);
        }

        var selected = -1;
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            if (catalog.Meta.GetDefinition(blueprint).UnlockLevel > FirstLevel)
                continue;
            if (BackendContent.Grant(player, blueprint).TryGetValue(out var item) && selected < 0)
                selected = item.Id.Value;
        }

        foreach (var blueprint in catalog.GetBlueprints<EquipmentBlueprint>())
        {
            if (catalog.Meta.GetDefinition(blueprint).UnlockLevel <= FirstLevel)
                BackendContent.Grant(player, blueprint);
        }

        if (selected >= 0)
            profile.CharacterId = selected;
        ref readonly var tavern = ref catalog.TavernConfig.GetTavernByRating(0);
        if (tavern.Id is not null)
            profile.TavernData.SetTavern(tavern.Id, tavern.Number, analytics);
        profile.SetOnboardingStep(OnboardingSteps.FirstBattle);
        profile.RawProfile.Attributes.Set(Keys.NewPlayer, true);
    }
}
