/*
 * Opens the collection screen on attach. It resolves the services and models from Kernel, writes
 * the starting tab and the player's current tavern to the view model, then creates the presenters
 * for the character list, the equipment list and the selected character. The presenters and the
 * close event's binding are retained by Lifetime and so end with it.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The collection with its character and equipment tabs: both lists, the selected character's panel and the player's
/// tavern. The tab and the tavern are written once per attach.
/// </summary>
public sealed class SatchelEquipmentScreen : AbstractScreen
{
    /// <summary>
    /// The numbers are what the screen data carries, and the lower-cased names are what the view
    /// receives, such as "character"; renaming a member changes the value written.
    /// </summary>
    public enum Tabs
    {
        Character = 0,
        Equipment = 1,
    }

    public static readonly NameId OnCloseKey = NameId.Intern("screen/on-close");

    public override NameId? BackEvent => OnCloseKey;
    public static readonly NameId SelectedTabKey = NameId.Intern("screen/selected-tab");
    public static readonly NameId CurrentTavernKey = NameId.Intern("current-tavern/id");
    public static readonly NameId TavernViewIdKey = NameId.Intern("tavern/view-id");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        // Missing data, or data of another screen's type, opens the character tab.
        var tab = screenData is SatchelEquipmentScreenData data ? (Tabs)data.Tab : Tabs.Character;
        var screens = Kernel.Locate<IScreenService>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        var progression = Kernel.RequireProperty<IProgressionModel>();
        var collection = Kernel.RequireProperty<ICollectionModel>();
        var scenarios = Kernel.Locate<IScenarioService>();

        // Looked up by the player's level itself, so the ladder must hold an entry for it.
        var level = progression.ProgressionItems[progression.Level];
        model.Set(SelectedTabKey, tab.ToString().ToLowerInvariant())
            .Set(CurrentTavernKey, progression.ReachedTavern(progression.Level))
            .Set(TavernViewIdKey, level.ViewId);
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Previous, OnCloseKey, StyleId.Default, true));
        Lifetime.Retain(new CharacterCollectionPresenter(model, player, collection, scenarios));
        // The character popup passes a character's id as the last argument; here null ties the
        // list to no particular character.
        Lifetime.Retain(new EquipmentCollectionPresenter(model, collection, scenarios, null));
        Lifetime.Retain(new CharacterInfoPresenter(player, model));
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
    }
}
