using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Game;

namespace Game.Tests;

/// <summary>The lobby tutorial's popups on the fake frame clock: the tap's delay and what the rename popup keeps.</summary>
/// <remarks>
/// The scene, the templates and the event system are one per process, so these tests take turns with the other
/// in-process scene tests in their collection rather than drive the scene from a second thread at the same time.
/// </remarks>
[Collection(GpuCollection.Name)]
public sealed class LobbyTutorialPopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly string _folder = Directory.CreateTempSubdirectory("popup-profile-").FullName;

    public LobbyTutorialPopupTests()
    {
        FrameSynchronizationContext.Install();
        LobbyTutorial.Register();
    }

    public void Dispose()
    {
        LobbyTutorial.Unregister();
        _host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
        Directory.Delete(_folder, recursive: true);
    }

    // The game's view over the lobby's popup, on 50 ms frames: a tap ends it at once; without one it stays open
    // until its second has passed.
    [Theory]
    [InlineData(true, 0, 2)]
    [InlineData(false, 15, 6)]
    public void Tap_to_continue_ends_on_a_tap_or_after_its_delay(bool tap, int stillOpenAfter, int endedWithin)
    {
        var view = Open(LobbyTutorial.TapToContinuePath);
        var popup = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.OnboardingTapToContinuePopupMaker>()(1000);
        Assert.IsType<Vantor.Popups.OnboardingTapToContinuePopup>(popup);
        var shown = popup.Show(view, CancellationToken.None);

        Step(2 + stillOpenAfter);
        Assert.False(shown.IsCompleted);
        if (tap)
        {
            Scene.FindFirstObjectOfType<TapToContinueView>()!.Catcher!.OnClick.Invoke();
        }

        Step(endedWithin);
        Assert.True(shown.IsCompletedSuccessfully);
    }

    // The game's view over the lobby's rename popup: Done waits for a name the catalog's pattern takes, and the name
    // goes to the profile exactly as typed; Cancel shows only outside the onboarding.
    [Theory]
    [InlineData("Ada", true, true, "name Ada")]
    [InlineData("Ada two", false, true, "name Ada two")]
    [InlineData("Al", true, false, "")]
    [InlineData("A<b>c", true, false, "")]
    public void The_rename_popup_sends_the_name_as_typed_once_the_pattern_takes_it(string typed, bool onboarding, bool accepted, string sent)
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var profile = new Game.Tests.StandIns.RecordingPlayerModel(catalog);
        var view = Open(LobbyTutorial.RenamePath);
        var popup = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RenamePopupMaker>()(profile, onboarding);
        Assert.IsType<Vantor.Popups.RenamePopup>(popup);
        var shown = popup.Show(view, CancellationToken.None);
        Step(2);
        var nickname = view.GetString(NameId.Intern(Vantor.Popups.RenamePopup.NicknameKey), required: true)!;
        var rename = view.SceneObject.GetComponent<RenameView>()!;
        Assert.Equal("Player", nickname.Value);
        Assert.Equal(!onboarding, rename.CancelButton!.SceneObject.ActiveInHierarchy);

        nickname.Value = typed;
        Assert.Equal(accepted, rename.DoneButton!.Interactable);
        // A refused name is told why, in the popup.
        Assert.Equal(!accepted, rename.Rule!.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain("##", rename.Rule.Text ?? string.Empty, StringComparison.Ordinal);
        if (accepted)
        {
            rename.DoneButton.OnClick.Invoke();
        }

        Step(2);
        Assert.Equal(accepted, shown.IsCompletedSuccessfully);
        Assert.Equal(sent, string.Join(", ", profile.Sent.Select(static c => c is Vantor.Meta.Model.Commands.ChangeNameCommand name ? "name " + name.Name : c.GetType().Name)));
    }

    // Typed as the window's text input gives it, into the focused field: the field keeps what the name's rule takes,
    // and a name the popup refuses says why on its line, from the language table.
    [Theory]
    [InlineData("Ada-_é", "Ada-_", true, RenameView.RuleKey)]
    [InlineData("    ", "    ", false, RenameView.BlankNameKey)]
    [InlineData("A", "A", false, RenameView.RuleKey)]
    public void The_rename_field_keeps_the_typed_text_its_rule_takes_and_a_refusal_says_why(string typed, string kept, bool accepted, string line)
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var profile = new Game.Tests.StandIns.RecordingPlayerModel(catalog);
        var view = Open(LobbyTutorial.RenamePath);
        var shown = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RenamePopupMaker>()(profile, true).Show(view, CancellationToken.None);
        Step(2);
        var nickname = view.GetString(NameId.Intern(Vantor.Popups.RenamePopup.NicknameKey), required: true)!;
        var rename = view.SceneObject.GetComponent<RenameView>()!;
        Assert.True(rename.NameField!.IsFocused);
        rename.NameField.SetTextWithoutNotify(string.Empty);
        nickname.Value = string.Empty;

        Input.BeginFrame();
        Input.AddText(typed);
        Step(1);
        Input.BeginFrame();

        Assert.Equal(kept, nickname.Value);
        Assert.Equal(accepted, rename.DoneButton!.Interactable);
        Assert.Equal(!accepted, rename.Rule!.SceneObject.ActiveInHierarchy);
        Assert.Equal(LobbyTutorial.Localized(line), rename.Rule.Text);
        Assert.DoesNotContain("##", rename.Rule.Text ?? string.Empty, StringComparison.Ordinal);
        // Done pressed on spaces alone leaves the popup open for another name.
        if (accepted || line == RenameView.BlankNameKey)
        {
            rename.DoneButton.OnClick.Invoke();
        }

        Step(2);
        Assert.Equal(accepted, shown.IsCompletedSuccessfully);
    }

    // A press on Done that refuses the typed name (the rule drops the "!") leaves the field focused: what the player
    // types next goes on after it. Inside and outside the onboarding.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_Done_keeps_the_name_field_focused_for_more_typing(bool onboarding)
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var view = Open(LobbyTutorial.RenamePath);
        var shown = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RenamePopupMaker>()(new Game.Tests.StandIns.RecordingPlayerModel(catalog), onboarding)
            .Show(view, CancellationToken.None);
        Step(2);
        var nickname = view.GetString(NameId.Intern(Vantor.Popups.RenamePopup.NicknameKey), required: true)!;
        var rename = view.SceneObject.GetComponent<RenameView>()!;
        rename.NameField!.SetTextWithoutNotify(string.Empty);
        nickname.Value = string.Empty;
        TypeText("x!");
        Assert.Equal("x", nickname.Value);
        Assert.False(rename.DoneButton!.Interactable);

        var done = ((RectTransform)rename.DoneButton.SceneObject.Transform).ScreenRect.Center;
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, done));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, done));
        Step(1);
        Assert.True(rename.NameField.IsFocused, "the refused Done took the name field's focus");
        TypeText("ada");
        Assert.Equal("xada", nickname.Value);
        Assert.False(shown.IsCompleted);
    }

    [Fact]
    public void The_rename_popup_covers_the_lobbys_buttons_whole()
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var view = Open(LobbyTutorial.RenamePath);
        _ = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RenamePopupMaker>()(new Game.Tests.StandIns.RecordingPlayerModel(catalog), true).Show(view, CancellationToken.None);
        Step(2);

        var half = view.SceneObject.GetComponent<RenameView>()!.Box!.SizeDelta * 0.5f;
        foreach (var at in new[] { GameContent.BattlePosition, GameContent.QuitPosition })
        {
            Assert.True(Math.Abs(at.X) + (GameContent.ButtonSize.X / 2) <= half.X && Math.Abs(at.Y) + (GameContent.ButtonSize.Y / 2) <= half.Y,
                $"a lobby button at {at} shows beside the popup's box of {half * 2f}");
        }
    }

    [Fact]
    public void The_mentor_grows_in_where_it_was_called_and_shrinks_away_on_hide_keeping_its_text()
    {
        var overlay = Open(LobbyTutorial.OverlayPath);
        Step(1);
        var mentor = overlay.SceneObject.GetComponent<MentorPanelView>()!;
        Assert.False(mentor.IsShown);

        overlay.GetString(NameId.Intern(Vantor.Services.MetaOnboardingService.HintKey), required: true)!.Value = "loc_meta_battle_tooltip";
        overlay.GetBoolean(NameId.Intern(Vantor.Services.MetaOnboardingService.ShowDownKey), required: true)!.Value = true;
        Step(8);
        Assert.True(mentor.IsShown);
        Assert.Equal("loc_meta_battle_tooltip", mentor.Text);

        overlay.GetString(NameId.Intern(Vantor.Services.MetaOnboardingService.HintKey), required: true)!.Value = string.Empty;
        overlay.GetBoolean(NameId.Intern(Vantor.Services.MetaOnboardingService.HideKey), required: true)!.Value = true;
        Step(8);
        Assert.False(mentor.IsShown);
        Assert.Equal("loc_meta_battle_tooltip", mentor.Text);
        Assert.True(mentor.Animation!.IsPlayingClip(MentorPanelView.HideClip) || mentor.Animation.SceneObject.Transform.LocalScale.Y < 0.01f);
    }

    private static ViewModel Open(string path)
    {
        var template = ResourceRegistry.LoadNow<ViewModel>(path) ?? throw new InvalidOperationException("no template " + path);
        var view = PlayhostObject.Instantiate(template);
        view.SceneObject.IsActive = true;
        return view;
    }

    // As the window's text input gives it, over one frame.
    private static void TypeText(string text)
    {
        Input.BeginFrame();
        Input.AddText(text);
        Step(1);
        Input.BeginFrame();
    }

    private static void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            HostFrame.Run(0.05f);
        }
    }
}
