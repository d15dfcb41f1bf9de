/*
 * Covers the rating, survey and support popups, mostly by what they send outwards: addresses
 * caught by the recording opener and popups caught by the recording popup service. A test shows a
 * popup over a table of keys, raises a button, steps two frames and then compares the records and
 * the state of the task. Some popups end with their button while others must stay open, so the
 * task check is part of the behaviour under test. The store listing is static and is reset after
 * each test.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Signals;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class SupportPopupsTests : FrameFixture
{
    private readonly ZendeskService _support = new(new SignalDispatcher<ApplicationPausedSignal>());
    private readonly RecordingPopups _popups = new();
    /// <summary>
    /// Collects the addresses the popups try to open; Dispose releases it before the base fixture
    /// goes.
    /// </summary>
    private readonly RecordingOpener _opener = new();

    public override void Dispose()
    {
        // The rating test writes this static pair, so it is emptied here to keep one row's store
        // from reaching another test.
        RateUsPopup.StoreListing = (string.Empty, string.Empty);
        _opener.Dispose();
        base.Dispose();
    }

    private static ViewModel RateUsView() =>
        AccountPopupsTests.View(new P(RateUsPopup.LikeKey, PropertyType.Event), new P(RateUsPopup.DontLikeKey, PropertyType.Event));

    /// <summary>
    /// Contains the help button's count and popup keys as well, because the survey popup carries a
    /// help button of its own.
    /// </summary>
    private static ViewModel SurveyView() => AccountPopupsTests.View(new P(SurveyPopup.TypeKey, PropertyType.String),
        new P(SurveyPopup.ShowKey, PropertyType.Event), new P(HelpPresenter.CountKey, PropertyType.Integer), new P(HelpPresenter.PopupKey, PropertyType.Event));

    /// <summary>
    /// A base address with a trailing slash still gives one slash before the store path. An empty
    /// address or the market scheme opens nothing, but the like is still recorded as true.
    /// </summary>
    [Theory]
    [InlineData(Popup.CloseKey, null, "https://store.example", null)]
    [InlineData(RateUsPopup.LikeKey, true, "https://store.example/", "https://store.example/store/apps/details?id=com.vantor.game")]
    [InlineData(RateUsPopup.DontLikeKey, false, "https://store.example", null)]
    [InlineData(RateUsPopup.LikeKey, true, "", null)]
    [InlineData(RateUsPopup.LikeKey, true, "market://store", null)]
    public void The_rate_us_answer_is_kept_and_only_a_like_opens_a_web_store_page(string key, bool? result, string store, string? opened)
    {
        // The listing is static and has to be set before the like button is raised.
        RateUsPopup.StoreListing = (store, "com.vantor.game");
        var view = RateUsView();
        var popup = new RateUsPopup();
        var show = popup.Show(view, CancellationToken.None);
        AccountPopupsTests.Raise(view, key);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        // The result has three states: true for a like, false for a dislike, and null when the
        // popup was closed without an answer.
        Assert.Equal(result, popup.Result);
        Assert.Equal(opened is null ? [] : [opened], _opener.Opened);
    }

    /// <summary>
    /// In the first row the player id "a+b/c d" is escaped before it enters the template: plus
    /// becomes %2B, slash %2F and the space %20. A template with no placeholder is opened as it
    /// stands. The remaining rows have another scheme or no valid absolute address, so nothing is
    /// opened.
    /// </summary>
    [Theory]
    [InlineData("https://survey.example/s?player={0}", "a+b/c d", "https://survey.example/s?player=a%2Bb%2Fc%20d")]
    [InlineData("http://survey.example/s", "p1", "http://survey.example/s")]
    [InlineData("file:///etc/passwd?{0}", "p1", null)]
    [InlineData("javascript:alert('{0}')", "p1", null)]
    [InlineData("-survey.example/{0}", "p1", null)]
    [InlineData("", "p1", null)]
    public void The_survey_opens_its_escaped_address_only_for_http_and_https_and_stays_open(string template, string player, string? opened)
    {
        // Started before the popup is made, so that the error entry written on the tap is
        // captured.
        using var log = new LogCapture();
        var view = SurveyView();
        var popup = new SurveyPopup(_support, _popups, template, player, SurveyPopupType.Simple);
        var show = popup.Show(view, CancellationToken.None);
        // The view receives the enum member's name as text, so renaming a SurveyPopupType member
        // changes what the view is given.
        Assert.Equal("Simple", view.GetString(NameId.Intern(SurveyPopup.TypeKey), true)!.Value);
        AccountPopupsTests.Raise(view, SurveyPopup.ShowKey);
        Step(2);

        Assert.Equal(opened is null ? [] : [opened], _opener.Opened);
        Assert.False(show.IsCompleted);
        // Every tap is in the error log with the address it asked for, opened or refused.
        Assert.Contains("[TMP] " + popup.Url, log.Errors.Select(LogCapture.Message));
    }

    /// <summary>
    /// The address is formatted in the constructor with the player id as the sole argument. {1}
    /// asks for a second one, so the mistake surfaces as FormatException before anything is shown.
    /// </summary>
    [Fact]
    public void A_survey_template_with_another_placeholder_fails_at_construction() =>
        Assert.Throws<FormatException>(() => new SurveyPopup(_support, _popups, "https://s.example/{1}", "p1", SurveyPopupType.Simple));

    /// <summary>
    /// The survey type chooses where help leads: a Simple survey goes to the support start page, a
    /// RateUs survey straight to the categories.
    /// </summary>
    [Theory]
    [InlineData(SurveyPopupType.Simple, PopupId.SupportStartPopup)]
    [InlineData(SurveyPopupType.RateUs, PopupId.SupportCategories)]
    public void The_surveys_help_button_opens_support_then_closes_the_survey(SurveyPopupType type, PopupId support)
    {
        var view = SurveyView();
        var show = new SurveyPopup(_support, _popups, "https://s.example/{0}", "p1", type).Show(view, CancellationToken.None);
        AccountPopupsTests.Raise(view, HelpPresenter.PopupKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        // Exactly one popup may be requested, and with the highest priority.
        var (popup, priority) = Assert.Single(_popups.Shown);
        Assert.Equal((support, Priority.Highest), (popup.Id, priority));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Support_start_goes_on_to_the_categories_and_a_view_without_reports_offers_none(bool withReports)
    {
        // The second view lacks the reports key. Show must accept that and the categories button
        // must still work, so the binding has to be optional.
        P[] keys = withReports
            ? [new(SupportStartPopup.CategoriesKey, PropertyType.Event), new(SupportStartPopup.ReportsKey, PropertyType.Event)]
            : [new(SupportStartPopup.CategoriesKey, PropertyType.Event)];
        var view = AccountPopupsTests.View(keys);
        var show = new SupportStartPopup(_support, _popups).Show(view, CancellationToken.None);
        AccountPopupsTests.Raise(view, SupportStartPopup.CategoriesKey);
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.IsType<SupportCategoriesPopup>(Assert.Single(_popups.Shown).Popup);
    }

    [Theory]
    [InlineData(true, new[] { "account", "payment", "technical", "gameplay", "report", "feedback" })]
    [InlineData(false, new string[0])]
    public void The_categories_list_holds_the_six_in_order_or_nothing_without_its_collection(bool withList, string[] ids)
    {
        var model = new SceneObject("categories view").AddComponent<ViewModel>();
        P[] close = [new(Popup.CloseKey, PropertyType.Event)];
        // Without the collection the table holds only the close event, which stands for a view
        // that has no place for a category list.
        model.Table = withList
            ? TableJson.BuildTree(close, new TableJson.Collection(SupportCategoriesCollectionPresenter.CategoriesKey,
                [new P(SupportCategoriesCollectionPresenter.IdKey, PropertyType.String), new P(SupportCategoriesCollectionPresenter.ClickKey, PropertyType.Event)]))
            : TableJson.Build(close);
        var show = new SupportCategoriesPopup(_support).Show(model, CancellationToken.None);

        // An exception inside an async Show would be stored in the task and not thrown here, so it
        // has to be checked for explicitly.
        Assert.False(show.IsFaulted);
        // With required set to false a missing collection gives null, which the count below turns
        // into zero entries.
        var list = model.GetCollection(NameId.Intern(SupportCategoriesCollectionPresenter.CategoriesKey), required: false);
        Assert.Equal(ids, Enumerable.Range(0, list?.Length ?? 0)
            .Select(i => list!.GetItem(i).GetString(NameId.Intern(SupportCategoriesCollectionPresenter.IdKey), true)!.Value));
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_desktop_a_category_tap_says_in_the_popup_why_no_form_opens(bool withNotice)
    {
        // A precondition of the test: the notice is expected only where no support windows exist.
        Assert.False(ZendeskService.HasDeskWindows);
        var model = new SceneObject("categories view").AddComponent<ViewModel>();
        P[] own = withNotice
            ? [new(Popup.CloseKey, PropertyType.Event), new(SupportCategoriesCollectionPresenter.NoticeKey, PropertyType.String)]
            : [new(Popup.CloseKey, PropertyType.Event)];
        model.Table = TableJson.BuildTree(own, new TableJson.Collection(SupportCategoriesCollectionPresenter.CategoriesKey,
            [new P(SupportCategoriesCollectionPresenter.IdKey, PropertyType.String), new P(SupportCategoriesCollectionPresenter.ClickKey, PropertyType.Event)]));
        var show = new SupportCategoriesPopup(_support).Show(model, CancellationToken.None);
        // Null when the view has no notice property and empty when it has one; either way nothing
        // is said before a tap.
        var notice = model.GetString(NameId.Intern(SupportCategoriesCollectionPresenter.NoticeKey), required: false);
        Assert.True(string.IsNullOrEmpty(notice?.Value));

        var list = model.GetCollection(NameId.Intern(SupportCategoriesCollectionPresenter.CategoriesKey), required: true)!;
        // Entry 1 is "payment" in the order checked by the test above.
        list.GetItem(1).GetEvent(NameId.Intern(SupportCategoriesCollectionPresenter.ClickKey), required: true)!.Dispatch();
        Step(2);

        // The popup stays for another category, and says why none opens.
        Assert.False(show.IsCompleted);
        // Without a notice property the tap must still be harmless; there is then no text to read,
        // so null is expected.
        Assert.Equal(withNotice ? SupportCategoriesCollectionPresenter.NoFormText : null, notice?.Value);
    }
}
