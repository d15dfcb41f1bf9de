/*
 * Offers a reward kit tied to an ad placement and hands the player's choice to the caller's
 * callback. Show writes the keys, fills in the reward content, attaches the ad chest progress and
 * waits for the close. The watch and decline events both go through Answer, which stores Result,
 * closes and calls _onResult. The info link takes another path: it closes this popup, waits for
 * the chances popup and shows a new AdKitPopup built from the same fields, so the callback travels
 * on to that instance.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>A reward kit for watching one placement's video ad: "watch" or "decline", and a drop-chances link.</summary>
public sealed class AdKitPopup : Popup
{
    internal static readonly NameId IdKey = NameId.Intern("ad/id");
    internal static readonly NameId TypeKey = NameId.Intern("ad/type");
    internal static readonly NameId IsAvailableKey = NameId.Intern("ad/is-available");
    internal static readonly NameId IsLoadingKey = NameId.Intern("ad/is-loading");
    internal static readonly NameId WatchKey = NameId.Intern("ad/watch");
    internal static readonly NameId DeclineKey = NameId.Intern("ad/decline");
    internal static readonly NameId InfoKey = NameId.Intern("rewards/info");

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(IdKey.ToString(), PropertyType.String), new(TypeKey.ToString(), PropertyType.String), new(IsAvailableKey.ToString(), PropertyType.Boolean),
        new(IsLoadingKey.ToString(), PropertyType.Boolean), new(WatchKey.ToString(), PropertyType.Event), new(DeclineKey.ToString(), PropertyType.Event),
        new(InfoKey.ToString(), PropertyType.Event),
    ];

    private readonly IPlayerModel _playerModel;
    private readonly ReceivedReward _reward;
    private readonly AdsPlacementDefinition _placement;
    private readonly PlacementType _placementType;
    private readonly Action<bool>? _onResult;
    private readonly IPopupService _popupService;
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel;
    /// <summary>
    /// Null until Show runs, since the view model arrives there and not in the constructor.
    /// </summary>
    private IMutableProperty<bool>? _isAvailable;
    private IMutableProperty<bool>? _isLoading;

    public AdKitPopup(IPlayerModel playerModel, ReceivedReward reward, in AdsPlacementDefinition placement, PlacementType placementType, Action<bool>? onResult,
        IPopupService popupService, IGachaProbabilitiesModel gachaProbabilitiesModel, PopupId popupId)
        : base(popupId)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _reward = reward ?? throw new ArgumentNullException(nameof(reward));
        _placement = placement;
        _placementType = placementType;
        _onResult = onResult;
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    }

    /// <summary>True once the player chose to watch; false until answered and after a close without an answer.</summary>
    public bool Result { get; private set; }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(IdKey, _placement.Id).SetEnum(TypeKey, _placementType);
        _isAvailable = viewModel.GetBoolean(IsAvailableKey, required: true);
        _isLoading = viewModel.GetBoolean(IsLoadingKey, required: true);
        LootBoxContentPresenter.Present(_reward, _playerModel, viewModel);
        // Both flags are written once per show, before the wait starts; no later step in this
        // class changes them.
        _isAvailable!.Value = true;
        _isLoading!.Value = false;
        viewModel.Subscribe(InfoKey, () => _ = OnInfoClick(), Lifetime);
        // Handed to Lifetime because it subscribes to the player and has to stay alive while the
        // kit is shown.
        Lifetime.Retain(new AdChestProgressPresenter(viewModel, _playerModel));
        // Unlike the info tap, the two answer subscriptions are not tied to Lifetime, so Show
        // keeps them and disposes them itself.
        var decline = viewModel.GetEvent(DeclineKey, required: true)!.Subscribe(() => Answer(false));
        var watch = viewModel.GetEvent(WatchKey, required: true)!.Subscribe(() => Answer(true));
        // The finally block also runs when the wait is cancelled or fails, so neither answer
        // handler outlives Show.
        try
        {
            await WaitForClose(viewModel, token);
        }
        finally
        {
            watch?.Dispose();
            decline?.Dispose();
        }
    }

    public void Answer(bool result)
    {
        // Stored before Close, so that code resumed by the close already reads the right answer;
        // the callback comes last, after the close was requested.
        Result = result;
        Close();
        _onResult?.Invoke(Result);
    }

    /// <summary>Closes without an answer, shows the kit's chances, then opens the kit again for the answer.</summary>
    public async Task OnInfoClick()
    {
        Close();
        // Awaited so that the kit returns only after the chances popup's task completes. A kit
        // without a loot box id passes an empty string, and the token given to Show plays no part
        // here.
        await _popupService.ShowPopup(new ChestChancesPopup(ChestChancesPopup.PopupPlace.Kit, _placement.LootBoxId ?? string.Empty, _gachaProbabilitiesModel,
            _placement.Id), Priority.Default, CancellationToken.None);
        // The new instance starts with Result false and is shown under PopupId.AdKit, whatever id
        // this one was built with. This path has not called _onResult, so the answer is still owed
        // to it.
        var again = new AdKitPopup(_playerModel, _reward, _placement, _placementType, _onResult, _popupService, _gachaProbabilitiesModel, PopupId.AdKit);
        _ = _popupService.ShowPopup(again, Priority.Default, CancellationToken.None);
    }
}
