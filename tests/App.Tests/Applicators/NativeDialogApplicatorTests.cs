/*
 * Raises events on a screen view model, answers the resulting dialog with simulated pointer input
 * and records which answer events fire. The native side posts its callbacks to a queue instead of
 * running them. Frame waits for that side to go idle, runs the queued actions, feeds the input and
 * steps the scene. Time moves only through Frame, so Run, RunUntil and Press all go through it.
 */
using Playhost;
using Playhost.Native;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using TQ.NativeServices.Core;

namespace App.Tests.Applicators;

/// <summary>The dialog applicator over the desktop side's in-window dialog, in an offscreen scene the test steps.</summary>
public sealed class NativeDialogApplicatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The strings are handed to the type 4 properties in order: title, message, then yes-text.
    /// There is no text for the negative button, which tests the binding's fallback.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_strings": [ { "_value": "Quit" }, { "_value": "Leave the game?" }, { "_value": "Leave" } ],
            "_properties": [
              { "Id": "title", "Type": 4 },
              { "Id": "message", "Type": 4 },
              { "Id": "yes-text", "Type": 4 },
              { "Id": "show", "Type": 0 },
              { "Id": "yes", "Type": 0 },
              { "Id": "no", "Type": 0 }
            ]
          },
          "_schemas": [],
          "_data": []
        }
        """;

    /// <summary>
    /// Every access is under a lock, since callbacks may be posted from another thread while the
    /// test drains the list.
    /// </summary>
    private readonly List<Action> _mainThread = [];
    private readonly List<string> _heard = [];
    private readonly ViewModel _screen;

    public NativeDialogApplicatorTests()
    {
        NativeSide.MainThreadDispatcher = action =>
        {
            lock (_mainThread)
            {
                _mainThread.Add(action);
            }
        };
        JniDispatcher.Initialize();
        _screen = new SceneObject("screen").AddComponent<ViewModel>();
        _screen.Table = ReactiveBindings.Detail.Table.FromJson(Table);
        // Each pass has its own name variable, so each subscriber records the event it was made
        // for.
        foreach (var name in (string[])["yes", "no"])
        {
            Event(name).Subscribe(new Heard(() => _heard.Add(name)));
        }
    }

    public void Dispose()
    {
        // Native work is left to finish before the host goes, so that no late callback meets a
        // scene already torn down.
        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        _host.Dispose();
    }

    [Theory]
    [InlineData(DialogButton.Positive, "yes")]
    [InlineData(DialogButton.Negative, "no")]
    public void The_show_event_asks_with_the_bound_texts_and_the_answer_fires_only_its_own_event(DialogButton pressed, string fired)
    {
        Applicator();
        Event("show").Dispatch();
        RunUntil(() => ModalDialog.Top is not null);

        var content = ModalDialog.Top!.Content;
        // "Stay" comes from the fallback, because the negative text is bound to no view model.
        Assert.Equal(("Quit", "Leave the game?", "Leave", "Stay", false),
            (content.Title, content.Message, content.Positive, content.Negative, content.CancelOnTouchOutside));
        Press(pressed);
        RunUntil(() => _heard.Count > 0);
        // Gives a wrongly fired second event time to arrive before the list is compared.
        Run(5);

        Assert.Equal([fired], _heard);
    }

    [Fact]
    public void A_second_request_waits_for_the_first_dialog_to_close_and_each_is_answered()
    {
        Applicator();
        Event("show").Dispatch();
        Event("show").Dispatch();
        RunUntil(() => ModalDialog.Top is not null);
        // Five more frames give the second request every chance to open its dialog too early.
        Run(5);
        Assert.Single(ModalDialog.Open);

        Press(DialogButton.Negative);
        // Both conditions are needed: the first answer and the second dialog need not arrive in
        // the same frame.
        RunUntil(() => _heard.Count == 1 && ModalDialog.Top is not null);
        Assert.Single(ModalDialog.Open);
        Press(DialogButton.Positive);
        RunUntil(() => _heard.Count == 2);

        Assert.Equal(["no", "yes"], _heard);
        Assert.Empty(ModalDialog.Open);
    }

    [Fact]
    public void A_disabled_applicator_shows_nothing()
    {
        // The applicator has already been activated by the helper, so this covers switching off
        // one that was listening.
        Applicator().Enabled = false;
        Event("show").Dispatch();
        Run(10);
        Assert.Empty(ModalDialog.Open);
    }

    private NativeDialogApplicator Applicator()
    {
        // Created inactive so that all the bindings are in place when activation first enables the
        // component.
        var applicator = new SceneObject("quit") { IsActive = false }.AddComponent<NativeDialogApplicator>();
        applicator.ShowEvent = new EventBinding(_screen, "show");
        applicator.Title = new StringBinding(_screen, "title");
        applicator.Message = new StringBinding(_screen, "message");
        applicator.PositiveActionMessage = new StringBinding(_screen, "yes-text");
        applicator.NegativeActionMessage = new StringBinding(null, "none") { fallback = "Stay" };
        applicator.PositiveEvent = new EventBinding(_screen, "yes");
        applicator.NegativeEvent = new EventBinding(_screen, "no");
        applicator.SceneObject.IsActive = true;
        return applicator;
    }

    private IEvent Event(string name) => (IEvent)_screen.LookupProperty(new PropertyKey(name, PropertyType.Event))!;

    /// <summary>
    /// The condition is tested before each frame and again at the end, so it must have no side
    /// effects. If it already holds, no frame runs. The limit of 300 frames at 0.016 is 4.8 seconds
    /// of scene time.
    /// </summary>
    private void RunUntil(Func<bool> done, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
        }

        Assert.True(done(), "the condition did not hold within the frames");
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    private void Frame(params PointerSample[] samples)
    {
        // Waiting first means that whatever the native side was still doing has been posted before
        // the list is copied.
        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        Action[] work;
        lock (_mainThread)
        {
            // Copied and cleared under the lock, then run outside it. An action that posts another
            // one therefore neither blocks the poster nor changes the list being walked; the new
            // one runs in the next frame.
            work = [.. _mainThread];
            _mainThread.Clear();
        }

        foreach (var action in work)
        {
            action();
        }

        // The samples go in after BeginFrame and before the scene runs, so this frame's update
        // sees them.
        Input.BeginFrame();
        foreach (var sample in samples)
        {
            Input.AddPointerSample(sample);
        }

        HostFrame.Run(0.016f);
    }

    private void Press(DialogButton button)
    {
        var target = ModalDialog.Top?.ButtonOf(button) ?? throw new InvalidOperationException("No open dialog has the button " + button);
        var centre = ((RectTransform)target.SceneObject.Transform).ScreenRect.Center;
        // Down and up at the same point within one frame make a complete click.
        Frame(new PointerSample(0, PointerSampleKind.Down, centre), new PointerSample(0, PointerSampleKind.Up, centre));
    }

    /// <summary>
    /// Adapts a plain action to the subscriber interface that the events expect.
    /// </summary>
    private sealed class Heard(Action action) : ISubscriber
    {
        public void OnChanged() => action();
    }
}
