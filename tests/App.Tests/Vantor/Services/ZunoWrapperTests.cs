/*
 * Drives the agreement window, the consent flow, the privacy switch, the kernel service and the
 * integration check against the desktop native side. Native answers reach the test as actions: the
 * constructor points the native dispatcher at a locked list, and Frame runs what has gathered
 * there before it runs one host frame. A wrapper's task therefore moves on only while the test
 * runs frames, which is why tests start a call, pump with RunUntil and await the task only once it
 * has completed. Consent is checked through ConsentRecord, native calls through
 * NativeSide.Recorded and messages through the captured log.
 */
using Deduz;
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using Vantor.Analytics;
using Vantor.Services;
using Vantor.Signals;
using ZUNO;

namespace App.Tests.Vantor.Services;

/// <summary>The publisher SDK's wrappers over the desktop side, in an offscreen scene whose frames the test runs.</summary>
public sealed class ZunoWrapperTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zuno-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Actions posted by the native side and not yet run. The list is also its own lock, since
    /// posts may come from a thread other than the test's.
    /// </summary>
    private readonly List<Action> _mainThread = [];
    private readonly LogCapture _log = new();

    /// <summary>
    /// The folder, the agreement file and both application paths are set up before the platform
    /// layers are initialised, so anything that looks for them from then on finds this test's own
    /// folder.
    /// </summary>
    public ZunoWrapperTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "StreamingAssets"));
        File.WriteAllText(Path.Combine(_folder, "StreamingAssets", ZunoWrapper.AgreementFile), "<p>We keep your progress.</p>");
        Application.PersistentDataPath = _folder;
        Application.StreamingAssetsPath = Path.Combine(_folder, "StreamingAssets");
        // Queues the action instead of running it, so native callbacks take effect only inside
        // Frame, at a point the test controls.
        NativeSide.MainThreadDispatcher = action =>
        {
            lock (_mainThread)
            {
                _mainThread.Add(action);
            }
        };
        JniDispatcher.Initialize();
        PlatformManagement.InternalInitialize();
        ZUNODoOnMainThread.OnBeforeFirstScene();
    }

    public void Dispose()
    {
        // Lets native work still under way finish, for at most ten seconds, before the host goes
        // and the folder it may be using is deleted.
        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        _host.Dispose();
        _log.Dispose();
        // The path is static and outlives this test; left alone it would go on naming the folder
        // deleted on the next line.
        Application.StreamingAssetsPath = string.Empty;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_agreement_window_answers_true_once_its_button_is_pressed_and_false_when_it_reports_an_error()
    {
        PublisherSdkSettings.AgreementMode = AgreementMode.Ask;

        // The task is kept rather than awaited: the answer needs frames, and this method is what
        // runs them, so awaiting here would wait for a button nobody can press.
        var accepted = ZunoWrapper.ShowGdprWindow();
        RunUntil(() => ModalDialog.Top is not null);
        Assert.Contains("We keep your progress.", ModalDialog.Top!.Content.Message, StringComparison.Ordinal);
        Press(ModalDialog.Top.ButtonOf(DialogButton.Positive)!);
        RunUntil(() => accepted.IsCompleted);

        Assert.True(await accepted);
        Assert.True(ConsentRecord.Read().AgreementAccepted);
        Assert.True(ChildPrivacyModule.GetInstance().GetParameters().RestrictEnabled);
        Assert.Contains(_log.Lines, static l => l.Contains("SetLocalizationLanguage en : done", StringComparison.Ordinal));

        // A fresh record replaces the accepted one, so the second call is not decided by the first
        // answer.
        new ConsentRecord().Write();
        PublisherSdkSettings.AgreementMode = AgreementMode.Error;
        var refused = ZunoWrapper.ShowGdprWindow();
        RunUntil(() => refused.IsCompleted);
        Assert.False(await refused);
        // The error answer leaves no dialog behind, so false came without anyone pressing a
        // button.
        Assert.Empty(ModalDialog.Open);
    }

    [Fact]
    public async Task Resetting_the_player_forgets_the_agreement_so_the_reload_asks_for_it_again()
    {
        PublisherSdkSettings.AgreementMode = AgreementMode.Ask;
        var first = ZunoWrapper.ShowGdprWindow();
        RunUntil(() => ModalDialog.Top is not null);
        Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);
        RunUntil(() => first.IsCompleted);
        Assert.True(await first);
        var application = new global::Vantor.ApplicationService(new NoResources(), null);
        var reloads = 0;
        // Counts the reload in place of loading a scene, because the scene loads of NoResources
        // throw.
        application.LoadStartupScene = () => reloads++;

        application.ResetPlayerAndReload();
        // Polls the record instead of reading it once, so the test holds even if the reset gets
        // there through queued native work.
        RunUntil(() => !ConsentRecord.Read().AgreementAccepted);
        var again = ZunoWrapper.ShowGdprWindow();
        RunUntil(() => ModalDialog.Top is not null);

        Assert.Equal(1, reloads);
        // Still pending because its new dialog is open and unanswered, which shows that the
        // earlier agreement did not settle this call.
        Assert.False(again.IsCompleted);
        Assert.Contains(NativeSide.Recorded, static c => c.ClassName == DesktopClasses.ConsentModule && c.Method == "reset");
    }

    /// <summary>
    /// Without collection the module gets two calls and keeps no listener. With it, showNotice
    /// follows as a third call and one listener is still registered after the flow has ended.
    /// </summary>
    [Theory]
    [InlineData(false, 0, new[] { "setup", "enableFirebaseConsentSetting" })]
    [InlineData(true, 1, new[] { "setup", "enableFirebaseConsentSetting", "showNotice" })]
    public async Task The_consent_flow_shows_the_notice_only_when_consent_is_to_be_collected(bool collect, int listenersLeft, string[] calls)
    {
        PublisherSdkSettings.CollectConsent = collect;

        var flow = DidomiWrapper.ShowTcfWindow();
        RunUntil(() => flow.IsCompleted);
        await flow;

        Assert.Equal(collect, DidomiWrapper.CanShowWindow);
        Assert.Equal(listenersLeft, ConsentModule.GetInstance().ListenerCount);
        // Compares the whole sequence, so a missing, extra or reordered call on the consent module
        // fails.
        Assert.Equal(calls, NativeSide.Recorded.Where(static c => c.ClassName == DesktopClasses.ConsentModule).Select(static c => c.Method));
    }

    [Fact]
    public void The_kernel_layer_makes_both_wrappers_and_forwards_the_player_id_once_mounted()
    {
        using var kernel = new Kernel();
        var service = new ZunoService(new SignalDispatcher<ApplicationPausedSignal>(), kernel);
        // Before the push the id is dropped with a log line and not kept for later; only the
        // second call, made after the push, sets the user id.
        service.TrackAuthorization("early");
        Assert.Null(PublisherUsers.UserId);
        Assert.Contains(_log.Lines, static l => l.Contains("ZunoService is not initialized", StringComparison.Ordinal));

        // The push must complete synchronously, as no frame is run here to carry it further.
        Assert.True(kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        service.TrackAuthorization("player-7");

        Assert.True(service.ZunoWrapper.Initialized);
        Assert.Same(service.DidomiWrapper, ((IPropertyOwner<DidomiWrapper>)service).Property);
        Assert.Equal("player-7", PublisherUsers.UserId);
        // Exactly one service call may have been recorded. Its first argument is text holding the
        // start settings, searched here for the platform and the debug flag.
        var started = Assert.Single(NativeSide.Recorded, static c => c.Method == "service");
        Assert.Contains("\"Platform\":\"ANDROID\"", (string)started.Arguments[0]!, StringComparison.Ordinal);
        Assert.Contains("\"Debuggable\":false", (string)started.Arguments[0]!, StringComparison.Ordinal);
    }

    [Fact]
    public void The_privacy_choice_is_refused_before_init_and_afterwards_written_and_read_through_the_consent_record()
    {
        var wrapper = new ZunoWrapper(isDebug: false);
        wrapper.CcpaEnabled = true;
        Assert.False(wrapper.CcpaEnabled);
        Assert.False(ConsentRecord.Read().CcpaNotSharing);
        // One error comes from the setter and one from the getter above; reading ConsentRecord
        // directly adds none.
        Assert.Equal(2, _log.Errors.Count(static l => l.Contains(ZunoWrapper.NotInitializedError, StringComparison.Ordinal)));
        // The button is the module's own answer and needs no initialisation; the desktop offers it to every player.
        Assert.True(wrapper.ShouldShowCcpaButton);
        Assert.Contains(_log.Lines, static l => l.Contains("Should show CCPA button: True", StringComparison.Ordinal));

        wrapper.Init(null);
        wrapper.CcpaEnabled = true;
        Assert.True(ConsentRecord.Read().CcpaNotSharing);
        Assert.True(wrapper.CcpaEnabled);
        wrapper.CcpaEnabled = false;
        Assert.False(ConsentRecord.Read().CcpaNotSharing);
        Assert.False(wrapper.CcpaEnabled);
        // The count is still the two from before Init, so the four accesses since then logged no
        // error.
        Assert.Equal(2, _log.Errors.Count);
    }

    /// <summary>
    /// Only the first row has all three conditions. Each later row breaks at least one, and Unset
    /// counts as not granted just as Denied does.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentState.Granted, ConsentState.Granted, true)]
    [InlineData(false, ConsentState.Granted, ConsentState.Granted, false)]
    [InlineData(true, ConsentState.Denied, ConsentState.Granted, false)]
    [InlineData(true, ConsentState.Granted, ConsentState.Unset, false)]
    [InlineData(true, ConsentState.Unset, ConsentState.Denied, false)]
    public void Personalised_ads_need_the_agreement_advertising_and_personalised_advertising(bool agreement, ConsentState ads,
        ConsentState personalised, bool expected)
    {
        new ConsentRecord { AgreementAccepted = agreement, AdStorage = ads, AdPersonalization = personalised }.Write();

        Assert.Equal(expected, Extensions.ZUNOExtension.CanShowPersonalizedAds(ZUNODidomi.Instance));
    }

    /// <summary>
    /// The first row has two matches, EN at 1 and en at 2, and the earlier one wins. In the third
    /// row neither en-US nor eng matches, because the whole code is compared and not its beginning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fr", "EN", "en" }, 1)]
    [InlineData(new[] { "En" }, 0)]
    [InlineData(new[] { "en-US", "eng", "de" }, -1)]
    [InlineData(new string[0], -1)]
    public void The_agreement_window_takes_the_first_localisation_of_the_device_language_whatever_its_letter_case(string[] languages, int expected)
    {
        ZUNOGDPRLocalization[] supported = [.. languages.Select(static l => new ZUNOGDPRLocalization { Language = l })];

        var found = ZunoWrapper.FindLocalization(supported, ZunoWrapper.DefaultLocalization);

        // Compares instances rather than language text, so picking the later of two matching
        // entries would fail.
        Assert.Same(expected < 0 ? null : supported[expected], found);
    }

    [Fact]
    public async Task A_consent_module_error_ends_the_flow_normally_and_leaves_the_listener_added()
    {
        PublisherSdkSettings.CollectConsent = true;

        var flow = DidomiWrapper.ShowTcfWindow();
        // Raised with no frame in between, so ShowTcfWindow must already have added its listener
        // by the time it returns. The single frame that follows is enough to end the flow.
        ConsentModule.GetInstance().RaiseError("consent server unreachable");
        Frame();
        Assert.True(flow.IsCompletedSuccessfully);
        await flow;

        Assert.Contains(_log.Lines, static l => l.Contains("[TCF] Was error. Error is consent server unreachable", StringComparison.Ordinal));
        Assert.Equal(1, ConsentModule.GetInstance().ListenerCount);
    }

    [Fact]
    public void The_integration_check_logs_its_status_and_result()
    {
        var wrapper = new ZunoWrapper(isDebug: true);
        wrapper.Init(null);

        wrapper.TestIntegration();
        // RunUntil is itself the assertion here: it fails if the result line has not been logged
        // within its frames.
        RunUntil(() => _log.Lines.Any(static l => l.Contains("[ZUNOIntegrationCheckResult] Status: 'Disabled'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. The limit
    /// of 200 frames of 0.016 s is 3.2 s of host time. The condition is read once more for the
    /// assertion, so it must give the same answer when asked again.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 200 && !done(); i++)
        {
            Frame();
        }

        Assert.True(done(), "the condition did not hold within the frames");
    }

    /// <summary>
    /// Waits for the native side first, so that the answers to calls made since the last frame are
    /// in the list when it is drained.
    /// </summary>
    private void Frame(params PointerSample[] samples)
    {
        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        Action[] work;
        lock (_mainThread)
        {
            // Copied and cleared under the lock but run outside it. An action that posts another
            // would otherwise change the list while it is being walked; this way the new one waits
            // for the next frame.
            work = [.. _mainThread];
            _mainThread.Clear();
        }

        foreach (var action in work)
        {
            action();
        }

        Input.BeginFrame();
        foreach (var sample in samples)
        {
            Input.AddPointerSample(sample);
        }

        HostFrame.Run(0.016f);
    }

    /// <summary>
    /// Loads give null and scene loads throw, so a test that strays into real scene loading fails
    /// at once.
    /// </summary>
    private sealed class NoResources : IResourceService
    {
        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject => Task.FromResult<T?>(null);

        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => throw new NotSupportedException();

        public Task UnloadUnused() => Task.CompletedTask;
    }

    /// <summary>
    /// Puts pointer down and up at the button's centre in screen coordinates within one frame,
    /// which makes a complete click.
    /// </summary>
    private void Press(Button button)
    {
        var centre = ((RectTransform)button.SceneObject.Transform).ScreenRect.Center;
        Frame(new PointerSample(0, PointerSampleKind.Down, centre), new PointerSample(0, PointerSampleKind.Up, centre));
    }
}
