/*
 * Carries out three player-confirmed actions on the friend lists: sending a request, removing a
 * friend and discarding the incoming requests. In each flow a maker delegate builds a popup, the
 * handler waits for it to close and then reads the answer from the popup itself. An empty or
 * negative answer ends the flow before any model is changed. Otherwise the handler takes a lock
 * from the shared MetaBusynessModel and calls the friends or requests model, which talks to the
 * backend. The lock lasts until the method exits, whether by a return or an exception.
 */
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Exceptions;

namespace Vantor.Meta.Scenario;

/// <summary>Asks for a public id and sends it a friend request; every failure becomes the result the caller shows.</summary>
public sealed class AddFriendHandler(MetaBusynessModel metaBusynessModel, IFriendRequestsModel friendRequestsModel, IFriendsModel friendsModel,
    IPopupService popupService, AddFriendPopupMaker makeAddFriendPopup) : ScenarioHandler<AddFriendScenario, FriendRequestResult>
{
    /// <summary>
    /// The null checks run while the handler is being built, so a missing dependency fails there
    /// and not halfway through a flow with a popup open.
    /// </summary>
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly IFriendRequestsModel _friendRequestsModel = friendRequestsModel ?? throw new ArgumentNullException(nameof(friendRequestsModel));
    private readonly IFriendsModel _friendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly AddFriendPopupMaker _makeAddFriendPopup = makeAddFriendPopup ?? throw new ArgumentNullException(nameof(makeAddFriendPopup));

    /// <summary>
    /// The try begins only after the popup has closed and the id is built, so an exception or
    /// cancellation from ShowPopup goes to the caller and does not become a FriendRequestResult.
    /// </summary>
    protected override async Task<FriendRequestResult> Run(AddFriendScenario scenario, CancellationToken token)
    {
        var popup = _makeAddFriendPopup(_friendRequestsModel);
        await _popupService.ShowPopup(popup, Priority.Default, token);
        if (string.IsNullOrEmpty(popup.PublicIdText))
        {
            return FriendRequestResult.None;
        }

        var publicId = new PublicId(popup.PublicIdText);
        // Taken after the popup closes, so the time the player spends typing is not covered. The
        // using releases it on each of the returns below, including those in the catch blocks.
        using var busy = _metaBusynessModel.Lock();
        try
        {
            // Asked already is said as such; the one other id the model refuses to ask is the player's own.
            if (_friendRequestsModel.HasOutgoingRequest(publicId))
            {
                // This check has to precede CanSendRequest, which throws the same
                // InvalidOperationException for an id already asked as for the player's own. With
                // the order reversed, a repeated request would come back as AddOwnId.
                return FriendRequestResult.AddAlreadyAsked;
            }

            bool may;
            try
            {
                may = _friendsModel.CanSendRequest(publicId);
            }
            catch (InvalidOperationException)
            {
                return FriendRequestResult.AddOwnId;
            }

            if (!may)
            {
                return FriendRequestResult.AddCommonError;
            }

            // RequestFriendship logs a failure and rethrows it, and the catches below depend on
            // that to pick a result. Invariant lower-casing keeps the screen name the same under
            // every system language.
            await _friendRequestsModel.RequestFriendship(publicId, scenario.Screen.ToString().ToLowerInvariant());
            return FriendRequestResult.AddSuccess;
        }
        catch (PlayerNotFoundException)
        {
            return FriendRequestResult.AddNotFound;
        }
        catch (AlreadyFriendsException)
        {
            return FriendRequestResult.AddAlreadyFriend;
        }
        catch (RequesterFriendListIsFullException)
        {
            return FriendRequestResult.AddLimitReached;
        }
        catch (Exception)
        {
            // Catches what the named cases leave over, such as a lost connection, so the caller
            // gets a result to show.
            return FriendRequestResult.AddCommonError;
        }
    }
}

/// <summary>Removes a friend once the player confirms it.</summary>
public sealed class DeleteFriendHandler(IPopupService popupService, IFriendsModel friendsModel, MetaBusynessModel metaBusynessModel,
    DeleteFriendPopupMaker makeDeleteFriendPopup)
    : ScenarioHandler<DeleteFriendScenario, FriendRequestResult>
{
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IFriendsModel _friendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly DeleteFriendPopupMaker _makeDeleteFriendPopup = makeDeleteFriendPopup ?? throw new ArgumentNullException(nameof(makeDeleteFriendPopup));

    protected override async Task<FriendRequestResult> Run(DeleteFriendScenario scenario, CancellationToken token)
    {
        // A scenario without a player id fails here, before a popup is shown or the lock is taken.
        var playerId = scenario.PlayerId ?? throw new ArgumentException("The removal names no friend.", nameof(scenario));
        var popup = _makeDeleteFriendPopup(_friendsModel, playerId);
        await _popupService.ShowPopup(popup, Priority.Default, token);
        if (!popup.DeleteRequested)
        {
            return FriendRequestResult.None;
        }

        // A refused removal is logged by the model and leaves the friend listed.
        using var busy = _metaBusynessModel.Lock();
        // After a successful call the friend is already gone from the model's map when this await
        // ends, so the caller needs no reload.
        await _friendsModel.Unfriend(playerId);
        return FriendRequestResult.DeleteSuccess;
    }
}

/// <summary>Discards every friend request once the player confirms it.</summary>
public sealed class DiscardAllFriendRequestsHandler(IPopupService popupService, IFriendRequestsModel friendRequestsModel, MetaBusynessModel metaBusynessModel,
    RejectAllFriendRequestsPopupMaker makeRejectAllFriendRequestsPopup)
    : ScenarioHandler<DiscardAllFriendRequestsScenario>
{
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IFriendRequestsModel _friendRequestsModel = friendRequestsModel ?? throw new ArgumentNullException(nameof(friendRequestsModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly RejectAllFriendRequestsPopupMaker _makeRejectAllFriendRequestsPopup = makeRejectAllFriendRequestsPopup ?? throw new ArgumentNullException(nameof(makeRejectAllFriendRequestsPopup));

    /// <summary>
    /// This scenario has no result and nothing is caught here, so an exception from the popup or
    /// from DiscardAll reaches the caller, in the latter case after the lock is released.
    /// </summary>
    protected override async Task Run(DiscardAllFriendRequestsScenario scenario, CancellationToken token)
    {
        var popup = _makeRejectAllFriendRequestsPopup();
        await _popupService.ShowPopup(popup, Priority.Default, token);
        if (!popup.RejectAllRequested)
        {
            return;
        }

        using var busy = _metaBusynessModel.Lock();
        await _friendRequestsModel.DiscardAll();
    }
}
