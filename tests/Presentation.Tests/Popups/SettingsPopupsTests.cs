/*
 * Drives the language and settings popups through view models, with no real screen behind them. A
 * test builds a table of the keys the popup binds, calls Show, raises events by key, steps a few
 * frames, and then reads the returned task or what the fakes recorded. Show has to come before any
 * event, because it connects the popup to the view. The popup recorder and the scripted meta
 * service are instance fields, and xUnit creates the class anew for each test, so recorded calls
 * do not carry over.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Signals;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

// Preferences of its own: the page's sound switches need a mounted sound service.
public sealed class SettingsPopupsTests : Settings.SettingsFixture
{
    /// <summary>
    /// A fixed clock keeps the deletion tests independent of the machine's time; the pending
    /// deletion date is counted from it.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly RecordingPopups _popups = new();
    private readonly ScriptedMeta _meta = new();

    /// <summary>
    /// The first row shows that the leading language is not the current one: enUS moves to the
    /// front although frFR is selected, and deDE and frFR keep their order. Without enUS in the
    /// list the supported order stands unchanged.
    /// </summary>
    public static TheoryData<string[], string, string[], bool[]> Orders => new()
    {
        // Supported languages, the current one, the buttons in order, their selected flags.
        { ["deDE", "enUS", "frFR"], "frFR", ["enUS", "deDE", "frFR"], [false, false, true] },
        { ["deDE", "frFR"], "deDE", ["deDE", "frFR"], [true, false] },
        { ["enUS"], "enUS", ["enUS"], [true] },
    };

    /// <summary>
    /// Each button entry needs its id, its selected flag and a click event, because the tests find
    /// the buttons by position and read or fire these keys.
    /// </summary>
    private static ViewModel LanguageView()
    {
        var model = new SceneObject("language view").AddComponent<ViewModel>();
        model.Table = TableJson.BuildTree([new P(Popup.CloseKey, PropertyType.Event)], new TableJson.Collection(LanguagePopup.ButtonsKey,
            [new P(LanguagePopup.IdKey, PropertyType.String), new P(LanguagePopup.SelectedKey, PropertyType.Boolean), new P(LanguagePopup.ClickKey, PropertyType.Event)]));
        return model;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_preferred_language_comes_first_then_the_supported_order(string[] supported, string current, string[] ids, bool[] selected)
    {
        var view = LanguageView();
        // The task is dropped because the buttons are read straight after Show, with no frame
        // stepped; the popup must fill them before it first waits.
        _ = new LanguagePopup(new Languages(supported, current)).Show(view, CancellationToken.None);
        var buttons = view.GetCollection(NameId.Intern(LanguagePopup.ButtonsKey), true)!;

        Assert.Equal(ids, Enumerable.Range(0, buttons.Length).Select(i => buttons.GetItem(i).GetString(NameId.Intern(LanguagePopup.IdKey), true)!.Value));
        Assert.Equal(selected, Enumerable.Range(0, buttons.Length).Select(i => buttons.GetItem(i).GetBoolean(NameId.Intern(LanguagePopup.SelectedKey), true)!.Value));
    }

    /// <summary>
    /// Indices follow the displayed order. Button 0 is enUS, already current, so ChangeLocale is
    /// not called; button 1 is deDE and gives exactly one call. The popup closes in both rows.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "deDE" })]
    public void Choosing_a_language_closes_and_changes_only_another_one(int button, string[] changes)
    {
        var languages = new Languages(["enUS", "deDE"], "enUS");
        var view = LanguageView();
        var show = new LanguagePopup(languages).Show(view, CancellationToken.None);
        view.GetCollection(NameId.Intern(LanguagePopup.ButtonsKey), true)!.GetItem(button).GetEvent(NameId.Intern(LanguagePopup.ClickKey), true)!.Dispatch();
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(changes, languages.Changes);
    }

    [Fact]
    public void Settings_open_the_licences_above_themselves_and_end_their_presenters_when_closed()
    {
        var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "ada") };
        // The same clock instance goes to the deletion model and to the popup, so both measure a
        // request against one time.
        var time = new SetTime(Now);
        var deletion = new ProfileDeletionModel(_meta, player, time);
        var popup = new SettingsPopup(player, MountSound(), new ZendeskService(new SignalDispatcher<ApplicationPausedSignal>()),
            _popups, new HapticService(), new ZunoWrapper(isDebug: true), time, new DidomiWrapper(), deletion);
        var view = Settings.SettingsFixture.View(Settings.SettingsFixture.SettingsKeys());
        var show = popup.Show(view, CancellationToken.None);

        AccountPopupsTests.Raise(view, SettingsPopup.LicensesKey);
        AccountPopupsTests.Raise(view, ProfileDeleteRequestPresenter.ShowKey);
        Step(2);
        // Both buttons open their popup on top: the settings task is still pending after two of
        // them were raised.
        Assert.False(show.IsCompleted);
        Assert.Equal([(PopupId.Licenses, Priority.Default), (PopupId.DeleteProfile, Priority.Default)], _popups.Shown.Select(static s => (s.Popup.Id, s.Priority)));

        AccountPopupsTests.Raise(view, Popup.CloseKey);
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        // Raising the key once more after the close shows that the deletion presenter has let go
        // of the view; a live subscription would make the count 3.
        AccountPopupsTests.Raise(view, ProfileDeleteRequestPresenter.ShowKey);
        Step();
        Assert.Equal(2, _popups.Shown.Count);
    }

    [Fact]
    public void The_settings_deletion_button_cancels_a_pending_request_without_a_popup()
    {
        // A deletion date three days after the clock makes the request pending, which sends the
        // button to the cancel path instead of the popup.
        _meta.WillBeDeletedAt = (Now + TimeSpan.FromDays(3)).UtcDateTime;
        var time = new SetTime(Now);
        var deletion = new ProfileDeletionModel(_meta, new StubPlayerModel(), time);
        var view = AccountPopupsTests.View(Settings.SettingsFixture.DeletionKeys());
        // Held only for its subscription to the view; the using declaration ends that when the
        // test returns.
        using var presenter = (IDisposable)new ProfileDeleteRequestPresenter(view, _popups, deletion, default, time);

        AccountPopupsTests.Raise(view, ProfileDeleteRequestPresenter.ShowKey);
        Step(2);
        Assert.Equal(1, _meta.Cancels);
        Assert.Empty(_popups.Shown);
    }

    /// <summary>
    /// Records a requested locale without moving CurrentLanguageId, so a test sees the request
    /// itself and the selection stays as constructed.
    /// </summary>
    private sealed class Languages(string[] supported, string current) : ILocalizationService
    {
        public List<string> Changes { get; } = [];

        public IReadOnlyList<string> SupportedLanguageIds => supported;

        public string CurrentLanguageId => current;

        public bool TryLocalize(string key, out string text)
        {
            text = key;
            return false;
        }

        public void ChangeLocale(string locale) => Changes.Add(locale);

        public Task Actualize(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
