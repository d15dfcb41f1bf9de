/*
 * Drives the publisher SDK's service start, agreement window, privacy flags and consent events
 * through SdkFixture. Answers arrive through callbacks in later frames, so tests start a call and
 * then let the fixture run frames until a condition holds. Show collects the answer of an
 * agreement request, and Listener writes consent events into a list whose order can be compared.
 * Modes in PublisherSdkSettings are set before the call that depends on them. Native effects are
 * read from NativeSide.Recorded, the consent record or the modules themselves.
 */
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;
using ZUNO;

namespace Native.Tests.Sdk;

public sealed class PublisherSdkTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose()
    {
        // The log is static and would carry its entries into the next test that uses
        // RecordingConsent.
        RecordingConsent.Log.Clear();
        _sdk.Dispose();
    }

    [Fact]
    public void The_main_thread_dispatcher_runs_queued_work_at_the_next_frame_and_is_none_once_the_application_quits()
    {
        var dispatcher = ZUNODoOnMainThread.Instance!;
        var ran = new List<int>();
        dispatcher.Execute(() => ran.Add(1));
        // A callback that throws must not keep the ones queued after it from running, so 3 is
        // still expected next to 1.
        dispatcher.Execute(() => throw new InvalidOperationException("a failing callback"));
        dispatcher.Execute(() => ran.Add(3));
        // Execute only queues, even when called from the main thread; nothing has run before the
        // frame.
        Assert.Empty(ran);

        _sdk.Frame();
        Assert.Equal([1, 3], ran);
        Assert.Same(dispatcher, ZUNODoOnMainThread.Instance);

        // After the dispatcher's object is destroyed, Instance answers null instead of creating a
        // replacement, and no live object of that name may be left in the scene.
        PlayhostObject.Destroy(dispatcher.SceneObject);
        _sdk.Frame();
        Assert.Null(ZUNODoOnMainThread.Instance);
        Assert.DoesNotContain(Scene.Objects, static o => o.Name == ZUNODoOnMainThread.ObjectName && !o.IsDestroyed);
    }

    [Fact]
    public void Initialising_without_an_android_platform_fails_before_the_sdk_is_called()
    {
        // AndroidExtraOptions.Platform is left unset. The check comes before the native call, so
        // the service stays uninitialised and no "service" call is recorded.
        var parameters = new ZUNOServiceParams("1", "secret");

        var error = Assert.Throws<ArgumentException>(() => ZUNOService.Instance.Initialize(parameters, null, null));

        Assert.StartsWith("AndroidExtraOptions.Platform cannot be null", error.Message, StringComparison.Ordinal);
        Assert.False(ZUNOService.Instance.IsInitialized);
        Assert.DoesNotContain(NativeSide.Recorded, static c => c.Method == "service");
    }

    [Fact]
    public void Initialising_starts_the_service_without_its_secret_and_logs_the_missing_optional_module()
    {
        var parameters = new ZUNOServiceParams("4711", "0123456789abcdef0123456789abcdef") { Debug = true };
        // Required: without a platform, Initialize throws an ArgumentException.
        parameters.AndroidExtraOptions.Platform = ZUNOPlatformAndroid.Android;
        ZUNOIntegrationCheckResult? check = null;

        ZUNOService.Instance.Initialize(parameters, null, null);
        ZUNOService.Instance.CheckIntegration(r => check = r);
        // The integration result comes through a callback, so frames are run until it has been
        // set.
        _sdk.RunUntil(() => check is not null);

        Assert.True(ZUNOService.Instance.IsInitialized);
        var service = Assert.Single(NativeSide.Recorded, static c => c.Method == "service");
        // The first argument is the start configuration as JSON text, which is why the checks
        // below search for fragments.
        var recorded = (string)service.Arguments[0]!;
        Assert.Contains("\"AppId\":\"4711\"", recorded, StringComparison.Ordinal);
        Assert.Contains("\"Platform\":\"ANDROID\"", recorded, StringComparison.Ordinal);
        Assert.Contains("\"Debuggable\":true", recorded, StringComparison.Ordinal);
        // Searches for the first half of the key only, so a shortened key in the text would fail
        // the test as well.
        Assert.DoesNotContain("0123456789abcdef", recorded, StringComparison.Ordinal);
        // A module the program is built without is told, as a line of information: it warned at every start.
        Assert.Contains(_sdk.Lines, static l => l.StartsWith("Info|", StringComparison.Ordinal) && l.EndsWith("Can not find ZUNO module: ZUNO.ZUNOIronSource", StringComparison.Ordinal));
        Assert.DoesNotContain(_sdk.Lines, static l => l.StartsWith("Warning|", StringComparison.Ordinal) && l.Contains("ZUNO module", StringComparison.Ordinal));
        Assert.Equal(ZUNOIntegrationCheckResult.Status.Disabled, check!.CheckStatus);
    }

    [Fact]
    public void In_ask_mode_the_agreement_is_shown_once_then_answers_no_updates_until_the_module_is_reset()
    {
        // Ask mode opens a window. The other modes answer without one.
        PublisherSdkSettings.AgreementMode = AgreementMode.Ask;
        // The entity in the text must reach the dialog decoded, as a plain "&".
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "gdpr.html"), "<h1>Privacy</h1><p>We keep your data &amp; progress.</p>");
        var gdpr = ZUNOGDPR.Instance;
        var accepted = new List<bool>();
        gdpr.Delegate = new OlderDelegate(accepted);
        gdpr.Setup("4711", "secret");

        var first = Show(gdpr);
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        Assert.Contains("We keep your data & progress.", ModalDialog.Top!.Content.Message, StringComparison.Ordinal);
        // Opening the window stores nothing; acceptance is recorded only after the positive
        // button.
        Assert.False(ConsentRecord.Read().AgreementAccepted);
        _sdk.Press(DialogButton.Positive);
        _sdk.RunUntil(() => first.Answered);
        Assert.Equal((ZUNOGDPRShowResult.ShowReason.AgreementAccepted, 1u), (first.Result!.Reason, first.Result.AcceptedAgreement!.Version));
        Assert.True(ConsentRecord.Read().AgreementAccepted);
        // The delegate is told separately from the callback of ShowAgreement, so its list is
        // waited for on its own.
        _sdk.RunUntil(() => accepted.Count == 1);

        // The accepted version is on record, so this request is answered without a window.
        var second = Show(gdpr);
        _sdk.RunUntil(() => second.Answered);
        Assert.Equal(ZUNOGDPRShowResult.ShowReason.NoAgreementUpdates, second.Result!.Reason);
        Assert.Empty(ModalDialog.Open);

        // Clears the stored acceptance, which makes the third request open the window again.
        gdpr.ResetModule();
        Assert.False(ConsentRecord.Read().AgreementAccepted);
        var third = Show(gdpr);
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        // Closing the window is not a refusal with a result: the callback gets an error and a null
        // result, and the record stays unaccepted.
        ModalDialog.AnswerAll(DialogEnd.WindowClosed);
        _sdk.RunUntil(() => third.Answered);
        Assert.Null(third.Result);
        Assert.NotNull(third.Error);
        Assert.False(ConsentRecord.Read().AgreementAccepted);
    }

    [Fact]
    public void The_agreement_dialog_shows_its_paragraphs_whole_under_one_title_and_wraps_them_at_spaces_within_its_box()
    {
        PublisherSdkSettings.AgreementMode = AgreementMode.Ask;
        // The heading repeats the page title, so it must appear once, as the dialog title, and not
        // in the message. Line breaks inside a paragraph become single spaces, the br tag becomes
        // one line break, and paragraphs are parted by an empty line.
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "gdpr.html"), """
            <html><head><title>Data protection</title></head><body>
            <h1>Data protection</h1>
            <p>To run the game we process data about how you
            play:
            a device identifier and your player id.</p>
            <p>Ask support<br>for a copy.</p>
            </body></html>
            """);
        var gdpr = ZUNOGDPR.Instance;
        gdpr.Setup("4711", "secret");

        Show(gdpr);
        _sdk.RunUntil(() => ModalDialog.Top is not null);

        var dialog = ModalDialog.Top!;
        Assert.Equal("Data protection", dialog.Content.Title);
        Assert.Equal("To run the game we process data about how you play: a device identifier and your player id.\n\nAsk support\nfor a copy.", dialog.Content.Message);
        var words = dialog.Content.Message.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        // ShownMessage has extra line breaks where it was wrapped. Equal word lists show that no
        // word was cut, lost or added, wherever the breaks fall.
        Assert.Equal(words, dialog.ShownMessage.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
        // Closes the window this test opened, since nothing here waits for an answer.
        ModalDialog.AnswerAll(DialogEnd.WindowClosed);
    }

    /// <summary>
    /// Accept mode answers with AgreementAccepted and stores it. Error mode gives an error instead
    /// and leaves the record unaccepted.
    /// </summary>
    [Theory]
    [InlineData(AgreementMode.Accept, true)]
    [InlineData(AgreementMode.Error, false)]
    public void Accept_and_error_modes_answer_without_a_window(AgreementMode mode, bool accepts)
    {
        PublisherSdkSettings.AgreementMode = mode;
        var gdpr = ZUNOGDPR.Instance;
        gdpr.Setup("4711", "secret");

        var shown = Show(gdpr);
        _sdk.RunUntil(() => shown.Answered);

        Assert.Empty(ModalDialog.Open);
        Assert.Equal(accepts, shown.Result?.Reason == ZUNOGDPRShowResult.ShowReason.AgreementAccepted);
        Assert.Equal(accepts, shown.Error is null);
        Assert.Equal(accepts, ConsentRecord.Read().AgreementAccepted);
    }

    [Fact]
    public void The_ccpa_preference_and_coppa_flag_are_kept_and_english_is_the_one_localisation()
    {
        var gdpr = ZUNOGDPR.Instance;
        // Sharing is the preference as long as the user has chosen nothing.
        Assert.Equal(ZUNOGDPR.ZUNOCCPAUserPreference.Share, gdpr.CurrentCCPAUserPreference);

        gdpr.SetUserChangedCCPAPreference(ZUNOGDPR.ZUNOCCPAUserPreference.NotSharing);
        ZUNOCOPPA.Instance.Parameters.DisableAccessForUnderagedUsers = true;

        Assert.Equal(ZUNOGDPR.ZUNOCCPAUserPreference.NotSharing, gdpr.CurrentCCPAUserPreference);
        // The flag was set through ZUNOCOPPA and is read here from the module itself, which proves
        // that it was passed on.
        Assert.True(ChildPrivacyModule.GetInstance().GetParameters().RestrictEnabled);
        Assert.True(gdpr.ShouldShowCCPAButton);
        Assert.Equal(["en"], gdpr.SupportedLocalizations.Select(static l => l.Language));
    }

    /// <summary>
    /// The value 7 is not defined in the enum and falls back to the purposes view.
    /// </summary>
    [Theory]
    [InlineData(ZUNODidomi.Views.Purposes, "PURPOSES")]
    [InlineData(ZUNODidomi.Views.SensitivePersonalInformation, "SENSITIVE_PERSONAL_INFORMATION")]
    [InlineData(ZUNODidomi.Views.Vendors, "VENDORS")]
    [InlineData((ZUNODidomi.Views)7, "PURPOSES")]
    public void Preferences_open_on_the_view_asked_for_and_on_the_purposes_otherwise(ZUNODidomi.Views view, string expected)
    {
        ZUNODidomi.Instance.ShowPreferences(view);

        // Assert.Single also rules out any further native call during ShowPreferences.
        Assert.Equal(new NativeCall(DesktopClasses.ConsentModule, "showPreferences", [expected]), Assert.Single(NativeSide.Recorded));
    }

    [Fact]
    public void Consent_events_reach_the_listener_on_the_main_thread_in_the_order_the_module_raises_them()
    {
        PublisherSdkSettings.CollectConsent = true;
        var didomi = ZUNODidomi.Instance;
        var events = new List<string>();
        var listener = Listener(events);
        var statuses = new StatusDelegate();
        didomi.Delegate = statuses;
        didomi.AddEventListener(listener);
        // Adding the same listener again has no effect: ListenerCount stays 1 and no event appears
        // twice in the list.
        didomi.AddEventListener(listener);

        didomi.Setup(new ZUNODidomiInitializeParameters(string.Empty, noticeId: "notice"));
        // Waits for "ready" before the notice is shown, so that the expected order does not depend
        // on timing.
        _sdk.RunUntil(() => events.Count == 1);
        Assert.True(didomi.ShouldUserStatusBeCollected);
        didomi.ShowNotice();
        // Showing the notice brings three events, showNotice, hideNotice and consentChanged, which
        // takes the count from 1 to 4.
        _sdk.RunUntil(() => events.Count == 4);
        // A null message must reach the listener as empty text, hence the bare "error:" in the
        // expected list.
        ConsentModule.GetInstance().RaiseError(null);
        _sdk.RunUntil(() => events.Count == 5);

        Assert.Equal(["ready", "showNotice", "hideNotice", "consentChanged", "error:"], events);
        Assert.Equal(1, statuses.Received);
        Assert.Equal(1, ConsentModule.GetInstance().ListenerCount);
        Assert.False(didomi.HasAcceptedAgreement);
    }

    [Fact]
    public void Only_listeners_that_were_added_are_removed_from_the_module()
    {
        // Replaces the consent module before ZUNODidomi is used, so that the add and remove calls
        // end up in the log.
        NativeSide.Register(DesktopClasses.ConsentModule, typeof(RecordingConsent));
        var didomi = ZUNODidomi.Instance;
        var kept = Listener([]);

        // A listener that was never added, or null, must not reach the module at all.
        didomi.RemoveEventListener(Listener([]));
        didomi.RemoveEventListener(null);
        didomi.AddEventListener(kept);
        didomi.AddEventListener(kept);
        didomi.RemoveEventListener(kept);
        // The second add and the second remove change nothing either, so just one of each is
        // logged.
        didomi.RemoveEventListener(kept);

        Assert.Equal(["add", "remove"], RecordingConsent.Log.Calls);
    }

    /// <summary>
    /// Starts an agreement request and returns at once with an object that is still empty; the
    /// callback fills it in a later frame. Callers wait for Answered before reading the rest.
    /// </summary>
    private static Shown Show(ZUNOGDPR gdpr)
    {
        var shown = new Shown();
        gdpr.ShowAgreement(new ZUNOGDPRShowParams { InitialAgreementFile = "gdpr.html" }, (result, error) =>
        {
            (shown.Result, shown.Error) = (result, error);
            // Set after the result and the error, so whoever sees Answered finds both in place.
            shown.Answered = true;
        });
        return shown;
    }

    /// <summary>
    /// Builds a listener that adds a short name to the given list for each event, with the message
    /// appended for errors.
    /// </summary>
    private static ZUNODidomiEventListener Listener(List<string> events)
    {
        var listener = new ZUNODidomiEventListener();
        listener.Ready += (_, _) => events.Add("ready");
        listener.ShowNotice += (_, _) => events.Add("showNotice");
        listener.HideNotice += (_, _) => events.Add("hideNotice");
        listener.ConsentChanged += (_, _) => events.Add("consentChanged");
        listener.Error += (_, e) => events.Add("error:" + e.ErrorMessage);
        return listener;
    }

    /// <summary>
    /// The answer to one agreement request. An answer may carry a null Result, so Answered is what
    /// tells that the callback has run.
    /// </summary>
    private sealed class Shown
    {
        public bool Answered { get; set; }

        public ZUNOGDPRShowResult? Result { get; set; }

        public ZUNOError? Error { get; set; }
    }

    /// <summary>
    /// Passes acceptance on to the caller's list. Errors are dropped here, so a test has to look at
    /// the ShowAgreement callback for them.
    /// </summary>
    private sealed class OlderDelegate(List<bool> accepted) : ZUNOGDPR.IShowDelegate
    {
        public void OnUserHasAcceptedGDPR(bool advertisingAccepted) => accepted.Add(advertisingAccepted);

        public void OnGDPRError(ZUNOError? error)
        {
        }
    }

    /// <summary>
    /// Counts the status notifications, so a test can tell one from several.
    /// </summary>
    private sealed class StatusDelegate : ZUNODidomi.IDelegate
    {
        public int Received { get; private set; }

        public void OnReceiveConsentStatus() => Received++;
    }

    /// <summary>A consent module that records which listeners the client adds and removes.</summary>
    public sealed class RecordingConsent
    {
        /// <summary>
        /// Shared through the single instance below, which is why the test class empties it on
        /// disposal.
        /// </summary>
        public static readonly CallLog Log = new();

        private static readonly RecordingConsent Single = new();

        /// <summary>
        /// Hands out the same object on every call, so added and removed listeners are logged in
        /// one place.
        /// </summary>
        public static RecordingConsent GetInstance() => Single;

        public void AddEventListener(NativeProxy listener) => Log.Add("add");

        public void RemoveEventListener(NativeProxy listener) => Log.Add("remove");
    }
}
