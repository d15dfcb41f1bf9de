/*
 * Test doubles for the popup and screen services that the chest and reward handlers call. Both
 * record requests in order so that tests can inspect them afterwards. The popup double can also
 * keep a popup's task pending, which lets a test see whether a handler waits for it, and the
 * screen double can be told to fail.
 */
using Vantor.Definitions;
using Vantor.Services;

namespace Meta.Tests.ShopModels;

/// <summary>
/// A popup service that records each popup with its priority and token. While <see cref="HoldOpen"/> is set a popup
/// stays shown until <see cref="CloseLast"/>; otherwise it closes at once.
/// </summary>
internal sealed class ChestFlowPopups : IPopupService
{
    /// <summary>
    /// Tasks of popups still held open, oldest first. Popups shown without HoldOpen never enter it.
    /// </summary>
    private readonly List<TaskCompletionSource> _open = [];

    public List<(IPopup Popup, Priority Priority, CancellationToken Token)> Shown { get; } = [];

    public bool HoldOpen { get; set; }

    /// <summary>
    /// Set by the test alone; showing a popup does not raise it.
    /// </summary>
    public Priority HighestPriority { get; set; } = Priority.Lowest;

    /// <summary>
    /// The popup shown last, even after it closed, because closing removes nothing from Shown.
    /// </summary>
    public PopupId ActualPopup => Shown.Count == 0 ? PopupId.Undefined : Shown[^1].Popup.Id;

    public PopupId[] Ids => [.. Shown.Select(static s => s.Popup.Id)];

    public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
    {
        Shown.Add((popup, priority, token));
        if (!HoldOpen)
        {
            return Task.CompletedTask;
        }

        // With asynchronous continuations, the code awaiting the popup does not run inside
        // CloseLast.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _open.Add(closed);
        return closed.Task;
    }

    public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) =>
        throw new NotSupportedException("The chest flows show popup objects, never popups by id.");

    public void CloseLast()
    {
        // Needs a held popup: with none open the index throws. Closing goes from the newest to the
        // oldest.
        var last = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        last.SetResult();
    }

    public void ClearAllPopups()
    {
    }

    public void SaveHistory()
    {
    }

    public void RestoreHistory(CancellationToken token)
    {
    }

    public void ClearHistory()
    {
    }
}

/// <summary>A screen service that records each request; a set failure fails the next requests.</summary>
internal sealed class ChestFlowScreens : IScreenService
{
    public List<(ScreenId Id, IScreenData? Data, CancellationToken Token, bool SaveInHistory)> Requests { get; } = [];

    public Exception? Failure { get; set; }

    public ScreenId[] Ids => [.. Requests.Select(static r => r.Id)];

    public ScreenId ActualScreen => Requests.Count == 0 ? ScreenId.Default : Requests[^1].Id;

    public IScreen? CurrentScreen => null;

    public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
    {
        // Checked before recording, so a failed request leaves no entry. The failure travels in
        // the task instead of being thrown at the call, and it stays in force until cleared.
        if (Failure is { } failure)
        {
            return Task.FromException(failure);
        }

        Requests.Add((id, screenData, token, saveInHistory));
        return Task.CompletedTask;
    }

    public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

    public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
}
