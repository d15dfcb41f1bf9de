using System.Collections;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;
using TQ.NativeServices.Dialog;

namespace Reactive.Applicators;

/// <summary>
/// Shows the native two-button dialog on each dispatch of its show event, with texts read from its bindings at
/// that moment, and fires the positive or the negative event by the answer. One dialog shows at a time: a request
/// made while another is open waits until that one closes, and each is answered. The dialog cannot be closed by a
/// touch outside it. The answer is handled on the frame loop.
/// </summary>
public class NativeDialogApplicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_showEvent")] internal EventBinding? _showEvent;
    [JsonInclude, JsonPropertyName("_title")] internal StringBinding? _title;
    [JsonInclude, JsonPropertyName("_message")] internal StringBinding? _message;
    [JsonInclude, JsonPropertyName("_positiveActionMessage")] internal StringBinding? _positiveActionMessage;
    [JsonInclude, JsonPropertyName("_negativeActionMessage")] internal StringBinding? _negativeActionMessage;
    [JsonInclude, JsonPropertyName("_positiveEvent")] internal EventBinding? _positiveEvent;
    [JsonInclude, JsonPropertyName("_negativeEvent")] internal EventBinding? _negativeEvent;

    // The last dialog asked for, shown or waiting: the next one waits for it.
    private static Coroutine? _lastDialog;

    private Subscription _subscription;

    [JsonIgnore]
    public EventBinding? ShowEvent { get => _showEvent; set => _showEvent = value; }

    [JsonIgnore]
    public StringBinding? Title { get => _title; set => _title = value; }

    [JsonIgnore]
    public StringBinding? Message { get => _message; set => _message = value; }

    [JsonIgnore]
    public StringBinding? PositiveActionMessage { get => _positiveActionMessage; set => _positiveActionMessage = value; }

    [JsonIgnore]
    public StringBinding? NegativeActionMessage { get => _negativeActionMessage; set => _negativeActionMessage = value; }

    [JsonIgnore]
    public EventBinding? PositiveEvent { get => _positiveEvent; set => _positiveEvent = value; }

    [JsonIgnore]
    public EventBinding? NegativeEvent { get => _negativeEvent; set => _negativeEvent = value; }

    public void OnChanged()
    {
        var request = new Request(Text(_title), Text(_message), Text(_positiveActionMessage), Text(_negativeActionMessage),
            _positiveEvent, _negativeEvent);
        var previous = _lastDialog;
        _lastDialog = DetachedRoutines.Start(Show(previous, request));
    }

    protected override void OnEnable() => _subscription.Retain(_showEvent?.BoundEvent, this);

    protected override void OnDisable() => _subscription.Release();

    private static string Text(StringBinding? binding) => binding?.GetValueOrDefault() ?? string.Empty;

    private static IEnumerator Show(Coroutine? previous, Request request)
    {
        while (previous is { IsRunning: true })
        {
            yield return null;
        }

        var answer = NativeDialog.ShowAsync(request.Title, request.Message, request.Positive, request.Negative);
        while (!answer.IsCompleted)
        {
            yield return null;
        }

        if (answer.IsFaulted)
        {
            PlayhostLog.LogException(answer.Exception!.GetBaseException());
            yield break;
        }

        (answer.Result ? request.PositiveEvent : request.NegativeEvent)?.BoundEvent?.Dispatch();
    }

    private sealed record Request(string Title, string Message, string Positive, string Negative, EventBinding? PositiveEvent,
        EventBinding? NegativeEvent);
}
