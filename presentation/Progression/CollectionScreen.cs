/*
 * Attaches the collection's robot and weapon tabs to a view model. Stored screen data names the
 * tab to open, OnAttached turns it into a selection model, and the ScreenData getter reads the
 * live selection back, so a history entry carries the current tab. Whatever is created on
 * attaching is retained by Lifetime, which also clears the selection field when it ends.
 */
using ReactiveBindings.Extensions;
using Deduz;
using Playhost.Timeline;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>
/// The older collection with its robot and weapon tabs: the tab badges, the wallet and the rating panel. Its history
/// entry reopens the tab last shown.
/// </summary>
public sealed class CollectionScreen : AbstractScreen
{
    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private CollectionSelectionModel? _selection;
    /// <summary>
    /// The tab to open with; read on attaching and returned by ScreenData while no selection
    /// exists.
    /// </summary>
    private CollectionScreenData _screenData;

    /// <summary>The tab selection while attached; none before.</summary>
    public CollectionSelectionModel? Selection => _selection;

    public override IScreenData? ScreenData
    {
        // While attached the live tab wins over the stored data, which goes stale once the user
        // switches tabs.
        get => _selection is { } selection ? new CollectionScreenData((int)selection.SelectedTab) : _screenData;
        // Null or data of another screen's type falls back to the default value instead of
        // throwing.
        set => _screenData = value is CollectionScreenData data ? data : default;
    }

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        // The cast accepts numbers that no tab has, so the result is checked before use below.
        var tab = (CollectionScreenData.CollectionTab)_screenData.Tab;
        var screens = Kernel.Locate<IScreenService>();
        var notifications = Kernel.Locate<NotificationService>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        var wallet = Kernel.RequireProperty<IWalletModel>();
        var taverns = Kernel.RequireProperty<TavernModel>();
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);

        // An undefined number, such as 99 from a stale entry, opens Robots.
        _selection = new CollectionSelectionModel(Enum.IsDefined(tab) ? tab : CollectionScreenData.CollectionTab.Robots);
        Lifetime.Retain(_selection);
        // Without this, ScreenData would go on reading a selection whose lifetime has ended.
        Lifetime.Retain(() => _selection = null);
        // Back and home both lead to the default screen; only the event that triggers them
        // differs.
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Default, ScreenProperties.BackId, StyleId.Default, true));
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Default, ScreenProperties.HomeId, StyleId.Default, true));
        Lifetime.Retain(new TabsNotificationsPresenter(notifications, model));
        Lifetime.Retain(new ResourcePanelPresenter(player, wallet, screens, model, animateCollectEveryUpdate: false, interactable: true));
        Lifetime.Retain(new PlayerStagePanelPresenter(taverns, model));
    }
}
