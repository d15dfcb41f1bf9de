/*
 * Stands in for the popup and screen services: a show call is recorded in a list for the test to
 * read and returns a completed task, with nothing displayed. A question popup is also settled
 * inside that call, so its answer is there before the caller goes on. Members that throw
 * NotSupportedException make an unexpected use loud.
 */
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Services;

namespace Meta.Tests.Squads;

/// <summary>Answers every asking popup with <see cref="Answer"/> as it is shown, unless its token already ended.</summary>
internal sealed class AnsweringPopups : IPopupService
{
    public bool Answer { get; set; }

    /// <summary>
    /// Changes only when set from outside: ShowPopup does not touch it, so a popup in Shown need
    /// not be the actual one.
    /// </summary>
    public PopupId Actual { get; set; } = PopupId.Undefined;

    public List<PopupId> Shown { get; } = [];

    public List<string> Lines { get; } = [];

    public Priority HighestPriority => Priority.Default;

    public PopupId ActualPopup => Actual;

    public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
    {
        Shown.Add(popup.Id);
        if (popup is MetaLeastQuestionPopup question)
        {
            // Recorded before the token is checked, so a question whose token has ended still
            // leaves its line here, though it gets no answer.
            Lines.Add(question.Line);
            if (!token.IsCancellationRequested)
            {
                question.SetResolution(Answer);
            }
        }

        return Task.CompletedTask;
    }

    public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

    public void ClearAllPopups() => throw new NotSupportedException();

    public void SaveHistory() => throw new NotSupportedException();

    public void RestoreHistory(CancellationToken token) => throw new NotSupportedException();

    public void ClearHistory() => throw new NotSupportedException();
}

internal sealed class Screens : IScreenService
{
    public ScreenId ActualScreen { get; set; } = ScreenId.Default;

    public List<ScreenId> Shown { get; } = [];

    public IScreen? CurrentScreen => null;

    public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
    {
        Shown.Add(id);
        return Task.CompletedTask;
    }

    public Task WaitForClose(ScreenId id, CancellationToken token) => throw new NotSupportedException();

    public Task WaitForShow(ScreenId id, CancellationToken token) => throw new NotSupportedException();
}
