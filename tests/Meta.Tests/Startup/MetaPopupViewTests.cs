/*
 * Drives the real popup service and its views on a headless host, with every frame stepped by the
 * test itself. The constructor installs the frame synchronization context, registers the templates
 * and points the service at the popup map; Dispose takes this down again. A test starts a show
 * without awaiting it, steps frames until the view appears in the scene, then presses, taps or
 * cancels and steps on until the task ends. The onboarding test puts a hand-held popup in the
 * place of the real one to decide when the player's tap comes.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using TestSupport;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Vantor.Signals;

namespace Meta.Tests.Startup;

// The popups' views live in the process-wide scene, stepped here on the test thread.
public sealed class MetaPopupViewTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.NoticesByKey();

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the context that was
    /// current before the frame context is installed.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly PopupService _popups = new(new ResourceService());

    public MetaPopupViewTests()
    {
        FrameSynchronizationContext.Install();
        Step();
        MetaPopups.RegisterTemplates();
        var map = DataAsset.CreateInstance<PopupMapAsset>();
        map.entries = MetaPopups.PopupEntries;
        _popups.OverridePopupMap(map, DataAsset.CreateInstance<PopupReskinMapAsset>());
    }

    public void Dispose()
    {
        // Popups are cleared while the host still exists, and the old context returns before the
        // host goes, so later tests on this thread do not post to a dead one.
        _popups.ClearAllPopups();
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
    }

    /// <summary>
    /// The first column names the case and also selects which maker and reason the test uses;
    /// "disconnect" takes the default reason, LinkLost.
    /// </summary>
    public static TheoryData<string, PopupId, string, string> Slots => new()
    {
        { "maintenance", PopupId.Maintenance, MetaPopups.MaintenanceTitle, MetaPopups.MaintenanceLine },
        { "disconnect", PopupId.DisconnectedMeta, MetaPopups.DisconnectTitle, MetaPopups.DisconnectLine },
        { "sign-in refused", PopupId.SignInRefused, MetaPopups.SignInRefusedTitle, MetaPopups.SignInRefusedLine },
        { "catalog refused", PopupId.CatalogRefused, MetaPopups.CatalogRefusedTitle, MetaPopups.CatalogRefusedLine },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_least_popup_shows_its_texts_and_lasts_until_its_ok_is_pressed(string slot, PopupId id, string title, string line)
    {
        IPopup popup = slot == "maintenance"
            ? _popupMakers.Get<MaintenancePopupMaker>()()
            : _popupMakers.Get<DisconnectPopupMaker>()(new ZendeskService(new SignalDispatcher<ApplicationPausedSignal>()), _popups, slot switch
                {
                    "sign-in refused" => GiveUpReason.SignInRefused,
                    "catalog refused" => GiveUpReason.CatalogRefused,
                    _ => GiveUpReason.LinkLost,
                });
        // Awaiting here would hang, since the popup advances only through frames that this same
        // thread steps.
        var shown = _popups.ShowPopup(popup, Priority.High, CancellationToken.None);

        MetaNoticeView? view = null;
        // A view may be in the scene before it is fully built, so the wait also asks for its OK
        // button. The limit of 20 frames makes a missing view fail quickly.
        Assert.True(StepUntil(() => (view = Scene.FindFirstObjectOfType<MetaNoticeView>()) is { OkButton: not null }, 20), "no popup drawn");
        Assert.Equal(id, _popups.ActualPopup);
        Assert.Equal(title, view!.TitleLabel!.Text);
        Assert.Equal(line, view.LineLabel!.Text);
        Assert.Equal(MetaNoticeView.OkCaption, view.OkButton!.Caption.Text);
        Assert.True(view.SceneObject.ActiveInHierarchy);

        // Some idle frames show that the popup does not close by itself before the press.
        Step(5);
        Assert.False(shown.IsCompleted);
        view.OkButton.Control.OnClick.Invoke();
        Assert.True(StepUntil(() => shown.IsCompleted, 20));
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal(PopupId.Undefined, _popups.ActualPopup);
        // The show's task may finish before the view has left the scene, so the view gets a few
        // more frames to go.
        Assert.True(StepUntil(() => Scene.FindFirstObjectOfType<MetaNoticeView>() is null, 5), "the view outlived its popup");
    }

    // A line longer than the panel goes on at spaces below, within the panel, as the notice of a game missed while
    // the connection was lost does; the words stay as they are.
    [Fact]
    public void A_line_longer_than_its_panel_is_wrapped_at_spaces_onto_lines_that_fit()
    {
        const string Long = "A game was found while the connection was lost and played without you: a defeat, rating 300 → 290.";
        // The lookup translates only the rating line and returns other keys unchanged. The ratings
        // 300 and 290 fill {0} and {1}, which gives exactly the text in Long.
        var shown = _popups.ShowPopup(MetaPopups.GameMissed(new Vantor.Meta.Core.MissedGame(1, 300, 290),
            static key => key == MetaPopups.GameMissedRatingLine ? "A game was found while the connection was lost and played without you: a defeat, rating {0} → {1}." : key),
            Priority.High, CancellationToken.None);

        MetaNoticeView? view = null;
        Assert.True(StepUntil(() => (view = Scene.FindFirstObjectOfType<MetaNoticeView>()) is { LineLabel.Text.Length: > 0 }, 20), "no popup drawn");
        var lines = view!.LineLabel!.Text.Split('\n');
        Assert.Equal(2, lines.Length);
        // The text has 98 characters, so two lines of at most 59 can hold it: a break after
        // "played", for example, leaves 57 and 40.
        Assert.All(lines, static l => Assert.InRange(l.Length, 1, 59));
        // Joining with one space restores the sentence, so each break took the place of a single
        // space and no word was cut or lost.
        Assert.Equal(Long, string.Join(' ', lines));
        Assert.False(shown.IsCompleted);
    }

    [Fact]
    public void A_cancelled_show_ends_without_the_ok()
    {
        using var cancel = new CancellationTokenSource();
        var shown = _popups.ShowPopup(_popupMakers.Get<MaintenancePopupMaker>()(), Priority.High, cancel.Token);
        // Waiting for the button makes the cancel hit a popup that is already drawn, not one still
        // loading.
        Assert.True(StepUntil(() => Scene.FindFirstObjectOfType<MetaNoticeView>() is { OkButton: not null }, 20));
        cancel.Cancel();
        Assert.True(StepUntil(() => shown.IsCompleted, 20));
        Assert.True(shown.IsCanceled);
        Assert.Equal(PopupId.Undefined, _popups.ActualPopup);
    }

    public static TheoryData<string, int> TapToContinueEnds => new()
    {
        { "ok", 1 },
        // A battle starting closes the lobby, whose token ends the tutorial's flows: while the view still loads the
        // popup service ends the request quietly, and the step must not move on then either.
        { "cancelled while the view loads", 0 },
        { "cancelled while shown", 0 },
    };

    [Theory]
    [MemberData(nameof(TapToContinueEnds))]
    public void Tap_to_continue_advances_the_onboarding_only_when_the_player_closed_it(string end, int commands)
    {
        // The onboarding popup needs an entry in the map to be shown, so it borrows the
        // maintenance view's address.
        var map = DataAsset.CreateInstance<PopupMapAsset>();
        map.entries = [.. MetaPopups.PopupEntries, new PopupMapAsset.Entry { key = PopupId.OnboardingTapToContinue, value = MetaPopups.MaintenanceAddress }];
        _popups.OverridePopupMap(map, DataAsset.CreateInstance<PopupReskinMapAsset>());
        var popup = new HeldTap();
        var slot = _popupMakers.Get<OnboardingTapToContinuePopupMaker>();
        // The handler gets its maker through the late lookup, so the held popup must be registered
        // before the flow runs. The previous maker is put back in the finally block, even when an
        // assertion fails.
        _popupMakers.Add<OnboardingTapToContinuePopupMaker>(_ => popup);
        try
        {
            var player = new StubPlayerModel();
            using var lobby = new CancellationTokenSource();
            IScenarioHandler<OnboardingTapToContinueScenario> handler = new OnboardingTapToContinueHandler(player, _popups, _popupMakers.Late<OnboardingTapToContinuePopupMaker>());
            var run = handler.RunScenario(new OnboardingTapToContinueScenario(1000), lobby.Token);
            if (end == "cancelled while the view loads")
            {
                // No frame has been stepped since the flow began, so the cancel arrives before the
                // view is there.
                lobby.Cancel();
            }
            else
            {
                Assert.True(StepUntil(() => popup.Shown, 20), "no popup shown");
                Step(3);
                Assert.False(run.IsCompleted);
                if (end == "ok")
                {
                    popup.Tap();
                }
                else
                {
                    lobby.Cancel();
                }
            }

            // This wait pauses between frames because the tap resumes the flow on another thread,
            // which plain stepping could outrun.
            Assert.True(SpinUntil(() => run.IsCompleted), "the flow did not end");
            // Cancelling the lobby ends the flow normally, unlike a direct show, whose task ends
            // as cancelled.
            Assert.True(run.IsCompletedSuccessfully);
            Assert.Equal(commands, player.Commands.Count(static c => c is GoToNextOnboardingStepCommand));
            // The total is compared too, so no other command may slip in beside the onboarding
            // step.
            Assert.Equal(commands, player.Commands.Count);
        }
        finally
        {
            _popupMakers.Add<OnboardingTapToContinuePopupMaker>(slot);
        }
    }

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(0.02f);
        }
    }

    private static bool StepUntil(Func<bool> done, int frames)
    {
        // The condition is tested before each frame and once more after the last, so it may run
        // many times and must bear repeating.
        for (var i = 0; i < frames && !done(); i++)
        {
            Step();
        }

        return done();
    }

    // Frames with a pause between them: a flow's continuations may come back from another thread.
    private static bool SpinUntil(Func<bool> done)
    {
        // Limits the wait by real time, ten seconds, because a frame count says nothing about how
        // long another thread needs.
        var deadline = System.Environment.TickCount64 + 10_000;
        while (!done() && System.Environment.TickCount64 < deadline)
        {
            Step();
            Thread.Sleep(1);
        }

        return done();
    }

    /// <summary>The tap-to-continue popup, tapped when the test says.</summary>
    private sealed class HeldTap : IOnboardingTapToContinuePopup
    {
        /// <summary>
        /// Continuations run asynchronously, so Tap returns to the test before the waiting flow
        /// goes on.
        /// </summary>
        private readonly TaskCompletionSource _tapped = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public PopupId Id => PopupId.OnboardingTapToContinue;

        public bool Shown { get; private set; }

        public void Tap() => _tapped.TrySetResult();

        public async Task Show(IViewModel viewModel, CancellationToken token)
        {
            // Set before the wait begins, so a test that sees it knows the flow is held until a
            // tap or a cancelled token.
            Shown = true;
            await _tapped.Task.WaitAsync(token);
        }
    }
}
