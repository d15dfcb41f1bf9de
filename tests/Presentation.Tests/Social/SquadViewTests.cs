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
    private readonly FakeSquads _squads = new() { MaxSquadSize = 5 };
    private readonly FakeFriends _friends = new();
    private readonly FakeProfiles _profiles = new();
    private readonly FakeGameEvents _events = new() { TeamSize = 4 };
    private readonly AnsweringScenarios _scenarios = new();
    private readonly List<SceneObject> _made = [];

    public SquadViewTests() => SocialViews.RegisterTemplates();

    public void Dispose()
    {
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        SocialViews.UnregisterTemplates();

        _host.Dispose();
    }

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
        var squad = leads ? new FakeSquad(me, "ann") : new FakeSquad("ann", me);
        squad.Invited.Add(new SquadInvitedMemberSnapshot(new PlayerId(leads ? me : "ann"), new PlayerId("bob"), DateTime.UnixEpoch.AddYears(100)));
        _squads.Install(squad);
        var (view, model) = Show();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, model);
        Frames();

        string Place(SubViewModelFactory row)
        {
            var plate = row.SceneObject.Transform.Find("plate")!;
            var buttons = new[] { "kick", "recall" }.Where(b => plate.Find(b)!.SceneObject.IsActive);
            return row.Data!.GetString(NameId.Intern("squad-member/state"), required: true)!.Value + ":" + string.Join(",", buttons);
        }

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
        var kick = view.Slots!.Shown.ElementAt(1).SceneObject.Transform.Find("plate")!.Find("kick")!.SceneObject;
        Assert.True(kick.IsActive);

        model.GetBoolean(NameId.Intern("player/is-squad-leader"), required: true)!.Value = false;
        Frames();
        Assert.False(kick.IsActive);
    }

    // A member is listed in the squad, not offered as a friend to invite; nor is a friend invited already.
    [Fact]
    public void Only_a_friend_the_squad_may_still_ask_shows_the_invitation()
    {
        var me = _player.PlayerId.Value;
        _friends.Add(Friend("ann", "Ann"), Friend("bob", "Bob"), Friend("cat", "Cat"));
        var squad = new FakeSquad(me, "ann");
        squad.Statuses["ann"] = Vantor.Definitions.Squads.SquadPlayerStatus.Member;
        squad.Statuses["bob"] = Vantor.Definitions.Squads.SquadPlayerStatus.Invited;
        _squads.Install(squad);
        var (view, model) = Show();
        using var squadFriends = new SquadFriendsModel(_player, _events, _squads);
        using var list = (IDisposable)new FriendsSquadListPresenter(squadFriends, _friends, _scenarios, model);
        Frames();

        string Row(SubViewModelFactory row) => row.Data!.GetString(NameId.Intern("friend/squad-status"), required: true)!.Value + ":"
            + row.SceneObject.Transform.Find("plate")!.Find("to-squad")!.SceneObject.IsActive;
        Assert.Equal(["Member:False", "Invited:False", "NotInvited:True"], view.Friends!.Shown.Select(Row));
    }

    private (SquadView View, ViewModelBase Model) Show()
    {
        var screen = Templates.Instantiate(SocialViews.SquadAddress);
        _made.Add(screen);
        var model = screen.GetComponent<ViewModelBase>()!;
        return (screen.GetComponent<SquadView>()!, model);
    }

    private static void Frames()
    {
        for (var i = 0; i < 3; i++)
        {
            HostFrame.Run(0.02f);
        }
    }
}
