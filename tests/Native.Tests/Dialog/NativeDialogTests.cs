/*
 * Checks that every NativeDialog form passes on its labels and turns the answer into the right
 * callback or task result. One group of tests registers RecordingDialog, which stores what it was
 * sent and posts a prepared answer that arrives with Bridge.Drain. The other group lets a
 * ModalDialog open in the fixture's scene and runs that scene until the dialog is on top, and
 * again until the answer is complete. The prepared answer and the recorded text are static, so
 * Dispose clears them.
 */
using System.Text.Json.Nodes;
using Native.Tests.Sdk;
using Playhost;
using Playhost.Native;
using TQ.NativeServices.Dialog;

namespace Native.Tests.Dialog;

public sealed class NativeDialogTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose()
    {
        RecordingDialog.Reset();
        _sdk.Dispose();
    }

    /// <summary>
    /// The reported value means 0 for positive, 1 for negative and 2 for neutral. A one-button form
    /// runs its callback whatever the value, and a two-button form ignores 2. In "pairs3" the
    /// arguments come as positive, neutral, negative but are sent as a|c|b, and 2 picks the neutral
    /// pair ("b", 3), hence "3". Without dialog data the bool form gives False, and the plain form
    /// still completes.
    /// </summary>
    public static TheoryData<string, int?, string, string> Forms => new()
    {
        // form, reported value (none: an answer without dialog data), the labels and flag sent, what came of it
        { "show1", 0, "ok||,True", "ok" },
        { "show1", 1, "ok||,True", "ok" },
        { "show1", 2, "ok||,True", "ok" },
        { "show2", 0, "yes|no|,False", "positive" },
        { "show2", 1, "yes|no|,False", "negative" },
        { "show2", 2, "yes|no|,False", "" },
        { "show3", 1, "yes|no|later,True", "negative" },
        { "show3", 2, "yes|no|later,True", "neutral" },
        { "bool", 0, "yes|no|,False", "True" },
        { "bool", 1, "yes|no|,False", "False" },
        { "result", 1, "yes|no|later,False", "Negative" },
        { "result", 2, "yes|no|later,False", "Neutral" },
        { "pairs3", 2, "a|c|b,True", "3" },
        { "bool", null, "yes|no|,False", "False" },
        { "async1", null, "ok||,False", "done" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task Each_form_sends_its_labels_and_maps_the_reported_button(string form, int? reported, string sent, string outcome)
    {
        RecordingDialog.Answer = reported;
        NativeSide.Register(NativeDialogPlugin.DialogClassName, typeof(RecordingDialog));
        var seen = new List<string>();
        // Task forms start here and have their results turned into text, so one comparison serves
        // all. A null marks a callback form, which the switch below starts instead.
        Task<string>? pending = form switch
        {
            "bool" => NativeDialog.ShowAsync("t", "m", "yes", "no").ContinueWith(t => t.Result.ToString()),
            "result" => NativeDialog.ShowAsync("t", "m", "yes", "later", "no").ContinueWith(t => t.Result.ToString()),
            "pairs3" => NativeDialog.ShowAsync("t", "m", ("a", 1), ("b", 3), ("c", 2), true).ContinueWith(t => t.Result.ToString()),
            "async1" => NativeDialog.ShowAsync("t", "m", "ok", false).ContinueWith(_ => "done"),
            _ => null,
        };
        switch (form)
        {
            case "show1":
                NativeDialog.Show("t", "m", "ok", () => seen.Add("ok"), true);
                break;
            case "show2":
                NativeDialog.Show("t", "m", "yes", "no", () => seen.Add("positive"), () => seen.Add("negative"), false);
                break;
            case "show3":
                NativeDialog.Show("t", "m", "yes", "later", "no", () => seen.Add("positive"), () => seen.Add("neutral"), () => seen.Add("negative"), true);
                break;
        }

        // The answer was only posted, so no callback has run until this point.
        Bridge.Drain();
        Assert.Equal(sent, RecordingDialog.Sent);
        // Joining the callbacks would expose two of them running for one answer, and the time
        // limit keeps a task that never completes from hanging the run.
        var result = pending is null ? string.Join(',', seen) : await pending.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(outcome, result);
    }

    [Fact]
    public async Task A_failing_native_call_fails_the_task_and_is_thrown_by_the_callback_form()
    {
        NativeSide.Unregister(NativeDialogPlugin.DialogClassName);

        await Assert.ThrowsAsync<NativeException>(() => NativeDialog.ShowAsync("t", "m", "yes", "no"));
        // This form returns no task that could carry the failure, so the exception has to come out
        // of Show itself.
        Assert.Throws<NativeException>(() => NativeDialog.Show("t", "m", "ok", null, false));
    }

    [Theory]
    [InlineData(DialogButton.Positive, true)]
    [InlineData(DialogButton.Negative, false)]
    public async Task A_dialog_in_an_offscreen_scene_answers_the_button_pressed_through_the_event_system(DialogButton button, bool expected)
    {
        var answer = NativeDialog.ShowAsync("Update", "A new version is out.", "Update", "Later");

        // The dialog opens while the scene runs, not necessarily within ShowAsync, so the test
        // waits until there is one to press.
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        var dialog = ModalDialog.Top!;
        // The call above gives no touch flag, so this also fixes its default as false.
        Assert.Equal(("Update", "Later", false), (dialog.Content.Positive, dialog.Content.Negative, dialog.Content.CancelOnTouchOutside));
        _sdk.Press(button);
        _sdk.RunUntil(() => answer.IsCompleted);

        Assert.Equal(expected, await answer);
        Assert.Empty(ModalDialog.Open);
    }

    [Theory]
    [InlineData(true, NativeDialogResult.Negative)]
    [InlineData(false, NativeDialogResult.Positive)]
    public async Task Escape_counts_as_the_negative_button_or_the_positive_one_without_a_negative(bool withNegative, NativeDialogResult expected)
    {
        // An empty label stands for a button that is not there. The second call still supplies a
        // Negative value for it, yet dismissing must give Positive.
        var answer = withNegative
            ? NativeDialog.ShowAsync("t", "m", ("Yes", NativeDialogResult.Positive), ("No", NativeDialogResult.Negative), false)
            : NativeDialog.ShowAsync("t", "m", ("Ok", NativeDialogResult.Positive), (string.Empty, NativeDialogResult.Negative), false);

        _sdk.RunUntil(() => ModalDialog.Top is not null);
        // Dismiss is called directly in place of a key press, and returns true when the dialog
        // took it.
        Assert.True(ModalDialog.Top!.Dismiss());
        _sdk.RunUntil(() => answer.IsCompleted);

        Assert.Equal(expected, await answer);
    }

    /// <summary>A native dialog that records what it was asked to show and answers with a prepared value.</summary>
    public static class RecordingDialog
    {
        public static int? Answer { get; set; }

        public static string? Sent { get; private set; }

        public static void Reset() => (Answer, Sent) = (null, null);

        public static void ShowDialog(string? title, string? message, string? positive, string? negative, string? neutral, bool touchCancelOutside,
            NativeProxy? callback)
        {
            // A null label formats as nothing, so a single "ok" button is recorded as "ok||,True".
            Sent = $"{positive}|{negative}|{neutral},{touchCancelOutside}";
            var result = new JsonObject { ["Success"] = true, ["Error"] = null };
            // With no prepared value the reply still reports success but lacks "Result", which is
            // the case of an answer without dialog data.
            if (Answer is { } value)
            {
                result["Result"] = new JsonObject { ["DialogResult"] = value };
            }

            // Posting lets ShowDialog return before the answer arrives, so callers cannot come to
            // rely on an immediate reply.
            NativeSide.Post(() => NativeSide.InvokeProxy(callback!, "invoke", result));
        }
    }
}
