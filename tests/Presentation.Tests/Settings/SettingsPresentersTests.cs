/*
 * Checks the presenters behind the settings page one at a time, each bound to a view that holds
 * just the keys it needs or the whole page's keys. A test builds a model or service, creates the
 * presenter, and reads the view to see what was written on creation. It then flips a switch,
 * dispatches an event or changes the model, and looks at the view, the service or the recorded
 * popups. Presenters are held as IDisposable because their subscriptions last until they are
 * disposed, and several tests check that nothing reacts after that.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Exceptions;
using ReactiveBindings.Extensions;
using Vantor;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Signals;
using Presentation.Tests.Popups;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Settings;

public sealed class SettingsPresentersTests : SettingsFixture
{
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Records the popups a presenter asks for, with their priority, in place of showing them.
    /// </summary>
    private readonly RecordingPopups _popups = new();
    private readonly ZendeskService _support = new(new SignalDispatcher<ApplicationPausedSignal>());

    [Theory]
    // Stored volumes, the switch flipped and its new state, the switches shown at first, the volumes after the flip.
    [InlineData(1f, 1f, SoundSettingsPresenter.MusicKey, false, true, true, 1f, 0f)]
    [InlineData(0.3f, 1f, SoundSettingsPresenter.MusicKey, false, true, true, 1f, 0f)]
    [InlineData(0f, 0.5f, SoundSettingsPresenter.SoundKey, true, false, true, 1f, 1f)]
    [InlineData(1f, 0f, SoundSettingsPresenter.SoundKey, false, true, false, 0f, 0f)]
    public void A_flip_sets_both_buses_full_or_silent_and_opening_the_page_changes_no_volume(float sound, float music, string flipped, bool to,
        bool soundShown, bool musicShown, float soundAfter, float musicAfter)
    {
        // Stored before the mount, since the service takes its volumes from the preferences at
        // that moment.
        ClientPrefs.SoundVolume = sound;
        ClientPrefs.MusicVolume = music;
        var service = MountSound();
        var view = View(SettingsKeys());
        // Disposed by hand further down and once more by this using at the end, so a second
        // Dispose has to be harmless.
        using var presenter = (IDisposable)new SoundSettingsPresenter(service, view);

        // Any volume above zero shows as on: 0.3 gives a switch that is on.
        Assert.Equal((soundShown, musicShown), (Flag(view, SoundSettingsPresenter.SoundKey), Flag(view, SoundSettingsPresenter.MusicKey)));
        // The 0.3 is still 0.3 here. Writing the switch's first state must not count as a flip, or
        // opening the page would raise it to 1.
        Assert.Equal((sound, music), (service.SoundVolume, service.MusicVolume));

        Set(view, flipped, to);
        // One flip writes both buses from the two switches. With 0.3 and 1 stored, turning the
        // music off leaves 0 for music and lifts the sound to 1, because its switch stands on.
        Assert.Equal((soundAfter, musicAfter), (service.SoundVolume, service.MusicVolume));
        Assert.Equal((soundAfter, musicAfter), (ClientPrefs.SoundVolume, ClientPrefs.MusicVolume));

        // Ended with the page: a later flip reaches no bus.
        presenter.Dispose();
        Set(view, SoundSettingsPresenter.SoundKey, !Flag(view, SoundSettingsPresenter.SoundKey));
        Assert.Equal((soundAfter, musicAfter), (service.SoundVolume, service.MusicVolume));
    }

    [Fact]
    public void The_switches_read_back_from_the_stored_preferences_on_the_next_start()
    {
        var view = View(SettingsKeys());
        var haptics = new HapticService();
        // Haptics mount without needing frames, unlike the sound service, so the push has to be
        // complete right away.
        Assert.True(new Kernel().Push(haptics, CancellationToken.None).IsCompletedSuccessfully);
        // The presenters end with this block, before the preferences are reloaded, so nothing of
        // the first run is still listening when the second begins.
        using (new SoundSettingsPresenter(MountSound(), view) as IDisposable)
        using (new HapticSettingsPresenter(haptics, view) as IDisposable)
        {
            // With nothing stored in the fresh folder, haptics start switched on.
            Assert.True(Flag(view, HapticSettingsPresenter.HapticKey));
            Set(view, SoundSettingsPresenter.MusicKey, false);
            Set(view, HapticSettingsPresenter.HapticKey, false);
        }

        // What the next start reads: the preferences as the file holds them.
        PreferencesStore.Reload();
        // View, services and kernel are all new, so the states read below can only have come
        // through the stored preferences.
        var again = View(SettingsKeys());
        var nextHaptics = new HapticService();
        Assert.True(new Kernel().Push(nextHaptics, CancellationToken.None).IsCompletedSuccessfully);
        using var sound = (IDisposable)new SoundSettingsPresenter(MountSound(), again);
        using var haptic = (IDisposable)new HapticSettingsPresenter(nextHaptics, again);

        // Sound was not touched and is still on; the other two come back as they were left.
        Assert.Equal((true, false, false), (Flag(again, SoundSettingsPresenter.SoundKey), Flag(again, SoundSettingsPresenter.MusicKey),
            Flag(again, HapticSettingsPresenter.HapticKey)));
    }

    [Fact]
    public void Social_links_and_the_chat_button_show_only_the_addresses_the_catalog_has()
    {
        // Three of the seven networks have an entry. YouTube's is empty, which separates a missing
        // entry from one without an address.
        var catalog = Catalog(("social-buttons/fb", "https://fb.example/v"), ("social-buttons/discord", "https://chat.example/v"),
            ("social-buttons/youtube", ""));
        var view = View([.. SocialKeys(), new P(DiscordPresenter.VisibleKey, PropertyType.Boolean), new P(DiscordPresenter.UrlKey, PropertyType.String)]);
        using var social = (IDisposable)new SocialButtonsPresenter(catalog, view);
        using var chat = (IDisposable)new DiscordPresenter(catalog, view);

        var shown = SocialButtonsPresenter.Networks.Select(n => (n, Flag(view, SocialButtonsPresenter.FlagKey(n)), Text(view, SocialButtonsPresenter.LinkKey(n))));
        // An entry's presence decides the flag, not its content: YouTube is shown with an empty
        // link, while networks without an entry get false and null. The comparison also fixes the
        // order of the networks.
        Assert.Equal(
            [("fb", true, "https://fb.example/v"), ("twitter", false, null), ("reddit", false, null), ("discord", true, "https://chat.example/v"),
                ("tiktok", false, null), ("instagram", false, null), ("youtube", true, "")],
            shown);
        Assert.Equal((true, "https://chat.example/v"), (Flag(view, DiscordPresenter.VisibleKey), Text(view, DiscordPresenter.UrlKey)));

        var bare = View(new P(DiscordPresenter.VisibleKey, PropertyType.Boolean), new P(DiscordPresenter.UrlKey, PropertyType.String));
        // Written beforehand to show that the presenter clears an old address when the catalog has
        // none, rather than leaving it alone.
        bare.GetString(NameId.Intern(DiscordPresenter.UrlKey), true)!.Value = "stale";
        using var none = (IDisposable)new DiscordPresenter(Catalog(), bare);
        Assert.Equal((false, null), (Flag(bare, DiscordPresenter.VisibleKey), Text(bare, DiscordPresenter.UrlKey)));
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("https://survey.example/{0}", true, true)]
    [InlineData("https://survey.example/{0}", false, false)]
    public void The_survey_button_opens_the_survey_even_without_a_link(string link, bool bound, bool available)
    {
        // The third case leaves the availability key out of the view. The presenter must accept
        // that and still open the survey.
        P[] keys = bound ? [new(SurveyPresenter.AvailableKey, PropertyType.Boolean), new(SurveyPresenter.ShowKey, PropertyType.Event)]
            : [new(SurveyPresenter.ShowKey, PropertyType.Event)];
        var view = View(keys);
        // The player id contains a space, so the expected address shows that it is escaped: "p 1"
        // becomes "p%201".
        using var presenter = (IDisposable)new SurveyPresenter(link, "p 1", _support, _popups, view);
        if (bound)
        {
            Assert.Equal(available, Flag(view, SurveyPresenter.AvailableKey));
        }

        view.GetEvent(NameId.Intern(SurveyPresenter.ShowKey), true)!.Dispatch();
        var (popup, priority) = Assert.Single(_popups.Shown);
        Assert.Equal((PopupId.Survey, Priority.Default), (popup.Id, priority));
        // An empty link has no placeholder to fill, so the popup opens with an empty address
        // although the button was flagged as unavailable.
        Assert.Equal(link.Replace("{0}", "p%201", StringComparison.Ordinal), ((SurveyPopup)popup).Url);
    }

    /// <summary>
    /// The middle case is a request whose date passed a minute ago: it still counts as pending but
    /// has no time left to show.
    /// </summary>
    public static TheoryData<double?, bool, float> Deletions => new()
    {
        // Seconds from now to the pending deletion (none without a request), the button's flag, the timer shown.
        { null, true, 0f },
        { -60, true, 0f },
        { 90.5, false, 90.5f },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void The_deletion_entry_counts_down_to_a_pending_date_and_shows_no_time_once_it_passed(double? inSeconds, bool visible, float timer)
    {
        // Null means that no deletion was requested; otherwise the date is placed relative to the
        // fixed clock.
        var meta = new ScriptedMeta { WillBeDeletedAt = inSeconds is { } s ? Now.AddSeconds(s).UtcDateTime : null };
        var time = new SetTime(Now);
        var deletion = new ProfileDeletionModel(meta, new StubPlayerModel(), time);
        var view = View(DeletionKeys());
        using var presenter = (IDisposable)new ProfileDeleteRequestPresenter(view, _popups, deletion, Settings(visible), time);

        // Active and cancellable follow from there being a request, even when its date has passed.
        // Visibility comes from the settings alone.
        Assert.Equal((inSeconds is not null, inSeconds is not null, visible),
            (Flag(view, ProfileDeleteRequestPresenter.ActiveKey), Flag(view, ProfileDeleteRequestPresenter.CanCancelKey),
                Flag(view, ProfileDeleteRequestPresenter.VisibleKey)));
        Assert.Equal(timer, Timer(view), 3);

        // The view's tick counts on; never below zero.
        time.CurrentTime = Now.AddSeconds(60);
        // Moving the clock writes nothing by itself; the timer is worked out again on this event.
        view.GetEvent(NameId.Intern(ProfileDeleteRequestPresenter.UpdateKey), true)!.Dispatch();
        // From 90.5 the timer goes to 30.5. The cases that began at 0 would reach -60 and have to
        // stay at 0.
        Assert.Equal(Math.Max(0, timer - 60), Timer(view), 3);
    }

    [Fact]
    public void A_request_that_becomes_pending_raises_the_floating_notice_once()
    {
        // The date the scripted service gives once a deletion is requested; until then nothing is
        // pending.
        var meta = new ScriptedMeta { Next = Now.AddDays(3).UtcDateTime };
        var time = new SetTime(Now);
        var player = new StubPlayerModel();
        var deletion = new ProfileDeletionModel(meta, player, time);
        var view = View(DeletionKeys());
        var raised = 0;
        // Subscribed before the presenter exists, so a notice raised during its creation would be
        // counted too.
        using var count = view.GetEvent(NameId.Intern(ProfileDeleteRequestPresenter.FloatingKey), true)!.Subscribe(() => raised++);
        using var presenter = (IDisposable)new ProfileDeleteRequestPresenter(view, _popups, deletion, Settings(true), time);
        Assert.Equal(0, raised);

        Assert.True(deletion.DeleteProfileRequest().IsCompletedSuccessfully);
        // A player change notifies again about the same request.
        player.Changed();
        // Two notifications, one notice: it is tied to the request becoming pending, not to each
        // change of the model.
        Assert.Equal(1, raised);
        Assert.True(Flag(view, ProfileDeleteRequestPresenter.ActiveKey));
        // Three days are 259200 seconds, compared to the nearest whole second.
        Assert.Equal(3 * 86400f, Timer(view), 0);

        // With a request pending the button withdraws it, without a popup; a new request is told again.
        view.GetEvent(NameId.Intern(ProfileDeleteRequestPresenter.ShowKey), true)!.Dispatch();
        // The withdrawal runs on after the event returns, so two frames pass before its result is
        // read.
        Step(2);
        Assert.Equal((1, false), (meta.Cancels, Flag(view, ProfileDeleteRequestPresenter.ActiveKey)));
        Assert.Empty(_popups.Shown);
        Assert.True(deletion.DeleteProfileRequest().IsCompletedSuccessfully);
        // The withdrawal also resets what the presenter remembers, so the next request counts as
        // newly pending and raises the notice a second time.
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// The cases give the order New, Unlocked, RankUp, LevelUp: the first one present names the
    /// badge and the rest are ignored. Rewards has no name here, so alone it reads as None and
    /// beside LevelUp it changes nothing.
    /// </summary>
    [Theory]
    [InlineData(NotificationType.New | NotificationType.Unlocked, "New")]
    [InlineData(NotificationType.Unlocked | NotificationType.LevelUp | NotificationType.RankUp, "Unlocked")]
    [InlineData(NotificationType.LevelUp | NotificationType.RankUp, "RankUp")]
    [InlineData(NotificationType.LevelUp | NotificationType.Rewards, "LevelUp")]
    [InlineData(NotificationType.Rewards, "None")]
    [InlineData(NotificationType.None, "None")]
    public void A_badge_names_its_most_telling_type(NotificationType flags, string shown) =>
        Assert.Equal(shown, NotificationsPresenter.TypeName(flags));

    [Fact]
    public void A_badge_follows_every_change_of_its_source_until_its_subscription_ends()
    {
        var source = new StubPlayerModel();
        // The callback below captures this variable, so assigning it changes what the badge gets
        // at its next refresh.
        var counts = (NotificationType.LevelUp, 2);
        var asked = new List<NotificationMask>();
        var view = View(new P("notifications/primary/count", PropertyType.Integer), new P("notifications/primary/type", PropertyType.String));
        // Asks the callback once straight away, which fills the badge, and again at each change of
        // the source.
        var subscription = NotificationsPresenter.Present(source, mask => { asked.Add(mask); return counts; }, view, NotificationMask.PrimaryWeapons,
            "notifications/primary/count", "notifications/primary/type");
        Assert.Equal((2, "LevelUp"), Badge(view));

        counts = (NotificationType.New | NotificationType.LevelUp, 5);
        source.Changed();
        Assert.Equal((5, "New"), Badge(view));

        subscription!.Dispose();
        counts = (NotificationType.None, 0);
        source.Changed();
        // Ending the subscription freezes the badge at its last value; it is not cleared.
        Assert.Equal((5, "New"), Badge(view));
        // The callback must receive the mask given to Present unchanged at each refresh.
        Assert.All(asked, static m => Assert.Equal(NotificationMask.PrimaryWeapons, m));
    }

    [Theory]
    [InlineData(null, "Undefined")]
    [InlineData(0, "Undefined")]
    [InlineData(3, "SecondBattle")]
    [InlineData(5, "Leaderboard")]
    public void The_onboarding_step_is_named_and_follows_the_player(int? step, string name)
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        // Null stands for a player not loaded yet, and 0 for a player at step zero; both are named
        // "Undefined".
        var player = new StubPlayerModel
        {
            Player = step is { } s ? MetaPlayers.ReadOnly(catalog, "ada", MetaPlayers.Bundle(("Onboarding/Step", s))) : null,
        };
        var view = View(new P(OnboardingStepPresenter.StepKey, PropertyType.String));
        using var presenter = (IDisposable)new OnboardingStepPresenter(player, view);
        Assert.Equal(name, Text(view, OnboardingStepPresenter.StepKey));

        // The new player is in place before the change is announced, so the presenter reads step 4
        // when it is told.
        player.Player = MetaPlayers.ReadOnly(catalog, "ada", MetaPlayers.Bundle(("Onboarding/Step", 4)));
        player.Changed();
        Assert.Equal("NewTavernCharacter", Text(view, OnboardingStepPresenter.StepKey));
    }

    [Fact]
    public void The_selection_lock_holds_the_content_holder_until_it_ends()
    {
        var content = new ContentPresenter();
        var view = View(new P(LockedContentPresenter.LockedKey, PropertyType.Boolean));
        // Not held in a using, because ending it while the lock is on is the case under test.
        var presenter = (IDisposable)new LockedContentPresenter(view, content);
        Set(view, LockedContentPresenter.LockedKey, true);
        Assert.True(content.IsLocked);
        Set(view, LockedContentPresenter.LockedKey, false);
        Assert.False(content.IsLocked);

        Set(view, LockedContentPresenter.LockedKey, true);
        // Ending the presenter has to release a lock it still holds, or the content would stay
        // locked with nobody left to unlock it.
        presenter.Dispose();
        Assert.False(content.IsLocked);
        // The switch still changes in the view but no longer reaches the content holder.
        Set(view, LockedContentPresenter.LockedKey, true);
        Assert.False(content.IsLocked);
    }

    [Fact]
    public void The_migration_flag_must_be_in_the_view_and_is_never_written()
    {
        // This view has the popup close event and nothing else, so binding the flag must fail when
        // the presenter is created, not later.
        Assert.Throws<BindingNotFoundException>(() => new MigrationWarningPresenter(View(), new MigrationService()));
        var view = View(new P(MigrationWarningPresenter.VisibleKey, PropertyType.Boolean));
        using var presenter = (IDisposable)new MigrationWarningPresenter(view, new MigrationService());
        // The flag was not set beforehand, so false is simply the value an untouched property has.
        Assert.False(Flag(view, MigrationWarningPresenter.VisibleKey));
    }

    [Fact]
    public void The_language_entry_follows_the_locale_and_opens_the_language_list()
    {
        var languages = new Languages();
        var view = View(new P(LanguagePresenter.SelectedKey, PropertyType.String), new P(LanguagePresenter.ClickKey, PropertyType.Event));
        using var presenter = (IDisposable)new LanguagePresenter(languages, _popups, view);
        Assert.Equal("enUS", Text(view, LanguagePresenter.SelectedKey));

        // The fake sets the new id and then notifies, and the presenter copies it into the view
        // within this call.
        languages.Change("deDE");
        Assert.Equal("deDE", Text(view, LanguagePresenter.SelectedKey));
        view.GetEvent(NameId.Intern(LanguagePresenter.ClickKey), true)!.Dispatch();
        var (popup, priority) = Assert.Single(_popups.Shown);
        Assert.Equal((PopupId.Language, Priority.Default), (popup.Id, priority));
    }

    /// <summary>
    /// The flag given to the presenter picks the first popup: without it the start popup, with it
    /// straight to the categories.
    /// </summary>
    [Theory]
    [InlineData(false, PopupId.SupportStartPopup)]
    [InlineData(true, PopupId.SupportCategories)]
    public void The_help_button_opens_the_start_popup_or_with_the_skip_flag_the_categories(bool skip, PopupId shown)
    {
        var view = View(new P(HelpPresenter.CountKey, PropertyType.Integer), new P(HelpPresenter.PopupKey, PropertyType.Event));
        using var presenter = (IDisposable)new HelpPresenter(_support, _popups, view, skip);
        view.GetEvent(NameId.Intern(HelpPresenter.PopupKey), true)!.Dispatch();

        var (popup, priority) = Assert.Single(_popups.Shown);
        // Help asks for the highest priority, while the survey and the language list use the
        // default.
        Assert.Equal((shown, Priority.Highest), (popup.Id, priority));
    }

    /// <summary>
    /// Only the visibility of the deletion entry varies between tests; the remaining values are
    /// fixed and no test here checks them.
    /// </summary>
    private static ProfileCreationSettings Settings(bool deleteVisible) => new(null, false, TimeSpan.FromDays(7), deleteVisible);

    private static float Timer(IViewModel view) => view.GetFloat(NameId.Intern(ProfileDeleteRequestPresenter.TimerKey), true)!.Value;

    /// <summary>
    /// Reads the two badge keys as one pair, so a test compares count and type together.
    /// </summary>
    private static (int, string?) Badge(IViewModel view) =>
        (view.GetInteger(NameId.Intern("notifications/primary/count"), true)!.Value, Text(view, "notifications/primary/type"));

    /// <summary>
    /// A localization service reduced to its current language and the notice of a change, which is
    /// what the language entry needs.
    /// </summary>
    private sealed class Languages : ReactiveModel, ILocalizationService
    {
        public IReadOnlyList<string> SupportedLanguageIds => ["enUS", "deDE"];

        public string CurrentLanguageId { get; private set; } = "enUS";

        /// <summary>
        /// The id is set before Dispatch, because listeners read it during the call. An id outside
        /// the supported list is accepted as well.
        /// </summary>
        public void Change(string id)
        {
            CurrentLanguageId = id;
            Dispatch();
        }

        /// <summary>
        /// Finds no text for any key and hands the key back, so a test relying on this fake sees
        /// keys instead of wording.
        /// </summary>
        public bool TryLocalize(string key, out string text)
        {
            text = key;
            return false;
        }

        public void ChangeLocale(string locale) => Change(locale);

        public Task Actualize(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;
    }
}
