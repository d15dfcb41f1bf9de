/*
 * Drives the account popups (rename, avatar choice, profile deletion, conflict choice and the
 * knocked-out notice) through hand-built view models instead of real screens. A test builds a view
 * with the fields its popup binds, calls Show and keeps the returned task, then writes fields or
 * raises events as a player would. Step lets the popup react before the test reads the task, the
 * view and what the scripted player or meta recorded. The static View and Raise helpers are shared
 * with the battle pass popup tests, so changing them affects both classes.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Battle.Utility;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class AccountPopupsTests : FrameFixture
{
    /// <summary>
    /// A fixed instant, so that timer values can be worked out exactly: a deletion date of Now plus
    /// 10 seconds has to show as 10.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The clock handed to the deletion model and to its popups alike; moving it moves both. xUnit
    /// creates a new instance of the class per test case, so a moved clock does not leak into the
    /// next case.
    /// </summary>
    private readonly SetTime _time = new(Now);
    private readonly ScriptedMeta _meta = new();

    internal static ViewModel View(params P[] properties) => View(properties, null);

    /// <summary>
    /// Builds a view holding exactly the given properties plus the close event, so a caller need
    /// not list it. A null collection gives a flat table; otherwise the table also carries the list
    /// whose items have the collection's own properties.
    /// </summary>
    internal static ViewModel View(P[] properties, TableJson.Collection? collection)
    {
        var model = new SceneObject("popup view").AddComponent<ViewModel>();
        P[] all = [.. properties, new(Popup.CloseKey, PropertyType.Event)];
        model.Table = collection is null ? TableJson.Build(all) : TableJson.BuildTree(all, collection);
        return model;
    }

    /// <summary>
    /// Stands in for a button press. The event is looked up as required, since a key left out of
    /// the view is a mistake in the test's setup and not a case to skip.
    /// </summary>
    internal static void Raise(IViewModel view, string key) => view.GetEvent(NameId.Intern(key), required: true)!.Dispatch();

    /// <summary>
    /// A player built from the sample catalog, which also supplies the name rule that the rename
    /// test compares with the view.
    /// </summary>
    private static StubPlayerModel Player(string name = "ada") => new()
    {
        Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), name),
    };

    /// <summary>
    /// The rows cover an unchanged name, a name with outer spaces and an empty one. All three must
    /// reach the command untouched, so trimming the text or skipping an equal name would break this
    /// test.
    /// </summary>
    [Theory]
    [InlineData("ada", "ada")]
    [InlineData("ada", "  new name ")]
    [InlineData("ada", "")]
    public void Rename_sends_the_name_exactly_as_typed_even_when_unchanged(string current, string typed)
    {
        var player = Player(current);
        var view = View(new P(RenamePopup.AcceptKey, PropertyType.Event), new P(RenamePopup.RegexKey, PropertyType.String),
            new P(RenamePopup.OnboardingKey, PropertyType.Boolean), new P(RenamePopup.NicknameKey, PropertyType.String));
        var show = new RenamePopup(player, isOnboarding: true).Show(view, CancellationToken.None);

        // Before anything is typed, the view must already hold the current name, the onboarding
        // flag and the catalog's pattern.
        var nickname = view.GetString(NameId.Intern(RenamePopup.NicknameKey), required: true)!;
        Assert.Equal(current, nickname.Value);
        Assert.True(view.GetBoolean(NameId.Intern(RenamePopup.OnboardingKey), required: true)!.Value);
        Assert.Equal(player.Player!.Catalog.ProfileCreationSettings.PlayerNameRegex,
            view.GetString(NameId.Intern(RenamePopup.RegexKey), required: true)!.Value);
        nickname.Value = typed;
        Raise(view, RenamePopup.AcceptKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        // Assert.Single also proves that one accept sends one command, not several.
        Assert.Equal(typed, Assert.IsType<ChangeNameCommand>(Assert.Single(player.Commands)).Name);
    }

    // The backend takes no name of spaces: the popup keeps it back and stays, the view showing the rule.
    [Theory]
    [InlineData("   ")]
    [InlineData(" \t ")]
    public void Rename_of_spaces_alone_stays_open_and_sends_nothing(string typed)
    {
        var player = Player("ada");
        var view = View(new P(RenamePopup.AcceptKey, PropertyType.Event), new P(RenamePopup.RegexKey, PropertyType.String),
            new P(RenamePopup.OnboardingKey, PropertyType.Boolean), new P(RenamePopup.NicknameKey, PropertyType.String));
        var popup = new RenamePopup(player, isOnboarding: true);
        var show = popup.Show(view, CancellationToken.None);

        view.GetString(NameId.Intern(RenamePopup.NicknameKey), required: true)!.Value = typed;
        Raise(view, RenamePopup.AcceptKey);
        Step(2);

        // Three things together show the refusal: the task is still running, the popup does not
        // count as accepted, and no command was recorded.
        Assert.False(show.IsCompleted);
        Assert.False(popup.Accepted);
        Assert.Empty(player.Commands);
    }

    [Fact]
    public void Rename_without_the_nickname_field_fails_its_show()
    {
        // The nickname property is left out on purpose; the other fields are present, so the error
        // can be traced to that one key.
        var view = View(new P(RenamePopup.AcceptKey, PropertyType.Event), new P(RenamePopup.RegexKey, PropertyType.String),
            new P(RenamePopup.OnboardingKey, PropertyType.Boolean));
        var show = new RenamePopup(Player(), isOnboarding: false).Show(view, CancellationToken.None);
        // The failure arrives through the task, not as an exception thrown from Show.
        // Task.Exception wraps it in an AggregateException, hence the InnerException, and the
        // message has to name the missing key.
        Assert.Contains(RenamePopup.NicknameKey, Assert.IsType<InvalidOperationException>(show.Exception?.InnerException).Message);
    }

    [Fact]
    public void Avatar_choice_applies_the_first_selection_undoes_a_second_and_closes_when_applied()
    {
        // This player leaves commands unanswered, which keeps the first avatar change in flight
        // while the second selection is made.
        var player = new HeldCommandsPlayer();
        var change = player.Answer;
        var view = View([new P(ChangeAvatarPopup.SelectionIndexKey, PropertyType.Integer)],
            new TableJson.Collection(ChangeAvatarPopup.ListKey,
                [new P(ChangeAvatarPopup.RewardIdKey, PropertyType.String), new P(ChangeAvatarPopup.RewardIndexKey, PropertyType.Integer)]));
        // Index 1 makes "owl" the current avatar among the three.
        var popup = new ChangeAvatarPopup(new AvatarService(player), 1, ["fox", "owl", "bear"]);
        // Reads the recorded commands afresh at each call and fails if one of them is not an
        // attribute command, so the list shows the avatar ids sent so far, in order.
        List<string> Applied() => [.. player.Commands.Select(static c => Assert.IsType<ApplyStringAttributeCommand>(c).Attributes[Vantor.Meta.Model.PlayerAttributes.AvatarAttr.Value])];
        var show = popup.Show(view, CancellationToken.None);
        var selection = view.GetInteger(NameId.Intern(ChangeAvatarPopup.SelectionIndexKey), required: true)!;
        var list = view.GetCollection(NameId.Intern(ChangeAvatarPopup.ListKey), required: true)!;

        // Shown with the current avatar: nothing is sent.
        Step(2);
        Assert.Equal(1, selection.Value);
        Assert.Equal(3, list.Length);
        // The last item carries its own id and its position, which is the number the selection
        // field uses.
        Assert.Equal(("bear", 2), (list.GetItem(2).GetString(NameId.Intern(ChangeAvatarPopup.RewardIdKey), true)!.Value,
            list.GetItem(2).GetInteger(NameId.Intern(ChangeAvatarPopup.RewardIndexKey), true)!.Value));
        Assert.Empty(Applied());

        // Both writes happen before the next Step. Index 2 sends "bear"; index 0 comes while that
        // command is unanswered, so "fox" is not sent and the selection goes back to 2.
        selection.Value = 2;
        selection.Value = 0;
        Step(2);
        Assert.Equal(["bear"], Applied());
        Assert.Equal(2, selection.Value);
        Assert.False(show.IsCompleted);

        // Answering the command is what lets the popup close. The list is checked again afterwards
        // to show that the undone choice was not sent late.
        change.SetResult();
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(["bear"], Applied());
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Deletion
    {
        Settings,
        Attention,
    }

    /// <summary>
    /// Pairs each deletion popup with a view that has its fields, and returns the key of its timer
    /// field, as the two popups name it differently. A new kind needs its own arm, or it falls into
    /// the attention one.
    /// </summary>
    private (Popup Popup, ViewModel View, string Timer) Deletions(Deletion kind, ProfileDeletionModel model) => kind switch
    {
        Deletion.Settings => (new DeleteProfilePopup(model, _time), View(new P(DeleteProfilePopup.ActiveKey, PropertyType.Boolean),
            new P(DeleteProfilePopup.CooldownKey, PropertyType.Float), new P(DeletionTimerPopup.UpdateKey, PropertyType.Event),
            new P(DeleteProfilePopup.RequestKey, PropertyType.Event), new P(DeleteProfilePopup.CancelKey, PropertyType.Event),
            new P(Popup.CloseKey, PropertyType.Event)), DeleteProfilePopup.CooldownKey),
        _ => (new DeleteProfileAttentionPopup(model, _time), View(new P(DeleteProfileAttentionPopup.TimerKey, PropertyType.Float),
            new P(DeletionTimerPopup.UpdateKey, PropertyType.Event), new P(DeleteProfileAttentionPopup.ButtonKey, PropertyType.Event)),
            DeleteProfileAttentionPopup.TimerKey),
    };

    [Fact]
    public void Deletion_with_none_pending_shows_inactive_and_a_large_negative_timer_then_sends_the_request()
    {
        var model = new ProfileDeletionModel(_meta, new StubPlayerModel(), _time);
        var (popup, view, timer) = Deletions(Deletion.Settings, model);
        var show = popup.Show(view, CancellationToken.None);

        Assert.False(view.GetBoolean(NameId.Intern(DeleteProfilePopup.ActiveKey), true)!.Value);
        // With no date pending the timer is still written: below minus 1e10 seconds, which is more
        // than 300 years in the past.
        Assert.True(view.GetFloat(NameId.Intern(timer), true)!.Value < -1e10f);
        // The scripted date is set before the request is raised, so that the model has a pending
        // deletion to report once the popup has closed.
        _meta.Next = (Now + TimeSpan.FromDays(7)).UtcDateTime;
        Raise(view, DeleteProfilePopup.RequestKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(1, _meta.Requests);
        Assert.True(model.HaveDeleteRequest());
    }

    [Theory]
    [InlineData(Deletion.Settings)]
    [InlineData(Deletion.Attention)]
    public void A_pending_date_passing_while_open_closes_at_the_next_update_with_a_negative_timer(Deletion kind)
    {
        // The date lies 10 seconds ahead when the popup opens and the clock then moves by 25, so
        // the timer must end at 10 - 25 = -15.
        _meta.WillBeDeletedAt = (Now + TimeSpan.FromSeconds(10)).UtcDateTime;
        var model = new ProfileDeletionModel(_meta, new StubPlayerModel(), _time);
        var (popup, view, timer) = Deletions(kind, model);
        var show = popup.Show(view, CancellationToken.None);
        var seconds = view.GetFloat(NameId.Intern(timer), true)!;
        Assert.Equal(10f, seconds.Value, 0.01f);

        _time.CurrentTime = Now + TimeSpan.FromSeconds(25);
        Step(2);
        // Passing the date does not close the popup by itself; it reacts when the view raises its
        // update event.
        Assert.False(show.IsCompleted);
        Raise(view, DeletionTimerPopup.UpdateKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(-15f, seconds.Value, 0.01f);
        // Closing because the time ran out must not be taken for the player cancelling the
        // deletion.
        Assert.Equal(0, _meta.Cancels);
    }

    [Fact]
    public void The_pending_deletion_notice_cancels_the_request()
    {
        _meta.WillBeDeletedAt = (Now + TimeSpan.FromDays(1)).UtcDateTime;
        var model = new ProfileDeletionModel(_meta, new StubPlayerModel(), _time);
        var (popup, view, _) = Deletions(Deletion.Attention, model);
        var show = popup.Show(view, CancellationToken.None);
        Raise(view, DeleteProfileAttentionPopup.ButtonKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(1, _meta.Cancels);
    }

    [Theory]
    [InlineData(true, ProfileType.Local)]
    [InlineData(false, ProfileType.None)]
    public void The_conflict_choice_is_recorded_only_when_confirmed(bool confirm, ProfileType choice)
    {
        // The choice starts as Remote so that the reset to None, checked after Show, is visible.
        // Without it, the unconfirmed row could pass with a choice nobody had touched.
        var conflict = new ProfileConflictModel(Player("ada"), _meta, new NoSocial()) { PlayerChoice = ProfileType.Remote };
        var view = View(new P(ConflictChoiceConfirmationPopup.NickKey, PropertyType.String),
            new P(ConflictChoiceConfirmationPopup.ConfirmKey, PropertyType.Event));
        var show = new ConflictChoiceConfirmationPopup(conflict.Local, conflict).Show(view, CancellationToken.None);

        Assert.Equal("ada", view.GetString(NameId.Intern(ConflictChoiceConfirmationPopup.NickKey), true)!.Value);
        Assert.Equal(ProfileType.None, conflict.PlayerChoice);
        // Both rows end the popup; they differ in the event raised, so the recorded choice depends
        // on the confirm alone.
        Raise(view, confirm ? ConflictChoiceConfirmationPopup.ConfirmKey : Popup.CloseKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(choice, conflict.PlayerChoice);
    }

    [Fact]
    public void The_knocked_out_notice_closes_on_reload()
    {
        var view = View(new P(SessionKnockedAttentionPopup.ReloadKey, PropertyType.Event));
        var show = new SessionKnockedAttentionPopup().Show(view, CancellationToken.None);
        // Stepping before the reload shows that the notice waits for the player instead of closing
        // by itself.
        Step(2);
        Assert.False(show.IsCompleted);
        Raise(view, SessionKnockedAttentionPopup.ReloadKey);
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }
}

/// <summary>A player model whose commands stay unanswered until the test answers them.</summary>
internal sealed class HeldCommandsPlayer : StubPlayerModel
{
    /// <summary>
    /// One answer shared by all commands of this player: completing it releases every waiting
    /// caller, and later commands get a finished task. SetResult may be called once; a second call
    /// throws.
    /// </summary>
    public TaskCompletionSource Answer { get; } = new();

    public override Task ExecuteCommand(Veltrix.Sandbox.ICommand command, CancellationToken token, bool inBackground = false)
    {
        // The base call records the command for the test to inspect. Its task is dropped, because
        // the caller has to wait on Answer instead.
        _ = base.ExecuteCommand(command, token, inBackground);
        return Answer.Task;
    }
}
