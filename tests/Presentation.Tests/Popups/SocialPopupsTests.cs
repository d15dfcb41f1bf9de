/*
 * Checks the friend and squad popups by acting as their view: text is written into properties,
 * buttons are raised by key, frames are stepped, and the popup's answer is read once its task has
 * ended. Make puts the four yes-or-no popups into one shape, so a single theory can cover them.
 * Friend models are dispatch proxies that know only the id pattern and throw on other calls. The
 * popup has to be shown before anything is typed or raised.
 */
using System.Reflection;
using Playhost;
using Playhost.Native;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class SocialPopupsTests : FrameFixture
{
    /// <summary>
    /// The clipboard text is static, so a value set by the paste row would otherwise reach later
    /// tests. It is cleared before the base fixture is taken down.
    /// </summary>
    public override void Dispose()
    {
        DesktopWindow.ClipboardText = null;
        base.Dispose();
    }

    private static ViewModel AddFriendView() => AccountPopupsTests.View(new P(AddFriendPopup.FriendIdKey, PropertyType.String),
        new P(AddFriendPopup.RegexKey, PropertyType.String), new P(AddFriendPopup.PasteKey, PropertyType.Event), new P(AddFriendPopup.AddKey, PropertyType.Event),
        new P(AddFriendPopup.RefusalKey, PropertyType.String));

    // Add with no id used to close on nothing: it stays open and says why.
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Add_friend_without_an_id_stays_open_and_says_why(string typed)
    {
        var view = AddFriendView();
        var popup = new AddFriendPopup(Requests("^[A-Z0-9]+$"));
        var show = popup.Show(view, CancellationToken.None);
        // The text is written after Show, as a user would type it into an open popup.
        view.GetString(NameId.Intern(AddFriendPopup.FriendIdKey), true)!.Value = typed;

        AccountPopupsTests.Raise(view, AddFriendPopup.AddKey);
        Step(2);

        Assert.False(show.IsCompleted);
        // The id stays null for blank input too, so the caller cannot mistake three spaces for an
        // id.
        Assert.Null(popup.Id);
        Assert.Equal(AddFriendPopup.EmptyIdText, view.GetString(NameId.Intern(AddFriendPopup.RefusalKey), true)!.Value);
    }

    [Theory]
    // Typed text, clipboard (none: no paste), the button that ends it, the id the handler reads.
    [InlineData("ABC123", null, AddFriendPopup.AddKey, "ABC123")]
    [InlineData("typed", " PASTED+1 ", AddFriendPopup.AddKey, " PASTED+1 ")]
    [InlineData("ABC123", null, Popup.CloseKey, null)]
    public void Add_friend_keeps_the_id_as_entered_and_none_when_closed(string typed, string? clipboard, string ending, string? id)
    {
        var view = AddFriendView();
        var popup = new AddFriendPopup(Requests("^[A-Z0-9]+$"));
        var show = popup.Show(view, CancellationToken.None);
        // The popup hands the model's pattern to the view unchanged.
        Assert.Equal("^[A-Z0-9]+$", view.GetString(NameId.Intern(AddFriendPopup.RegexKey), true)!.Value);
        view.GetString(NameId.Intern(AddFriendPopup.FriendIdKey), true)!.Value = typed;
        // A null clipboard means the row skips the paste button. Otherwise the pasted text
        // replaces what was typed before.
        if (clipboard is not null)
        {
            DesktopWindow.ClipboardText = clipboard;
            AccountPopupsTests.Raise(view, AddFriendPopup.PasteKey);
        }

        AccountPopupsTests.Raise(view, ending);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        // " PASTED+1 " holds spaces and a plus sign, which the pattern does not match, yet it
        // comes back untouched: the popup neither trims nor filters by the pattern. In the last
        // row the typed ABC123 is dropped because the popup was closed instead of confirmed.
        Assert.Equal(id, popup.Id);
        // Two different ids share the name: the class property is the friend's id, while the
        // interface's one tells which popup this is, hence the cast.
        Assert.Equal(Vantor.Definitions.PopupId.AddFriend, ((Vantor.Services.IPopup)popup).Id);
    }

    /// <summary>
    /// Has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum Question
    {
        DeleteFriend,
        RejectAll,
        Invitation,
        Kick,
    }

    [Theory]
    [InlineData(Question.DeleteFriend, true, true)]
    [InlineData(Question.DeleteFriend, false, false)]
    [InlineData(Question.RejectAll, true, true)]
    [InlineData(Question.RejectAll, false, false)]
    [InlineData(Question.Invitation, true, true)]
    [InlineData(Question.Invitation, false, false)]
    [InlineData(Question.Kick, true, true)]
    [InlineData(Question.Kick, false, false)]
    public void Only_the_confirming_button_answers_yes_and_close_leaves_no(Question question, bool confirm, bool answer)
    {
        // The answer comes as a delegate so that it is read after the buttons were raised, not
        // when the popup was made.
        var (popup, view, yes, result) = Make(question);
        var show = popup.Show(view, CancellationToken.None);
        // The first button decides. With confirm true the order is yes, then close, and the answer
        // stays true; with false it is close, then yes, and the answer stays false.
        AccountPopupsTests.Raise(view, confirm ? yes : Popup.CloseKey);
        // A second tap after the close changes nothing.
        AccountPopupsTests.Raise(view, confirm ? Popup.CloseKey : yes);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(answer, result());
    }

    [Fact]
    public void An_invitation_ended_by_its_token_stays_unanswered()
    {
        var (popup, view, _, result) = Make(Question.Invitation);
        using var cts = new CancellationTokenSource();
        var show = popup.Show(view, cts.Token);
        // Cancelling the token ends the popup as an ordinary close. A cancelled task would not
        // count as completed successfully, so callers need no exception handling here and simply
        // read the answer as no.
        cts.Cancel();
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.False(result());
    }

    [Theory]
    [InlineData(false, "Unknown", "", 0, "Offline")]
    [InlineData(true, "mira", "tavern-3", 1200, "Offline")]
    public void The_invitation_shows_the_inviters_profile_with_its_defaults(bool named, string name, string tavern, int rating, string status)
    {
        // The empty bundle exercises the defaults: the name becomes Unknown, the division text is
        // empty and the rating is 0. The filled one shows that the tavern attribute is what
        // appears under the division key.
        var profile = named
            ? new MiniProfile(new PlayerId("p2"), MetaPlayers.Bundle((PublicProfileAttributes.NamePath.Value, "mira"), (PublicProfileAttributes.TavernPath.Value, "tavern-3"),
                (PublicProfileAttributes.RatingPath.Value, 1200)))
            : new MiniProfile(new PlayerId("p2"), MetaPlayers.Bundle());
        var view = InvitationView();
        // The fields are read without stepping a frame, so Show must write them before it waits.
        _ = new SquadInvitationResolutionPopup(profile, Offline.Instance).Show(view, CancellationToken.None);

        Assert.Equal((name, tavern, rating, status), (view.GetString(NameId.Intern(SquadInvitationResolutionPopup.NameKey), true)!.Value,
            view.GetString(NameId.Intern(SquadInvitationResolutionPopup.DivisionKey), true)!.Value,
            view.GetInteger(NameId.Intern(SquadInvitationResolutionPopup.RatingKey), true)!.Value,
            view.GetString(NameId.Intern(SquadInvitationResolutionPopup.StatusKey), true)!.Value));
    }

    private static ViewModel InvitationView() => AccountPopupsTests.View(new P(SquadInvitationResolutionPopup.NameKey, PropertyType.String),
        new P(SquadInvitationResolutionPopup.DivisionKey, PropertyType.String), new P(SquadInvitationResolutionPopup.RatingKey, PropertyType.Integer),
        new P(SquadInvitationResolutionPopup.AvatarKey, PropertyType.String), new P(SquadInvitationResolutionPopup.StatusKey, PropertyType.String),
        new P(SquadInvitationResolutionPopup.AcceptKey, PropertyType.Event));

    /// <summary>
    /// Each popup names its answer differently, so the result is wrapped in a closure over the
    /// concrete type. The tuple also carries the key of the confirming button, which differs as
    /// well.
    /// </summary>
    private static (Popup Popup, ViewModel View, string Yes, Func<bool> Result) Make(Question question)
    {
        switch (question)
        {
            case Question.DeleteFriend:
            {
                // The proxy has no pattern and throws on other members, so this popup can only
                // report the wish to delete; calling the model for the deletion would raise
                // NotSupportedException.
                var popup = new DeleteFriendPopup(Proxy<IFriendsModel>.Make(null), new PlayerId("p2"));
                return (popup, AccountPopupsTests.View(new P(DeleteFriendPopup.DeleteKey, PropertyType.Event)), DeleteFriendPopup.DeleteKey, () => popup.DeleteRequested);
            }

            case Question.RejectAll:
            {
                var popup = new RejectAllFriendRequestsPopup();
                // This popup shares the delete key of DeleteFriendPopup, so changing that key
                // affects both.
                return (popup, AccountPopupsTests.View(new P(DeleteFriendPopup.DeleteKey, PropertyType.Event)), DeleteFriendPopup.DeleteKey,
                    () => popup.RejectAllRequested);
            }

            case Question.Invitation:
            {
                var popup = new SquadInvitationResolutionPopup(new MiniProfile(new PlayerId("p2"), MetaPlayers.Bundle()), Offline.Instance);
                return (popup, InvitationView(), SquadInvitationResolutionPopup.AcceptKey, () => popup.Accepted);
            }

            // Kick lands here. A new Question member would also fall through to this popup unless
            // it gets a case of its own.
            default:
            {
                var popup = new SquadMemberKickConfirmationPopup("mira");
                return (popup, AccountPopupsTests.View(new P(SquadMemberKickConfirmationPopup.MemberNameKey, PropertyType.String),
                    new P(SquadMemberKickConfirmationPopup.ConfirmKey, PropertyType.Event)), SquadMemberKickConfirmationPopup.ConfirmKey, () => popup.Confirmed);
            }
        }
    }

    private static IFriendRequestsModel Requests(string regex) => Proxy<IFriendRequestsModel>.Make(regex);

    // A model that answers its id pattern and nothing else.
    public class Proxy<T> : DispatchProxy
    {
        /// <summary>
        /// Filled in after creation, since DispatchProxy builds the object through a parameterless
        /// constructor.
        /// </summary>
        private string? _regex;

        public static T Make(string? regex)
        {
            // Create returns a generated type that derives from this class and implements T. The
            // compiler sees no relation between T and the class, so the cast goes through object.
            var proxy = Create<T, Proxy<T>>();
            ((Proxy<T>)(object)proxy!)._regex = regex;
            return proxy;
        }

        /// <summary>
        /// Property reads arrive as a call to the getter, so the match is on its method name.
        /// Renaming the interface property breaks this string without a compile error and shows up
        /// as NotSupportedException.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == "get_PublicIdRegex" ? _regex : throw new NotSupportedException(targetMethod?.Name);
    }
}
