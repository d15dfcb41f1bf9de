using System.Globalization;
using Deduz;
using Playhost;
using Vantor.Model;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Analytics;

/// <summary>
/// Reports what the player does in the interface ("button_tap" for buttons and sliders), but only for players whom
/// the experiment "ui-analytics" puts into group A or into no group. The current screen and popup names are kept
/// for the whole run (the current host), tracked or not: the payment funnels read the screen name too. Main thread.
/// </summary>
public sealed class UiAnalyticsService : SyncStorey
{
    public const float Tolerance = 0.01f;
    public const string UiButtonEventName = "button_tap";
    public const string ScreenNameKey = "screen_name";
    public const string ButtonNameKey = "button_name";
    public const string ActionKey = "action";
    public const string NotificationKey = "notification";
    public const string ResultKey = "result";
    public const string UiAnalyticsExperiment = "ui-analytics";

    private readonly IClientAnalytics _clientAnalytics;
    private readonly bool _needToTrack;

    /// <summary>Reads the player's experiment group once, here: a later enrolment counts from the next start.</summary>
    public UiAnalyticsService(IClientAnalytics clientAnalytics, IPlayerModel playerModel)
    {
        _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
        ArgumentNullException.ThrowIfNull(playerModel);
        var experiments = playerModel.Player?.Experiments ?? ExperimentsSnapshot.Empty;
        _needToTrack = experiments.GetExperimentGroup(new ExperimentId(UiAnalyticsExperiment)).GetOrElse(ExperimentGroup.A) == ExperimentGroup.A;
    }

    /// <summary>The screen last announced; none before the first.</summary>
    public static string? CurrentStringName => Names.Current.Screen;

    public bool NeedToTrack => _needToTrack;

    public void SetScreenName(string? screenName) => Names.Current.Screen = screenName;

    public void ShowPopupName(string? popupName)
    {
        var names = Names.Current;
        names.Popup = popupName;
        names.IsPopupShown = true;
    }

    /// <summary>Only one popup is remembered: closing any popup forgets it.</summary>
    public void ClosePopupName()
    {
        var names = Names.Current;
        names.IsPopupShown = false;
        names.Popup = string.Empty;
    }

    /// <summary>The open popup's name while one is open, otherwise the current screen's.</summary>
    public string? GetName()
    {
        var names = Names.Current;
        return names.IsPopupShown ? names.Popup : names.Screen;
    }

    public void ButtonTap(string? buttonName, string action, string? notification) =>
        SendEvent(UiButtonEventName, GetName(), buttonName, action, notification, null);

    /// <summary>The value goes as text with two decimals in the invariant culture.</summary>
    public void Slider(string? sliderName, string action, float value) =>
        SendEvent(UiButtonEventName, GetName(), sliderName, action, null, value.ToString("F", CultureInfo.InvariantCulture));

    /// <summary>Each parameter is left out when it is none, empty or white space.</summary>
    public void SendEvent(string eventName, string? screenName, string? buttonName, string? action, string? notification, string? result)
    {
        if (!_needToTrack)
        {
            return;
        }

        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        AddPresent(parameters, ScreenNameKey, screenName);
        AddPresent(parameters, ButtonNameKey, buttonName);
        AddPresent(parameters, ActionKey, action);
        AddPresent(parameters, NotificationKey, notification);
        AddPresent(parameters, ResultKey, result);
        _clientAnalytics.TrackEvent(eventName, parameters, false);
    }

    private static void AddPresent(Dictionary<string, object?> parameters, string key, string? value)
    {
        if (!string.IsNullOrWhiteSpace(value))
        {
            parameters.Add(key, value);
        }
    }

    /// <summary>The run's current screen and popup names.</summary>
    private sealed class Names
    {
        public string? Screen;
        public string? Popup;
        public bool IsPopupShown;

        public static Names Current => Host.Current.Service(static () => new Names());
    }
}
