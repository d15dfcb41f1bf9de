/*
 * Fills the view's button list with the supported languages and waits for the popup to close. Show
 * sizes the list to the supported count, then places the languages in two passes: those named in
 * LanguagesOrder, then the rest in the service's order. Fill binds one button, whose click changes
 * the locale if needed and closes the popup.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The languages the game offers, the preferred ones first; choosing one switches to it and closes.</summary>
public sealed class LanguagePopup : Popup
{
    public const string ButtonsKey = "collection/buttons";
    public const string IdKey = "button/id";
    public const string SelectedKey = "button/is-selected";
    public const string ClickKey = "button/on-click";

    private static readonly string[] LanguagesOrder = ["enUS"];

    private readonly ILocalizationService _localizationService;
    /// <summary>
    /// Indexes in the supported list that the first pass has placed; the second pass skips them, so
    /// no language gets two buttons.
    /// </summary>
    private readonly List<int> _processedIndexes = [];

    public LanguagePopup(ILocalizationService localizationService)
        : base(PopupId.Language) =>
        _localizationService = localizationService ?? throw new ArgumentNullException(nameof(localizationService));

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var supported = _localizationService.SupportedLanguageIds;
        var current = _localizationService.CurrentLanguageId;
        var buttons = viewModel.GetMutableCollection(NameId.Intern(ButtonsKey), required: true)!;
        _processedIndexes.Clear();
        buttons.Remove(0, buttons.Length);
        buttons.Insert(0, supported.Count);
        // The next free button, shared by both passes. With "deDE", "enUS" supported, the first
        // pass puts "enUS" in button 0 and records index 1, and the second puts "deDE" in button
        // 1.
        var next = 0;
        foreach (var id in LanguagesOrder)
        {
            var at = IndexOf(supported, id);
            // A preferred language the game does not support takes no button.
            if (at >= 0)
            {
                Fill(buttons.GetItem(next++), id, current);
                _processedIndexes.Add(at);
            }
        }

        for (var i = 0; i < supported.Count; i++)
        {
            if (!_processedIndexes.Contains(i))
            {
                Fill(buttons.GetItem(next++), supported[i], current);
            }
        }

        buttons.Notify();
        return WaitForClose(viewModel, token);
    }

    private static int IndexOf(IReadOnlyList<string> list, string id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], id, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private void Fill(IViewModel button, string id, string current)
    {
        button.GetString(NameId.Intern(IdKey), required: true)!.Value = id;
        button.GetBoolean(NameId.Intern(SelectedKey), required: true)!.Value = string.Equals(id, current, StringComparison.Ordinal);
        Lifetime.Retain(button.GetEvent(NameId.Intern(ClickKey), required: true)!.Subscribe(() =>
        {
            // Compared with the language current at the click, not the one read in Show; choosing
            // the current one only closes.
            if (!string.Equals(id, _localizationService.CurrentLanguageId, StringComparison.Ordinal))
            {
                _localizationService.ChangeLocale(id);
            }

            Close();
        }));
    }
}
