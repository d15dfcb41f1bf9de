/*
 * Checks what a player would see of the squad on the shipped screens: which buttons are active and
 * which words the rows and notices show. The constructor registers the screen templates and pushes
 * the shipped texts, and both must be there before a screen is instantiated. A test then binds the
 * real presenters, fed by fakes, to the screen's view model and runs a few frames so that the view
 * redraws before its objects are read. The invitation tests load the friends screen as well, since
 * both screens invite.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Model.Squad;
using Vantor.Presentation.Squad;
using Vantor.Screens.Content;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using static Presentation.Tests.Social.Social;

namespace Presentation.Tests.Social;

/// <summary>The squad screen's places as its view draws them over the real slot presenter.</summary>
public sealed class SquadViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly TestSupport.StubPlayerModel _player = Leaderboards.LeaderboardFixture.PlayerModel();
    /// <summary>
    /// One place more than the four seats of the mode set below, so the last place is closed and a
    /// single list can show all five states.
    /// </summary>
    private readonly FakeSquads _squads = new() { MaxSquadSize = 5 };
    private readonly FakeFriends _friends = new();
    private readonly FakeProfiles _profiles = new();
    private readonly FakeGameEvents _events = new() { TeamSize = 4 };
    private readonly AnsweringScenarios _scenarios = new();
    private readonly List<SceneObject> _made = [];

    // The rows read the shipped table through the game's kernel, as a screen without texts of its own does.
    public SquadViewTests()
    {
        SocialViews.RegisterTemplates();
        // The push has to finish at once, so that no row is drawn while its texts are still on
        // their way.
        Assert.True(Vantor.Context.RootContext.Kernel.Push(new Leaderboards.LeaderboardViewsTests.ShippedTexts(), CancellationToken.None).IsCompletedSuccessfully);
    }

    /// <summary>
    /// The screens are destroyed while their templates are still registered and the host still
    /// runs.
    /// </summary>
    public void Dispose()
    {
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        SocialViews.UnregisterTemplates();

        _host.Dispose();
    }

    /// <summary>
    /// Two members, one invitation and four seats over five places: members take 0 and 1, the
    /// invitation 2, place 3 is free because it lies below 4, and place 4 is closed. An entry such
    /// as "Member:kick" is the state, a colon, then the active buttons joined by commas; nothing
    /// after the colon means no button.
    /// </summary>
    public static TheoryData<string, bool, string[]> Places => new()
    {
        // Case, whether the player leads, then per place: its state and the buttons it shows.
        { "the leader kicks members and recalls invitations", true, ["Self:", "Member:kick", "Invited:recall", "Empty:", "NotAvailable:"] },
        { "a member acts on no place", false, ["Member:", "Self:", "Invited:", "Empty:", "NotAvailable:"] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Only_the_places_an_action_applies_to_show_its_button(string why, bool leads, string[] expected)
    {
        var me = _player.PlayerId.Value;
        _profiles.Add(Profile("ann", "Ann"));
        _profiles.Add(Profile("bob", "Bob"));
        // The first id leads unless LedBy says otherwise, so the second case puts Ann in front and
        // the player behind her.
        var squad = leads ? new FakeSquad(me, "ann") : new FakeSquad("ann", me);
        // The leader is also the one who invited Bob, so in the second case the invitation is not
        // the player's own and shows no recall.
        squad.Invited.Add(new SquadInvitedMemberSnapshot(new PlayerId(leads ? me : "ann"), new PlayerId("bob"), DateTime.UnixEpoch.AddYears(100)));
        _squads.Install(squad);
        var (view, model) = Show();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, model);
        Frames();

        // The state is read from the row's model but the buttons from the drawn objects, so a
        // match shows that the drawing follows the model.
        string Place(SubViewModelFactory row)
        {
            var plate = row.SceneObject.Transform.Find("plate")!;
            var buttons = new[] { "kick", "recall" }.Where(b => plate.Find(b)!.SceneObject.IsActive);
            return row.Data!.GetString(NameId.Intern("squad-member/state"), required: true)!.Value + ":" + string.Join(",", buttons);
        }

        // The label plays no part in the outcome; it names the case in the test report, and this
        // line keeps it a used parameter.
        Assert.True(why.Length > 0);
        Assert.Equal(expected, view.Slots!.Shown.Select(Place));
    }

    [Fact]
    public void The_buttons_follow_the_leadership_of_the_screen()
    {
        _profiles.Add(Profile("ann", "Ann"));
        _squads.Install(new FakeSquad(_player.PlayerId.Value, "ann"));
        var (view, model) = Show();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, model);
        Frames();
        // The button object is kept and looked at again after the change, so the row has to hide
        // this very button. Row 1 is Ann's, as the player leads and holds row 0.
        var kick = view.Slots!.Shown.ElementAt(1).SceneObject.Transform.Find("plate")!.Find("kick")!.SceneObject;
        Assert.True(kick.IsActive);

        // The flag is written straight into the view model while the squad itself stays as it was,
        // so the button can change only if the view follows this property.
        model.GetBoolean(NameId.Intern("player/is-squad-leader"), required: true)!.Value = false;
        Frames();
        Assert.False(kick.IsActive);
    }

    // A member is listed in the squad's places, not among the friends to invite; a friend invited already is listed
    // without the invitation. A friend who joins leaves the list.
    [Fact]
    public void Only_a_friend_the_squad_may_still_ask_shows_the_invitation()
    {
        var me = _player.PlayerId.Value;
        _friends.Add(Friend("ann", "Ann"), Friend("bob", "Bob"), Friend("cat", "Cat"));
        // Ann and Bob have a status in the squad while Cat has none, which leaves her free to ask.
        // All three are friends, yet two rows are expected, because a member is left out of the
        // list altogether.
        var squad = new FakeSquad(me, "ann");
        squad.Statuses["ann"] = Vantor.Definitions.Squads.SquadPlayerStatus.Member;
        squad.Statuses["bob"] = Vantor.Definitions.Squads.SquadPlayerStatus.Invited;
        _squads.Install(squad);
        var (view, model) = Show();
        using var squadFriends = new SquadFriendsModel(_player, _events, _squads);
        using var list = (IDisposable)new FriendsSquadListPresenter(squadFriends, _friends, _scenarios, model);
        Frames();

        string Row(SubViewModelFactory row) => row.Data!.GetString(NameId.Intern("friend/name"), required: true)!.Value + ":"
            + row.SceneObject.Transform.Find("plate")!.Find("to-squad")!.SceneObject.IsActive;
        Assert.Equal(["Bob:False", "Cat:True"], view.Friends!.Shown.Select(Row));

        squad.Statuses["bob"] = Vantor.Definitions.Squads.SquadPlayerStatus.Member;
        // Changing the fake's status tells nobody. Notify, even with no event to pass on, is what
        // makes the presenter rebuild its list without Bob.
        squad.Notify();
        Frames();
        Assert.Equal(["Cat:True"], view.Friends!.Shown.Select(Row));
    }

    // A friend's row says where the friend stands towards the squad in the table's words; one free to ask says
    // nothing more than where the friend is, beside the Invite button.
    [Theory]
    [InlineData(Vantor.Definitions.Squads.SquadPlayerStatus.NotInvited, "Cat · rating 0 · in the lobby")]
    [InlineData(Vantor.Definitions.Squads.SquadPlayerStatus.Invited, "Cat · rating 0 · in the lobby · invited")]
    [InlineData(Vantor.Definitions.Squads.SquadPlayerStatus.Rejected, "Cat · rating 0 · in the lobby · declined, ask again later")]
    [InlineData(Vantor.Definitions.Squads.SquadPlayerStatus.Forbidden, "Cat · rating 0 · in the lobby · in another squad")]
    public void A_friend_row_words_the_squad_status(Vantor.Definitions.Squads.SquadPlayerStatus status, string expected)
    {
        _friends.Add(Friend("cat", "Cat"));
        var squad = new FakeSquad(_player.PlayerId.Value);
        // The status is set directly in the squad, so each wording is reached without arranging
        // the friend's own squad. NotInvited adds no part to the row; the other three append one
        // after the location.
        squad.Statuses["cat"] = status;
        _squads.Install(squad);
        var (view, model) = Show();
        using var squadFriends = new SquadFriendsModel(_player, _events, _squads);
        using var list = (IDisposable)new FriendsSquadListPresenter(squadFriends, _friends, _scenarios, model);
        Frames();

        Assert.Equal(expected, Assert.Single(view.Friends!.Shown).SceneObject.GetComponent<SquadFriendRow>()!.Shown.Trim());
    }

    // The leader's place says it leads, on a member's screen as on the leader's; the player's own place says so only when the player leads.
    [Theory]
    [InlineData(true, new[] { "1.  You · rating 0 · leads the squad", "2.  Ann · rating 0 · in the squad" })]
    [InlineData(false, new[] { "1.  Ann · rating 0 · leads the squad", "2.  You · rating 0" })]
    public void The_leaders_place_is_marked_whoever_leads(bool leads, string[] expected)
    {
        var me = _player.PlayerId.Value;
        _profiles.Add(Profile("ann", "Ann"));
        // The player is first in the squad in both cases and only LedBy differs, so Ann's move to
        // the first row comes from her leading. Rows are numbered from 1 on screen, although the
        // slot index starts at 0.
        _squads.Install(leads ? new FakeSquad(me, "ann") : new FakeSquad(me, "ann") { LedBy = "ann" });
        var (view, model) = Show();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, model);
        Frames();

        Assert.Equal(expected, view.Slots!.Shown.Take(2).Select(static r => r.SceneObject.GetComponent<SquadSlotRow>()!.Shown.Trim()));
    }

    // Every answer to an invitation says what came of it, on either screen that invites, in the table's words.
    [Theory]
    [InlineData(SocialViews.SquadAddress)]
    [InlineData(SocialViews.FriendsAddress)]
    public void Every_invitation_answer_has_its_words_on_both_screens(string address)
    {
        // No presenter is bound here: the result events are dispatched on the model directly, so
        // what is tested is the screen's own answer to them.
        var screen = Templates.Instantiate(address);
        _made.Add(screen);
        var model = screen.GetComponent<ViewModelBase>()!;
        Frames();
        var floating = screen.Transform.Find("floating")!.SceneObject.GetComponent<TextLabel>()!;
        var texts = new Leaderboards.LeaderboardViewsTests.ShippedTexts();
        // Going through the enum's values means that a result added later without words in the
        // table fails here.
        foreach (var result in Enum.GetValues<Vantor.Definitions.Squads.SquadInvitationResult>())
        {
            // Emptied before each result, so that one which writes nothing cannot pass on the
            // words left by the one before.
            floating.Text = string.Empty;
            model.GetEvent(FriendsSquadListPresenter.ResultEventId(result), required: true)!.Dispatch();
            Assert.True(texts.TryLocalize(SquadView.InvitationText(result), out var words), result + " has no words in the table");
            Assert.Equal(words, floating.Text);
        }
    }

    // In a mode played alone, Invite on a friend's row says so, on the friends screen and the squad screen, and asks nobody over.
    [Theory]
    [InlineData(SocialViews.SquadAddress)]
    [InlineData(SocialViews.FriendsAddress)]
    public void Invite_in_a_mode_played_alone_says_why_and_asks_nobody(string address)
    {
        // With one seat there is no room for a friend, so the click must end in the notice and no
        // scenario may start.
        _events.TeamSize = 1;
        _friends.Add(Friend("cat", "Cat"));
        var screen = Templates.Instantiate(address);
        _made.Add(screen);
        var model = screen.GetComponent<ViewModelBase>()!;
        using var squadFriends = new SquadFriendsModel(_player, _events, _squads);
        // Each screen has its own presenter for the friend list. The cast gives both branches a
        // common type and lets the using declaration dispose whichever was made.
        using var list = address == SocialViews.SquadAddress
            ? (IDisposable)new FriendsSquadListPresenter(squadFriends, _friends, _scenarios, model)
            : new Vantor.Presentation.Friends.FriendsTabPresenter(_friends, _scenarios, model, squadFriends);
        Frames();
        var rows = new List<ActionRow>();
        screen.GetComponentsInChildren(false, rows);
        // Rows without an item are passed over, and Single requires that exactly one is bound, the
        // row of the sole friend.
        var row = rows.Single(static r => r.Item is not null);
        var invite = row.SceneObject.Transform.Find("plate")!.Find("to-squad")!.SceneObject;
        // The click below is invoked on the button directly and would not show that it was hidden,
        // so its visibility is checked first.
        Assert.True(invite.ActiveInHierarchy);

        invite.GetComponent<Button>()!.OnClick.Invoke();
        Frames();

        Assert.Equal("This mode is played alone: pick a squad mode to invite a friend", screen.Transform.Find("floating")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Empty(_scenarios.Runs);
    }

    /// <summary>
    /// The view and the model come from the same screen object, so a presenter bound to the model
    /// drives the rows read through the view. The caller still has to bind its presenters and run
    /// frames before there is anything to read.
    /// </summary>
    private (SquadView View, ViewModelBase Model) Show()
    {
        var screen = Templates.Instantiate(SocialViews.SquadAddress);
        _made.Add(screen);
        var model = screen.GetComponent<ViewModelBase>()!;
        return (screen.GetComponent<SquadView>()!, model);
    }

    /// <summary>
    /// Changes in the model reach the drawn objects as frames run, so this is called after each
    /// change and before the scene is read. Three frames of 0.02 come to 0.06 seconds.
    /// </summary>
    private static void Frames()
    {
        for (var i = 0; i < 3; i++)
        {
            HostFrame.Run(0.02f);
        }
    }
}
