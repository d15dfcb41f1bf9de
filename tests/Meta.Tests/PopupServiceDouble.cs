using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Services;

namespace Meta.Tests;

/// <summary>A popup service that shows nothing; a test overrides the typed show to record what it needs.</summary>
internal abstract class PopupServiceDouble : IPopupService
{
    public Priority HighestPriority => Priority.Lowest;

    public PopupId ActualPopup => PopupId.Undefined;

    public abstract Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup;

    public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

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
