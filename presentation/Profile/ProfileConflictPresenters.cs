/*
 * Fills the list of a profile conflict and turns its rows' events into actions. The screen
 * presenter empties the collection, inserts two items, hands each to an item presenter that writes
 * the profile's values, and subscribes the choice itself. Only then does it notify the collection,
 * so listeners meet finished rows. The values are copied once and do not follow later changes of
 * the conflict model.
 */
using System.Globalization;
using Playhost;
using Playhost.Native;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;

namespace Vantor.Presentation.SaveProgress;

/// <summary>The two profiles of a conflict, the remote one first, each with a way to keep it.</summary>
public sealed class ProfileConflictScreenPresenter : ReactivePresenter
{
    public static readonly NameId ProfilesId = NameId.Intern("profiles");
    public static readonly NameId OnChooseId = NameId.Intern("on-choose");

    public ProfileConflictScreenPresenter(IViewModel viewModel, ProfileConflictModel conflictModel, Action<PlayerConflictViewData> onProfileClick)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(conflictModel);
        ArgumentNullException.ThrowIfNull(onProfileClick);
        var profiles = viewModel.GetMutableCollection(ProfilesId, required: true)!;
        // Items left from an earlier use would be pushed behind the two new ones, so the
        // collection is emptied first. It is emptied again when this presenter's lifetime ends,
        // without a notification.
        profiles.Clear().ClearWith(Lifetime, notify: false);
        profiles.Insert(0, 2);
        // The order here is the order on screen: the remote profile is row 0, the local one row 1.
        PlayerConflictViewData[] shown = [conflictModel.Remote, conflictModel.Local];
        for (var i = 0; i < shown.Length; i++)
        {
            // The click handler needs this copy made inside the loop. A for loop has a single i,
            // which is 2 once the loop ends, so reading shown[i] at click time would be out of
            // range.
            var data = shown[i];
            var entry = profiles.GetItem(i);
            Lifetime.Retain(new ProfileConflictItemPresenter(entry, data));
            entry.Subscribe(OnChooseId, () => onProfileClick(data), Lifetime);
        }

        profiles.Notify();
    }
}

/// <summary>One profile of a conflict, written once, with a copy of its player id.</summary>
public sealed class ProfileConflictItemPresenter : ReactivePresenter
{
    public const string SocialNetworkId = "gpgs";
    public const string NoActivity = "-";

    public static readonly NameId SocialNetworkIdId = NameId.Intern("social-network-id");
    public static readonly NameId TypeId = NameId.Intern("type");
    public static readonly NameId GcNicknameId = NameId.Intern("gc-nickname");
    public static readonly NameId NicknameId = NameId.Intern("nickname");
    public static readonly NameId ExpId = NameId.Intern("exp");
    public static readonly NameId DivisionId = NameId.Intern("division");
    public static readonly NameId HardId = NameId.Intern("currency/hard");
    public static readonly NameId SoftId = NameId.Intern("currency/soft");
    public static readonly NameId PlayerIdId = NameId.Intern("player-id");
    public static readonly NameId AvatarIdId = NameId.Intern("avatar/id");
    public static readonly NameId LastActivityId = NameId.Intern("last-activity");
    public static readonly NameId OnCopyId = NameId.Intern("on-copy");

    /// <summary>
    /// Missing texts become empty strings. The type is lowered without regard to culture, for
    /// example Local to local, because the row builds its art path and text key from it; a
    /// culture's own casing rules could break both.
    /// </summary>
    public ProfileConflictItemPresenter(IViewModel viewModel, PlayerConflictViewData data)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var playerId = data.PlayerId ?? string.Empty;
        viewModel.Set(SocialNetworkIdId, SocialNetworkId)
            .Set(TypeId, data.Type.ToString().ToLowerInvariant())
            .Set(GcNicknameId, data.SocialNetworkName ?? string.Empty)
            .Set(NicknameId, data.PlayerName ?? string.Empty)
            .Set(ExpId, data.Rating)
            .Set(DivisionId, data.Tavern ?? string.Empty)
            .Set(HardId, data.Hard)
            .Set(SoftId, data.Soft)
            .Set(PlayerIdId, playerId)
            .Set(AvatarIdId, data.Avatar ?? string.Empty)
            .Set(LastActivityId, LastActivity(data.LastActivity));
        // Copies the same string that was written to the row, so the clipboard matches the id
        // shown.
        viewModel.Subscribe(OnCopyId, () => DesktopWindow.ClipboardText = playerId, Lifetime);
    }

    /// <summary>The short date in the current culture; "-" without one.</summary>
    public static string LastActivity(DateTime? lastActivity) =>
        lastActivity is { } time ? time.ToString("d", CultureInfo.CurrentCulture) : NoActivity;
}
