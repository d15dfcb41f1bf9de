/*
 * Supplies plain popups for the meta client: a maker creates a popup object holding its texts, and
 * a template creates the scene object that shows it. The two meet in a view model, where a popup's
 * Show writes title and line under shared keys and waits, while MetaNoticeView draws those values
 * and raises the OK event that ends the wait. Templates have to be registered before their
 * addresses are asked for. AddNotices provides the makers, whereas the notices for commands,
 * missed games, purchases and squads are built directly and share one popup id. The reconnecting
 * view reads no model values and has no button.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model.GachaProbabilities;
using Vantor.Services;
using Vantor.UI;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Popups;

/// <summary>
/// The meta client's own popups: a title, a line and an OK (a question's OK answers yes), drawn by
/// <see cref="MetaNoticeView"/> once <see cref="RegisterTemplates"/> ran and the scene's popup map holds
/// <see cref="PopupEntries"/>. <see cref="AddNotices"/> registers one for every popup maker, for a meta client without
/// the presentation's popups (the tests'); a feature's own registration replaces it. Their texts are language-table keys.
/// </summary>
public static class MetaPopups
{
    /// <summary>
    /// An address ties a popup map entry to the template registered under the same string, so
    /// PopupEntries, RegisterTemplates and UnregisterTemplates have to use the same constant. A new
    /// popup that is shown through the map needs a line in all three.
    /// </summary>
    public const string MaintenanceAddress = "Popups/Maintenance";
    public const string DisconnectAddress = "Popups/DisconnectedMeta";
    /// <summary>
    /// Chosen by DefaultDisconnect only after the two explicit reasons have been ruled out: a
    /// give-up for SignInRefused shows the sign-in popup even while TlsTrust.RefusedForTime is
    /// true. With any other reason, that flag alone decides between this popup and the ordinary
    /// disconnect one.
    /// </summary>
    public const string ClockWrongAddress = "Popups/ClockWrong";
    public const string SignInRefusedAddress = "Popups/SignInRefused";
    public const string CatalogRefusedAddress = "Popups/CatalogRefused";
    public const string ReconnectingAddress = "Popups/Reconnecting";
    public const string NewGameAddress = "Popups/NewGame";
    public const string KnockedOutAddress = "Popups/SessionKnocked";
    public const string SquadInvitationAddress = "Popups/ResolveSquadInvitation";
    public const string KickSquadMemberAddress = "Popups/KickSquadMember";
    public const string AddFriendAddress = "Popups/AddFriend";
    public const string DeleteFriendAddress = "Popups/DeleteFriend";
    public const string RejectAllFriendRequestsAddress = "Popups/RejectAllFriendRequests";
    public const string ChangeAvatarAddress = "Popups/ChangeAvatar";
    public const string DeleteProfileAttentionAddress = "Popups/DeleteProfileAttention";
    public const string SeasonLevelConfirmationAddress = "Popups/BattleSeasonLevelConfirmation";
    public const string CommandNotDoneAddress = "Popups/CommandNotDone";
    /// <summary>
    /// These three keys are the contract between the table in BuildNotice, the Show methods that
    /// write the texts and subscribe to OK, and MetaNoticeView, which reads them as required. A key
    /// changed in one place only would leave a popup blank or its button without effect.
    /// </summary>
    public const string TitleKey = "popup/title";
    public const string LineKey = "popup/line";
    public const string OkKey = "popup/ok";
    /// <summary>
    /// Applied when the template's canvas is created and again in each view's Start, because a
    /// clone does not keep it.
    /// </summary>
    public const int SortingOrder = 250;

    /// <summary>
    /// The constants from here on are language-table keys, never text to show: each goes through a
    /// lookup before it reaches a popup. Renaming one means renaming the table's entry too.
    /// </summary>
    public const string MaintenanceTitle = "notice.maintenance.title";
    public const string MaintenanceLine = "notice.maintenance.line";
    public const string DisconnectTitle = "notice.disconnect.title";
    public const string DisconnectLine = "notice.disconnect.line";
    public const string ClockWrongTitle = "notice.clock.title";
    public const string ClockWrongLine = "notice.clock.line";
    public const string SignInRefusedTitle = "notice.sign-in-refused.title";
    public const string SignInRefusedLine = "notice.sign-in-refused.line";
    public const string CatalogRefusedTitle = "notice.catalog-refused.title";
    public const string CatalogRefusedLine = "notice.catalog-refused.line";
    public const string ReconnectingLine = "notice.reconnecting.line";
    public const string NewGameTitle = "notice.new-game.title";
    public const string NewGameLine = "notice.new-game.line";
    public const string KnockedOutTitle = "notice.knocked-out.title";
    public const string KnockedOutLine = "notice.knocked-out.line";
    public const string SquadInvitationTitle = "notice.squad-invitation.title";
    /// <summary>
    /// Formatted with the inviter's name as {0}. As with the other formatted lines, a translation
    /// that uses a higher index than the code supplies makes string.Format throw, while one that
    /// leaves the placeholder out merely drops the value.
    /// </summary>
    public const string SquadInvitationLine = "notice.squad-invitation.line";
    public const string KickSquadMemberTitle = "notice.kick-squad-member.title";
    /// <summary>
    /// Formatted with the member's name as {0}.
    /// </summary>
    public const string KickSquadMemberLine = "notice.kick-squad-member.line";
    public const string AddFriendTitle = "notice.add-friend.title";
    public const string AddFriendLine = "notice.add-friend.line";
    public const string DeleteFriendTitle = "notice.delete-friend.title";
    public const string DeleteFriendLine = "notice.delete-friend.line";
    public const string RejectAllTitle = "notice.reject-all.title";
    public const string RejectAllLine = "notice.reject-all.line";
    public const string ChangeAvatarTitle = "notice.change-avatar.title";
    /// <summary>
    /// Formatted with the number of avatars in the list as {0}.
    /// </summary>
    public const string ChangeAvatarLine = "notice.change-avatar.line";
    public const string RenameTitle = "notice.rename.title";
    public const string RenameLine = "notice.rename.line";
    public const string TapToContinueTitle = "notice.tap-to-continue.title";
    public const string TapToContinueLine = "notice.tap-to-continue.line";
    public const string DeleteProfileAttentionTitle = "notice.delete-profile-attention.title";
    public const string DeleteProfileAttentionLine = "notice.delete-profile-attention.line";
    public const string SeasonLevelConfirmationTitle = "notice.season-level-confirmation.title";
    /// <summary>
    /// Formatted with the next level's price as {0} and the name of its currency as {1}.
    /// </summary>
    public const string SeasonLevelConfirmationLine = "notice.season-level-confirmation.line";
    public const string OfferTitle = "notice.offer.title";
    public const string BattlePassTitle = "notice.battle-pass.title";
    /// <summary>
    /// Shared by two notices that fill {0} differently: an offer puts in its item id, the battle
    /// pass its own translated title.
    /// </summary>
    public const string ShopItemLine = "notice.shop-item.line";
    public const string RateUsTitle = "notice.rate-us.title";
    public const string RateUsLine = "notice.rate-us.line";
    public const string SurveyTitle = "notice.survey.title";
    public const string SurveyLine = "notice.survey.line";
    public const string CharacterInfoTitle = "notice.character-info.title";
    public const string EquipmentInfoTitle = "notice.equipment-info.title";
    /// <summary>
    /// One general line for both the character and the equipment notice, so its wording has to suit
    /// either; only their titles differ.
    /// </summary>
    public const string InfoLine = "notice.info.line";
    public const string SettingsTitle = "notice.settings.title";
    public const string SettingsLine = "notice.settings.line";
    public const string BattleChestTitle = "notice.battle-chest.title";
    public const string QuestChestTitle = "notice.quest-chest.title";
    public const string RewardInfoTitle = "notice.reward-info.title";
    public const string GameModeInfoTitle = "notice.game-mode-info.title";
    public const string ChestChancesTitle = "notice.chest-chances.title";
    public const string TempChestTitle = "notice.temp-chest.title";
    public const string GuaranteedChestTitle = "notice.guaranteed-chest.title";
    public const string BattleSeasonMissedRewardsTitle = "notice.battle-season-missed-rewards.title";
    public const string BattleSeasonMissedRewardsLine = "notice.battle-season-missed-rewards.line";
    public const string MissedRewardsTitle = "notice.missed-rewards.title";
    public const string MissedRewardsLine = "notice.missed-rewards.line";
    public const string CommandNotDoneTitle = "notice.command-not-done.title";
    public const string CommandRefusedLine = "notice.command-refused.line";
    public const string CommandUnansweredLine = "notice.command-unanswered.line";
    public const string CommandLinkLostLine = "notice.command-link-lost.line";
    public const string GameMissedTitle = "notice.game-missed.title";
    /// <summary>
    /// Formatted with the rating before the game as {0} and the rating now as {1}; used only when a
    /// single game was missed and the earlier rating is known.
    /// </summary>
    public const string GameMissedRatingLine = "notice.game-missed.rating-line";
    public const string GameMissedLine = "notice.game-missed.line";
    /// <summary>
    /// Formatted with the number of missed games as {0}, which is at least 2 whenever this line is
    /// chosen.
    /// </summary>
    public const string GamesMissedLine = "notice.games-missed.line";
    public const string PurchaseRefusedTitle = "notice.purchase-refused.title";
    public const string PurchaseRefusedLine = "notice.purchase-refused.line";
    public const string SquadNoticeTitle = "notice.squad.title";
    public const string SquadKickedLine = "loc_squad_kicked_out";
    public const string SquadJoinFullLine = "loc_squad_join_full";
    /// <summary>
    /// The answer for every join result other than Success, Unknown and SquadIsFull, so a result
    /// added to the enum later gets this line until it is given a case of its own.
    /// </summary>
    public const string SquadJoinRefusedKey = "loc_squad_join_refused";

    /// <summary>
    /// The notice that a command was not done, its texts in the player's language: the servers refused it, did not
    /// answer in time, or the connection went before it reached them.
    /// </summary>
    public static MetaLeastPopup CommandNotDone(Vantor.Meta.Core.CommandNotDoneReason reason, Func<string, string>? texts = null)
    {
        // The lookup runs while the popup is being made and the popup keeps the resulting strings,
        // so a language change afterwards does not reach a popup that already exists. A caller can
        // pass its own lookup, for example one that returns the key itself, to do without the
        // localisation service.
        var text = texts ?? LocalizationServiceExtensions.LocalizedText;
        // Only Unanswered and LinkLost have lines of their own; any other reason, including one
        // added later, reads as a refusal.
        return new MetaLeastPopup(PopupId.CommandNotDone, text(CommandNotDoneTitle), text(reason switch
        {
            Vantor.Meta.Core.CommandNotDoneReason.Unanswered => CommandUnansweredLine,
            Vantor.Meta.Core.CommandNotDoneReason.LinkLost => CommandLinkLostLine,
            _ => CommandRefusedLine,
        }));
    }

    /// <summary>
    /// The notice of games found for the player while its connection was lost and counted as defeats, its texts in the
    /// player's language: with the rating's change while that was the only game since.
    /// </summary>
    public static MetaLeastPopup GameMissed(Vantor.Meta.Core.MissedGame missed, Func<string, string>? texts = null)
    {
        // The order of the cases matters, since the count is tested first. Three missed games give
        // the count line with 3 even if RatingBefore is set, because one rating change would not
        // describe them all. One game with ratings 1200 and 1180 gives the rating line with those
        // two numbers, and one game without an earlier rating gives the plain line.
        var text = texts ?? LocalizationServiceExtensions.LocalizedText;
        var line = missed switch
        {
            { Count: > 1 } => string.Format(System.Globalization.CultureInfo.InvariantCulture, text(GamesMissedLine), missed.Count),
            { RatingBefore: { } before } => string.Format(System.Globalization.CultureInfo.InvariantCulture, text(GameMissedRatingLine), before, missed.RatingNow),
            _ => text(GameMissedLine),
        };
        // Borrows the CommandNotDone id, as the purchase and squad notices do, so that one map
        // entry and one template serve them all. Code that looks at the id alone cannot tell these
        // notices apart; only the texts differ.
        return new MetaLeastPopup(PopupId.CommandNotDone, text(GameMissedTitle), line);
    }

    /// <summary>The notice that the servers refused a store purchase's receipt, its texts in the player's language.</summary>
    public static MetaLeastPopup PurchaseRefused(Func<string, string>? texts = null)
    {
        var text = texts ?? LocalizationServiceExtensions.LocalizedText;
        // Takes no purchase details: the notice reads the same whichever product's receipt was
        // refused.
        return new MetaLeastPopup(PopupId.CommandNotDone, text(PurchaseRefusedTitle), text(PurchaseRefusedLine));
    }

    /// <summary>A notice of the player's squad (a refused join, a kick), its texts in the player's language.</summary>
    public static MetaLeastPopup SquadNotice(string lineKey, Func<string, string>? texts = null)
    {
        // SquadJoinRefusedLine returns null when there is nothing to tell, so its result has to be
        // checked before it is passed on here, or this throws.
        ArgumentNullException.ThrowIfNull(lineKey);
        var text = texts ?? LocalizationServiceExtensions.LocalizedText;
        return new MetaLeastPopup(PopupId.CommandNotDone, text(SquadNoticeTitle), text(lineKey));
    }

    /// <summary>What a refused join tells, by its answer; none for a join done, or one the lost link ended (told apart).</summary>
    public static string? SquadJoinRefusedLine(Vantor.Definitions.Squads.SquadJoinResult result) => result switch
    {
        Vantor.Definitions.Squads.SquadJoinResult.Success or Vantor.Definitions.Squads.SquadJoinResult.Unknown => null,
        Vantor.Definitions.Squads.SquadJoinResult.SquadIsFull => SquadJoinFullLine,
        _ => SquadJoinRefusedKey,
    };

    /// <summary>
    /// Registers the notice popup of every popup maker, its texts read from <paramref name="texts"/> when one is made;
    /// the player's language through the root kernel's localisation service unless given.
    /// </summary>
    public static void AddNotices(PopupMakers popups, Func<string, string>? texts = null)
    {
        // Checked before anything is added, so a null argument leaves no partial registration
        // behind.
        ArgumentNullException.ThrowIfNull(popups);
        // All the makers below are bound to this one object and so share one lookup. Nothing is
        // translated at this point: a text is looked up each time a maker runs, which lets a popup
        // made after a language change use the new language.
        var notices = new Notices(texts ?? LocalizationServiceExtensions.LocalizedText);
        // The type argument names the maker delegate, and the method group has to match its
        // signature exactly in what it accepts. That is why many Default methods take services and
        // models they never read: a parameter may look unused, yet removing it would break the
        // registration.
        popups.Add<MaintenancePopupMaker>(notices.DefaultMaintenance);
        popups.Add<DisconnectPopupMaker>(notices.DefaultDisconnect);
        popups.Add<NewGamePopupMaker>(notices.DefaultNewGame);
        popups.Add<SessionKnockedAttentionPopupMaker>(notices.DefaultKnockedOut);
        popups.Add<SquadInvitationResolutionPopupMaker>(notices.DefaultSquadInvitation);
        popups.Add<SquadMemberKickConfirmationPopupMaker>(notices.DefaultKickSquadMember);
        popups.Add<DeleteProfileAttentionPopupMaker>(notices.DefaultDeleteProfileAttention);
        popups.Add<BattlePassPurchaseLevelConfirmationPopupMaker>(notices.DefaultSeasonLevelConfirmation);
        popups.Add<AddFriendPopupMaker>(notices.DefaultAddFriend);
        popups.Add<DeleteFriendPopupMaker>(notices.DefaultDeleteFriend);
        popups.Add<RejectAllFriendRequestsPopupMaker>(notices.DefaultRejectAll);
        popups.Add<ChangeAvatarPopupMaker>(notices.DefaultChangeAvatar);
        popups.Add<RenamePopupMaker>(notices.DefaultRename);
        popups.Add<OnboardingTapToContinuePopupMaker>(notices.DefaultTapToContinue);
        popups.Add<BattleChestPopupMaker>(notices.DefaultBattleChest);
        popups.Add<QuestChestPopupMaker>(notices.DefaultQuestChest);
        popups.Add<CurrencyPopupMaker>(notices.DefaultCurrencyInfo);
        popups.Add<ItemInfoPopupMaker>(notices.DefaultItemInfo);
        popups.Add<GameModeInfoPopupMaker>(notices.DefaultGameModeInfo);
        popups.Add<ChestChancesPopupMaker>(notices.DefaultChestChances);
        popups.Add<TempChestPopupMaker>(notices.DefaultTempChest);
        popups.Add<GuaranteedChestPopupMaker>(notices.DefaultGuaranteedChest);
        popups.Add<BattleSeasonMissedRewardsPopupMaker>(notices.DefaultBattleSeasonMissedRewards);
        popups.Add<MissedRewardsPopupMaker>(notices.DefaultMissedRewards);
        popups.Add<OfferPopupMaker>(notices.DefaultOffer);
        popups.Add<BattlePassPurchasePopupMaker>(notices.DefaultBattlePassPurchase);
        popups.Add<RateUsPopupMaker>(notices.DefaultRateUs);
        popups.Add<RateUsSurveyPopupMaker>(notices.DefaultRateUsSurvey);
        popups.Add<CharacterInfoPopupMaker>(notices.DefaultCharacterInfo);
        popups.Add<EquipmentInfoPopupMaker>(notices.DefaultEquipmentInfo);
        popups.Add<SettingsPopupMaker>(notices.DefaultSettings);
    }

    /// <summary>The map entries of the least popups, for every scene that may run the start-up checks.</summary>
    public static PopupMapAsset.Entry[] PopupEntries =>
    [
        new PopupMapAsset.Entry { key = PopupId.Maintenance, value = MaintenanceAddress },
        new PopupMapAsset.Entry { key = PopupId.DisconnectedMeta, value = DisconnectAddress },
        new PopupMapAsset.Entry { key = PopupId.ClockWrong, value = ClockWrongAddress },
        new PopupMapAsset.Entry { key = PopupId.SignInRefused, value = SignInRefusedAddress },
        new PopupMapAsset.Entry { key = PopupId.CatalogRefused, value = CatalogRefusedAddress },
        new PopupMapAsset.Entry { key = PopupId.Reconnecting, value = ReconnectingAddress },
        new PopupMapAsset.Entry { key = PopupId.StartNewGame, value = NewGameAddress },
        new PopupMapAsset.Entry { key = PopupId.SessionKnockedAttention, value = KnockedOutAddress },
        new PopupMapAsset.Entry { key = PopupId.ResolveSquadInvitation, value = SquadInvitationAddress },
        new PopupMapAsset.Entry { key = PopupId.KickSquadMember, value = KickSquadMemberAddress },
        new PopupMapAsset.Entry { key = PopupId.DeleteProfileAttention, value = DeleteProfileAttentionAddress },
        new PopupMapAsset.Entry { key = PopupId.CommandNotDone, value = CommandNotDoneAddress },
    ];

    /// <summary>Registers the view templates of the least popups.</summary>
    public static void RegisterTemplates()
    {
        // Each factory is static and captures nothing, building a fresh object whenever it is
        // called. The string handed to BuildNotice only names the scene object; the texts arrive
        // later, when the popup's Show fills the view model.
        Templates.Register(MaintenanceAddress, static () => BuildNotice("maintenance popup"));
        Templates.Register(DisconnectAddress, static () => BuildNotice("meta disconnect popup"));
        Templates.Register(ClockWrongAddress, static () => BuildNotice("clock wrong popup"));
        Templates.Register(SignInRefusedAddress, static () => BuildNotice("sign-in refused popup"));
        Templates.Register(CatalogRefusedAddress, static () => BuildNotice("catalog refused popup"));
        Templates.Register(ReconnectingAddress, static () =>
        {
            // Shown by id: the plain popup lasts until its token ends, so the view has no keys to fill.
            var canvas = Canvas.Create("reconnecting popup", SortingOrder);
            // The shade takes the pointer, so nothing under it is pressed while the session is away.
            canvas.SceneObject.AddComponent<GraphicRaycaster>();
            // The table declares no properties, so looking up a title, line or OK key in it finds
            // nothing. MetaNoticeView requires those keys and could not work on this object, which
            // is why it carries MetaReconnectingView, a view that takes its text straight from the
            // localisation service.
            canvas.SceneObject.AddComponent<ViewModel>().Table = Table.FromJson(
                "{\"_root\":{\"_booleans\":[],\"_integers\":[],\"_floats\":[],\"_strings\":[],\"_properties\":[]}}");
            canvas.SceneObject.AddComponent<MetaReconnectingView>();
            return canvas.SceneObject;
        });
        Templates.Register(NewGameAddress, static () => BuildNotice("new game popup"));
        Templates.Register(KnockedOutAddress, static () => BuildNotice("session knocked out popup"));
        Templates.Register(SquadInvitationAddress, static () => BuildNotice("squad invitation popup"));
        Templates.Register(KickSquadMemberAddress, static () => BuildNotice("squad kick popup"));
        Templates.Register(AddFriendAddress, static () => BuildNotice("add friend popup"));
        Templates.Register(DeleteFriendAddress, static () => BuildNotice("delete friend popup"));
        Templates.Register(RejectAllFriendRequestsAddress, static () => BuildNotice("reject friend requests popup"));
        Templates.Register(ChangeAvatarAddress, static () => BuildNotice("change avatar popup"));
        Templates.Register(DeleteProfileAttentionAddress, static () => BuildNotice("delete profile attention popup"));
        Templates.Register(SeasonLevelConfirmationAddress, static () => BuildNotice("season level confirmation popup"));
        Templates.Register(CommandNotDoneAddress, static () => BuildNotice("command not done popup"));
    }

    /// <summary>
    /// Removes exactly the addresses that RegisterTemplates adds. The two lists are kept in step by
    /// hand, so a template added there needs its line here, or it stays registered after the rest
    /// are gone.
    /// </summary>
    public static void UnregisterTemplates()
    {
        Templates.Unregister(MaintenanceAddress);
        Templates.Unregister(DisconnectAddress);
        Templates.Unregister(ClockWrongAddress);
        Templates.Unregister(SignInRefusedAddress);
        Templates.Unregister(CatalogRefusedAddress);
        Templates.Unregister(ReconnectingAddress);
        Templates.Unregister(NewGameAddress);
        Templates.Unregister(KnockedOutAddress);
        Templates.Unregister(SquadInvitationAddress);
        Templates.Unregister(KickSquadMemberAddress);
        Templates.Unregister(AddFriendAddress);
        Templates.Unregister(DeleteFriendAddress);
        Templates.Unregister(RejectAllFriendRequestsAddress);
        Templates.Unregister(ChangeAvatarAddress);
        Templates.Unregister(DeleteProfileAttentionAddress);
        Templates.Unregister(SeasonLevelConfirmationAddress);
        Templates.Unregister(CommandNotDoneAddress);
    }

    /// <summary>
    /// Builds the object shared by all the notice templates: a canvas, a raycaster so that OK can
    /// be pressed, a view model with the three keys, and the view that draws them. The labels and
    /// the button are not made here but in MetaNoticeView.Start, once for each shown instance.
    /// </summary>
    private static SceneObject BuildNotice(string name)
    {
        var canvas = Canvas.Create(name, SortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // Describes two strings, both empty at first, and three properties: title and line of type
        // String, OK of type Event. The first piece is an ordinary literal with single braces; the
        // others are interpolated, so each brace meant for the JSON is doubled, and the last four
        // closing braces yield the two that end _root and the whole object. Property types are
        // written as the enum's numbers, so they follow the enum if its values change. Another
        // text would need both a string and a property entry.
        canvas.SceneObject.AddComponent<ViewModel>().Table = Table.FromJson(
            "{\"_root\":{\"_booleans\":[],\"_integers\":[],\"_floats\":[],\"_strings\":[{\"_value\":\"\"},{\"_value\":\"\"}],\"_properties\":["
            + $"{{\"Id\":\"{TitleKey}\",\"Type\":{(int)PropertyType.String}}},{{\"Id\":\"{LineKey}\",\"Type\":{(int)PropertyType.String}}},"
            + $"{{\"Id\":\"{OkKey}\",\"Type\":{(int)PropertyType.Event}}}]}}}}");
        // The view requires all three keys, so it belongs only on an object whose table declares
        // them, as the one above does.
        canvas.SceneObject.AddComponent<MetaNoticeView>();
        return canvas.SceneObject;
    }

    /// <summary>The notice popups, their texts read through one lookup.</summary>
    private sealed class Notices(Func<string, string> text)
    {
        /// <summary>
        /// Uses the plain notice rather than the question type, as there is no answer to report: OK
        /// merely closes it.
        /// </summary>
        public IMaintenancePopup DefaultMaintenance() => new MetaLeastPopup(PopupId.Maintenance, Text(MaintenanceTitle), Text(MaintenanceLine));

        // A certificate refused for this machine's clock alone: the clock is what to mend, not the connection; a refused
        // account, the account; a catalog this build cannot read, the build.
        public IMetaDisconnectPopup DefaultDisconnect(ZendeskService zendesk, IPopupService popups, GiveUpReason reason) => reason switch
        {
            GiveUpReason.SignInRefused => new MetaLeastPopup(PopupId.SignInRefused, Text(SignInRefusedTitle), Text(SignInRefusedLine)),
            GiveUpReason.CatalogRefused => new MetaLeastPopup(PopupId.CatalogRefused, Text(CatalogRefusedTitle), Text(CatalogRefusedLine)),
            _ when TQ.Common.Net.TlsTrust.RefusedForTime => new MetaLeastPopup(PopupId.ClockWrong, Text(ClockWrongTitle), Text(ClockWrongLine)),
            _ => new MetaLeastPopup(PopupId.DisconnectedMeta, Text(DisconnectTitle), Text(DisconnectLine)),
        };

        public INewGamePopup DefaultNewGame() => new MetaLeastPopup(PopupId.StartNewGame, Text(NewGameTitle), Text(NewGameLine));

        public ISessionKnockedAttentionPopup DefaultKnockedOut() =>
            new MetaLeastPopup(PopupId.SessionKnockedAttention, Text(KnockedOutTitle), Text(KnockedOutLine));

        /// <summary>
        /// A question popup, so the caller reads Accepted once Show has finished. The online status
        /// is not part of the text; only the inviter's name is.
        /// </summary>
        public ISquadInvitationResolutionPopup DefaultSquadInvitation(MiniProfile inviter, OnlineStatus status) =>
            new MetaLeastQuestionPopup(PopupId.ResolveSquadInvitation, Text(SquadInvitationTitle),
                string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(SquadInvitationLine), inviter.Name()));

        /// <summary>
        /// Only asks: the kick itself is left to whoever reads Confirmed. A null name is formatted
        /// as empty text and does not throw.
        /// </summary>
        public ISquadMemberKickConfirmationPopup DefaultKickSquadMember(string memberName) =>
            new MetaLeastQuestionPopup(PopupId.KickSquadMember, Text(KickSquadMemberTitle),
                string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(KickSquadMemberLine), memberName));

        /// <summary>
        /// The texts are fixed, so neither the deletion model nor the time is read and no remaining
        /// time is shown.
        /// </summary>
        public IDeleteProfileAttentionPopup DefaultDeleteProfileAttention(ProfileDeletionModel model, ITimeService time) =>
            new MetaLeastPopup(PopupId.DeleteProfileAttention, Text(DeleteProfileAttentionTitle), Text(DeleteProfileAttentionLine));

        /// <summary>
        /// The price is read once, when the popup is made, so a later change of NextLevelPrice does
        /// not alter an open question. A price without a currency leaves {1} empty: an amount of 50
        /// with the pattern "{0} {1}" gives "50 " and no error.
        /// </summary>
        public IBattlePassPurchaseLevelConfirmationPopup DefaultSeasonLevelConfirmation(IBattleSeasonModel season) =>
            new MetaLeastQuestionPopup(PopupId.BattleSeasonLevelConfirmation, Text(SeasonLevelConfirmationTitle),
                string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(SeasonLevelConfirmationLine), season.NextLevelPrice.Amount,
                    season.NextLevelPrice.Currency?.Name));

        // The least add-friend popup has no field: it tells how friends are found and closes with no id.
        public IAddFriendPopup DefaultAddFriend(IFriendRequestsModel requests) => new MetaLeastPopup(PopupId.AddFriend, Text(AddFriendTitle),
            Text(AddFriendLine));

        /// <summary>
        /// Removes nobody and names nobody: the popup only answers DeleteRequested, and the
        /// deletion is the caller's to carry out with the id it already holds.
        /// </summary>
        public IDeleteFriendPopup DefaultDeleteFriend(IFriendsModel friends, PlayerId friend) =>
            new MetaLeastQuestionPopup(PopupId.DeleteFriend, Text(DeleteFriendTitle), Text(DeleteFriendLine));

        public IRejectAllFriendRequestsPopup DefaultRejectAll() => new MetaLeastQuestionPopup(PopupId.RejectAllFriendRequests, Text(RejectAllTitle),
            Text(RejectAllLine));

        /// <summary>
        /// Tells how many avatars there are and lets none be picked; avatarList must not be null,
        /// because its Count is read. A list of 12 puts 12 in place of {0}.
        /// </summary>
        public IChangeAvatarPopup DefaultChangeAvatar(AvatarService avatars, int selectedIndex, IReadOnlyList<string> avatarList) =>
            new MetaLeastPopup(PopupId.ChangeAvatar, Text(ChangeAvatarTitle),
                string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(ChangeAvatarLine), avatarList.Count));

        /// <summary>
        /// Offers no field for a name and changes nothing on the player model; the onboarding flag
        /// makes no difference to the texts.
        /// </summary>
        public IRenamePopup DefaultRename(IPlayerModel playerModel, bool isOnboarding) => new MetaLeastPopup(PopupId.Rename, Text(RenameTitle),
            Text(RenameLine));

        /// <summary>
        /// The delay is not read: the popup ends by OK, Confirm or its token like every other plain
        /// notice.
        /// </summary>
        public IOnboardingTapToContinuePopup DefaultTapToContinue(int millisecondsDelay) =>
            new MetaLeastPopup(PopupId.OnboardingTapToContinue, Text(TapToContinueTitle), Text(TapToContinueLine));

        /// <summary>
        /// The id comes from the caller and is passed through, so the view depends on what the map
        /// holds for that id. OK only closes the notice: no purchase is started and onNotEnough is
        /// not called.
        /// </summary>
        public IPopup DefaultOffer(OfferShopItem offer, IPlayerModel playerModel, IShopService shopService, Source source, Action<IShopItem> onNotEnough,
            IScenarioService scenarioService, IPopupService popupService, PopupId popupId) =>
            new MetaLeastPopup(popupId, Text(OfferTitle), ShopItemLineOf(offer));

        /// <summary>
        /// The title's key is looked up twice, once as the heading and once as the value for {0} in
        /// the shop line, so the line names the pass by its translated title and not by an id.
        /// </summary>
        public IPopup DefaultBattlePassPurchase(IBattleSeasonModel battleSeasonModel, IScenarioService scenarioService, IPopupService popupService,
            InAppProductsModel productsModel, IPlayerModel playerModel) =>
            new MetaLeastPopup(PopupId.BattlePassPurchasePopup, Text(BattlePassTitle), string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Text(ShopItemLine), Text(BattlePassTitle)));

        /// <summary>
        /// Puts the item's raw id in the text, not a translated name, formatted with the invariant
        /// culture so that the result does not vary with the machine's regional settings.
        /// </summary>
        public string ShopItemLineOf(IShopItem item) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(ShopItemLine), item.Id);

        public IRateUsPopup DefaultRateUs() => new MetaLeastRateUsPopup();

        /// <summary>
        /// Neither the survey nor the player id reaches the popup: it shows fixed texts and opens
        /// nothing.
        /// </summary>
        public IPopup DefaultRateUsSurvey(ZendeskService zendesk, IPopupService popups, string survey, string playerId) =>
            new MetaLeastPopup(PopupId.Survey, Text(SurveyTitle), Text(SurveyLine));

        public IPopup DefaultCharacterInfo(Context.Model.CharacterData data, IPlayerModel playerModel, Context.Model.ICollectionModel collection,
            IScenarioService scenarios, IPopupService popups) => new MetaLeastPopup(PopupId.CharacterInfo, Text(CharacterInfoTitle), Text(InfoLine));

        public IPopup DefaultEquipmentInfo(IPlayerModel playerModel, Context.Model.EquipmentData data, IPopupService popups) =>
            new MetaLeastPopup(PopupId.EquipmentInfo, Text(EquipmentInfoTitle), Text(InfoLine));

        public IPopup DefaultSettings(IPlayerModel playerModel, SoundService sound, ZendeskService zendesk, IPopupService popups, HapticService haptic,
            ZunoWrapper zuno, ITimeService time, DidomiWrapper didomi, ProfileDeletionModel deletion) => new MetaLeastPopup(PopupId.Settings,
                Text(SettingsTitle), Text(SettingsLine));

        /// <summary>
        /// Of all the arguments only the chest's id is used, as the text below the title. The
        /// reward, the price and the chances are not shown, and isInfo does not change the result.
        /// </summary>
        public IBattleChestPopup DefaultBattleChest(ChestDefinition chest, ChestType type, ReceivedReward reward, IPlayerModel player, IWalletModel wallet,
            IPopupService popups, IScreenService screens, IGachaProbabilitiesModel chances, bool isInfo, int overridePrice) =>
            new MetaLeastChestPopup(PopupId.Chest, Text(BattleChestTitle), ChestText(chest.Id));

        public IQuestChestPopup DefaultQuestChest(ChestDefinition chest, Currency currency, int price, ReceivedReward reward, IPlayerModel player,
            IPopupService popups, IGachaProbabilitiesModel chances, bool isInfo) =>
            new MetaLeastChestPopup(PopupId.ChestQuests, Text(QuestChestTitle), ChestText(chest.Id));

        public ICurrencyPopup DefaultCurrencyInfo(IAmountableReward reward) => new MetaLeastChestPopup(PopupId.Currency, Text(RewardInfoTitle),
            ChestText(reward.Id));

        /// <summary>
        /// Shows the id alone, without the amounts. ChestText turns a null id into empty text, so
        /// an item without one still gets a popup.
        /// </summary>
        public IItemInfoPopup DefaultItemInfo(string id, int amount, int maxAmount) => new MetaLeastChestPopup(PopupId.ItemInfo, Text(RewardInfoTitle),
            ChestText(id));

        /// <summary>
        /// Shows the mode as its ToString gives it, which is not a translated name.
        /// </summary>
        public IGameModeInfoPopup DefaultGameModeInfo(Vantor.Foundation.BattleMode mode) => new MetaLeastChestPopup(PopupId.GameModeInfo,
            Text(GameModeInfoTitle), ChestText(mode.ToString()));

        public IChestChancesPopup DefaultChestChances(string chestId, IGachaProbabilitiesModel chances) =>
            new MetaLeastChestPopup(PopupId.ChestChancesPopup, Text(ChestChancesTitle), ChestText(chestId));

        public ITempChestPopup DefaultTempChest(IShopItem item, IShopService shop, IPlayerModel player, IPopupService popups, IScenarioService scenarios,
            IGachaProbabilitiesModel chances, Action<IShopItem>? onNotEnough) =>
            new MetaLeastChestPopup(PopupId.TempChest, Text(TempChestTitle), ChestText(item.Id));

        /// <summary>
        /// The chest type selects the popup id, and with it the view: Shards gives GuaranteedChest,
        /// and every other type, including one added later, gives GuaranteedContentChest. Title and
        /// text are formed the same way for both.
        /// </summary>
        public IGuaranteedChestPopup DefaultGuaranteedChest(GuaranteedChestShopItem item, IShopService shop, IPlayerModel player, IScenarioService scenarios,
            IPopupService popups, IGachaProbabilitiesModel chances, Action<IShopItem>? onNotEnough) =>
            new MetaLeastChestPopup(item.ChestType == GuaranteedChestType.Shards ? PopupId.GuaranteedChest : PopupId.GuaranteedContentChest,
                Text(GuaranteedChestTitle),
                ChestText(item.Id));

        // The least popups name what they show: the chest, reward or mode id.
        public string ChestText(string? id) => id ?? string.Empty;

        /// <summary>
        /// Passes the whole ReceivedReward on to the popup, where the chest notices keep no more
        /// than an id. The season's notice and the general one below differ in id and texts only.
        /// </summary>
        public IBattleSeasonMissedRewardsPopup DefaultBattleSeasonMissedRewards(ReceivedReward reward, IPlayerModel playerModel) =>
            new MetaLeastMissedRewardsPopup(PopupId.BattleSeasonMissedRewards, Text(BattleSeasonMissedRewardsTitle), Text(BattleSeasonMissedRewardsLine),
                reward);

        public IMissedRewardsPopup DefaultMissedRewards(ReceivedReward reward, IPlayerModel playerModel) =>
            new MetaLeastMissedRewardsPopup(PopupId.MissedRewards, Text(MissedRewardsTitle), Text(MissedRewardsLine), reward);

        /// <summary>
        /// The single way to the lookup for the methods of this class; it caches nothing, so every
        /// popup made asks again.
        /// </summary>
        private string Text(string key) => text(key);
    }
}

/// <summary>
/// A least popup that asks: its one OK answers yes; closed by its token, the answer stays no. It draws with the
/// notice view until the squad popups have their own.
/// </summary>
public sealed class MetaLeastQuestionPopup(PopupId id, string title, string line) : Popup(id), ISquadInvitationResolutionPopup,
    ISquadMemberKickConfirmationPopup, IDeleteFriendPopup, IRejectAllFriendRequestsPopup, IBattlePassPurchaseLevelConfirmationPopup
{
    /// <summary>
    /// Completed by the first answer, which ends the wait in Show. Running continuations
    /// asynchronously keeps the rest of Show, including the release of its OK subscription, from
    /// executing inside the button's own event call.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// A lookup that returns null for a key fails here, while the popup is being made, and not
    /// later on screen.
    /// </summary>
    public string Title { get; } = title ?? throw new ArgumentNullException(nameof(title));

    public string Line { get; } = line ?? throw new ArgumentNullException(nameof(line));

    /// <summary>
    /// False until SetResolution(true) takes effect, so "not answered" and "answered no" look the
    /// same to a reader. Read it after Show has finished.
    /// </summary>
    public bool Answer { get; private set; }

    /// <summary>
    /// Each interface has its own name for the same yes or no. They are implemented explicitly, so
    /// code that holds the concrete type uses Answer.
    /// </summary>
    bool ISquadInvitationResolutionPopup.Accepted => Answer;

    bool ISquadMemberKickConfirmationPopup.Confirmed => Answer;

    bool IDeleteFriendPopup.DeleteRequested => Answer;

    bool IRejectAllFriendRequestsPopup.RejectAllRequested => Answer;

    bool IBattlePassPurchaseLevelConfirmationPopup.Result => Answer;

    /// <summary>Stores the answer and closes the popup; a later answer changes nothing.</summary>
    public void SetResolution(bool answer)
    {
        // TrySetResult returns true for the first call only: SetResolution(true) followed by
        // SetResolution(false) leaves Answer true.
        if (_closed.TrySetResult())
        {
            Answer = answer;
        }
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        // As Show is async, a null view model is reported through the returned task and not thrown
        // at the call itself.
        ArgumentNullException.ThrowIfNull(viewModel);
        // The keys are optional on this side: a view that lacks one is shown without that text,
        // and the question can still be answered through SetResolution.
        if (viewModel.GetString(NameId.Intern(MetaPopups.TitleKey), required: false) is { } titleText)
        {
            titleText.Value = Title;
        }

        if (viewModel.GetString(NameId.Intern(MetaPopups.LineKey), required: false) is { } lineText)
        {
            lineText.Value = Line;
        }

        // Subscribed before the wait begins, so a press cannot slip in between, and released when
        // Show ends in any way. The result is null if the view has no OK event, which a using
        // declaration accepts.
        using var ok = viewModel.GetEvent(NameId.Intern(MetaPopups.OkKey), required: false)?.Subscribe(() => SetResolution(true));
        // The token's end counts as no answer: Show then completes normally and the caller reads
        // Answer without handling an exception. MetaLeastPopup differs here, as it lets the
        // cancellation through.
        try
        {
            // A popup answered before it is shown ends at once, as its task is already complete.
            // For the same reason an answered popup cannot be shown again for a new answer; each
            // question needs a new object.
            await _closed.Task.WaitAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Closed without an answer.
        }
    }
}

/// <summary>
/// A popup of a title, one line and an OK that closes it: its show puts the texts in its view and lasts until the
/// view's OK is pressed, <see cref="Confirm"/> or the token's end.
/// </summary>
public sealed class MetaLeastPopup(PopupId id, string title, string line) : Popup(id), IMaintenancePopup, IMetaDisconnectPopup, INewGamePopup,
    ISessionKnockedAttentionPopup, IDeleteProfileAttentionPopup, IAddFriendPopup, IChangeAvatarPopup, IRenamePopup, IOnboardingTapToContinuePopup
{
    /// <summary>
    /// Completed by Confirm, whether that comes from the view's button or from code, and only once,
    /// so repeated presses do no harm. The asynchronous continuations keep Show from resuming
    /// inside the button's call.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Title { get; } = title ?? throw new ArgumentNullException(nameof(title));

    public string Line { get; } = line ?? throw new ArgumentNullException(nameof(line));

    string IAddFriendPopup.PublicIdText => string.Empty;

    /// <summary>The OK button.</summary>
    public void Confirm() => _closed.TrySetResult();

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // A view without the keys is not ours to fill: the popup still closes by Confirm or the token.
        if (viewModel.GetString(NameId.Intern(MetaPopups.TitleKey), required: false) is { } titleText)
        {
            titleText.Value = Title;
        }

        if (viewModel.GetString(NameId.Intern(MetaPopups.LineKey), required: false) is { } lineText)
        {
            lineText.Value = Line;
        }

        // Confirm becomes the handler of the view's OK event for as long as Show runs; leaving
        // Show by any path disposes the subscription.
        using var ok = viewModel.GetEvent(NameId.Intern(MetaPopups.OkKey), required: false)?.Subscribe(Confirm);
        // If the token ends first, the OperationCanceledException goes on to the caller, which can
        // thereby tell a cancelled notice from a confirmed one. Once confirmed, the popup stays
        // closed, and another Show returns without waiting.
        await _closed.Task.WaitAsync(token);
    }
}

/// <summary>The look of the least popups: a dimmed screen, a panel with the title, the line and an OK button.</summary>
public sealed class MetaNoticeView : Behaviour
{
    /// <summary>
    /// A language-table key like those in MetaPopups, shared by the buttons of all the notices.
    /// </summary>
    public const string OkCaption = "notice.ok";

    /// <summary>
    /// The view's subscriptions to its model, collected by Keep and released in OnDestroy.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];

    /// <summary>
    /// Null until Start has built the panel, as are the line's label and the button; code that
    /// reads them has to wait for that.
    /// </summary>
    public TextLabel? TitleLabel { get; private set; }

    public TextLabel? LineLabel { get; private set; }

    public WidgetButton? OkButton { get; private set; }

    protected override void Start()
    {
        // A clone keeps fields only, so the canvas is ordered here, above the scene's screens.
        SceneObject.GetComponent<Canvas>()!.SortingOrder = MetaPopups.SortingOrder;
        var model = SceneObject.GetComponent<ViewModel>()!;
        // Required here though optional in the popups' Show: this view draws nothing but these
        // keys, so an object without them is an error in the template.
        var title = model.GetString(NameId.Intern(MetaPopups.TitleKey), required: true)!;
        var line = model.GetString(NameId.Intern(MetaPopups.LineKey), required: true)!;
        var ok = model.GetEvent(NameId.Intern(MetaPopups.OkKey), required: true)!;

        var root = SceneObject.Transform;
        // Covers the whole canvas in black at 70 percent opacity, which dims the screens
        // underneath.
        Widgets.Backing(Widgets.Stretched("shade", root), new Color(0, 0, 0, 0.7f));
        var panel = Widgets.Place("panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 280));
        Widgets.Backing(panel, new Color(0.1f, 0.12f, 0.18f, 0.96f));
        // Starts with the value the model holds now, in case Show has already written it. The
        // title is not wrapped as the line is, so it has to fit the label's 580 units at size 32.
        TitleLabel = Widgets.Label("title", panel, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(580, 60), title.Value ?? string.Empty, 32,
            Color.White);
        LineLabel = Widgets.Label("line", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(LineWidth, 80), Wrapped(line.Value), LineFont,
            Color.White);
        // A press only raises the model's OK event. The view does not know which popup is
        // listening, so the same button confirms a notice or answers yes to a question. The
        // caption is looked up once and does not follow a later language change.
        OkButton = Widgets.Button("ok", panel, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(200, 64),
            LocalizationServiceExtensions.LocalizedText(OkCaption), 24,
            new Color(0.2f, 0.45f, 0.7f, 1), ok.Dispatch);
        // Covers the other order, in which Show writes the texts after Start has run; together
        // with the initial values above, the labels come out right either way.
        Keep(title.Subscribe(text => TitleLabel.Text = text ?? string.Empty));
        Keep(line.Subscribe(text => LineLabel.Text = Wrapped(text)));
    }

    /// <summary>
    /// Serves both as the label's width and as the limit for wrapping, so the two cannot drift
    /// apart. In the panel of 620 it leaves 20 on each side.
    /// </summary>
    private const float LineWidth = 580;
    private const float LineFont = 22;

    // The face's mean advance at a size, as a share of it: a line longer than the label's width goes on a second one.
    private const float MeanAdvance = 0.44f;

    /// <summary>
    /// Breaks the text by an estimated number of characters per line: 22 times 0.44 is 9.68 per
    /// character, and 580 divided by that is 59.9, cut to 59. It is a mean, so a line of unusually
    /// wide letters can still pass the label's edge. Null or empty text gives an empty label
    /// without calling Wrap.
    /// </summary>
    private static string Wrapped(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : string.Join('\n', ModalDialog.Wrap(text, (int)(LineWidth / (LineFont * MeanAdvance))));

    /// <summary>
    /// Ends the subscriptions so that a model which outlives the view no longer writes to its
    /// labels; clearing the list keeps them from being disposed twice.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>
    /// Accepts null so that the result of a Subscribe call can be passed in without a check at each
    /// use.
    /// </summary>
    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}

/// <summary>The look of the reconnecting popup: a dimmed screen and a panel saying so, without a button.</summary>
public sealed class MetaReconnectingView : Behaviour
{
    /// <summary>
    /// Null until Start has run.
    /// </summary>
    public TextLabel? LineLabel { get; private set; }

    protected override void Start()
    {
        // A clone keeps fields only, so the canvas is ordered here, above the scene's screens.
        SceneObject.GetComponent<Canvas>()!.SortingOrder = MetaPopups.SortingOrder;
        var root = SceneObject.Transform;
        // The same dimming as the notices have, so that the screen does not change its shade when
        // one gives way to the other.
        Widgets.Backing(Widgets.Stretched("shade", root), new Color(0, 0, 0, 0.7f));
        var panel = Widgets.Place("panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 140));
        Widgets.Backing(panel, new Color(0.1f, 0.12f, 0.18f, 0.96f));
        // Looked up once and not bound to the model, so the text stays as it was when the view
        // started. With no button, nothing in this view can close it; it goes when its popup ends.
        LineLabel = Widgets.Label("line", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80),
            LocalizationServiceExtensions.LocalizedText(MetaPopups.ReconnectingLine), 30,
            Color.White);
    }
}

/// <summary>The least rate-us question: the notice look, and an OK that closes it without an answer.</summary>
public sealed class MetaLeastRateUsPopup() : Popup(PopupId.RateUs), IRateUsPopup
{
    /// <summary>
    /// Does the real work of showing: MetaLeastPopup is sealed, so it is held and not inherited
    /// from. Both objects carry the RateUs id, and the texts are looked up when this popup is
    /// constructed.
    /// </summary>
    private readonly MetaLeastPopup _notice = new(PopupId.RateUs, LocalizationServiceExtensions.LocalizedText(MetaPopups.RateUsTitle),
        LocalizationServiceExtensions.LocalizedText(MetaPopups.RateUsLine));

    /// <summary>
    /// Null stands for no answer, both before and after OK is pressed, so a caller must not read
    /// the closing of this popup as a yes or a no.
    /// </summary>
    public bool? Result => null;

    /// <summary>
    /// Hands the view and the token to the inner notice, so OK ends it and a cancelled token
    /// surfaces as an exception, just as with MetaLeastPopup.
    /// </summary>
    public override Task Show(IViewModel viewModel, CancellationToken token) => _notice.Show(viewModel, token);
}
