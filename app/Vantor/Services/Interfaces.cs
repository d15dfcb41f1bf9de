using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Services;

/// <summary>The door to built-in assets by address and to the engine's scenes; a missing asset is an empty result.</summary>
public interface IResourceService
{
    Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject;

    Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token);

    void LoadSceneSync(string sceneName, LoadSceneMode mode);

    Task UnloadScene(SceneHandle scene);

    Task UnloadUnused();
}

/// <summary>Texts in the player's language; subscribers hear when the language changes.</summary>
public interface ILocalizationService : IReactive
{
    bool TryLocalize(string key, out string text);

    void ChangeLocale(string locale);

    /// <summary>Loads the localisation manifest the player's catalog names, if any.</summary>
    Task Actualize(ISatchelDefinitionCatalog catalog);

    IReadOnlyList<string> SupportedLanguageIds { get; }

    string CurrentLanguageId { get; }
}

/// <summary>A popup: an id, a style and a show that lasts as long as the popup is open.</summary>
public interface IPopup
{
    PopupId Id { get; }

    StyleId StyleId => StyleId.Default;

    Task Show(IViewModel viewModel, CancellationToken token);
}

public interface IPopupService
{
    Priority HighestPriority { get; }

    PopupId ActualPopup { get; }

    Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup;

    Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token);

    Task ShowPopup(PopupId popupId, Priority priority, CancellationToken token) =>
        ShowPopup(popupId, StyleId.Default, priority, token);

    void ClearAllPopups();

    void SaveHistory();

    void RestoreHistory(CancellationToken token);

    void ClearHistory();
}

public interface ISceneService
{
    /// <summary>The scene of the last switch; unknown before the first.</summary>
    SceneId ActualScene { get; }

    /// <summary>Unless the token is cancelled, loads the scene mapped to the id in place of the current one.</summary>
    Task SwitchScene(SceneId id, CancellationToken token);

    /// <summary>Switches to the scene at once.</summary>
    void SwitchSceneSync(SceneId id);
}

/// <summary>Marks data handed to a screen.</summary>
public interface IScreenData
{
}

public interface IScreen
{
    IScreenData? ScreenData { get; }

    /// <summary>True blocks the screen's input, false unblocks it.</summary>
    void Lock(bool locked);

    /// <summary>Hides the screen and ends it.</summary>
    void Detach();
}

public interface IScreenService
{
    ScreenId ActualScreen { get; }

    IScreen? CurrentScreen { get; }

    Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true);

    Task ShowScreen(ScreenId id, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
        ShowScreen(id, StyleId.Default, screenData, token, saveInHistory);

    Task ShowScreen(ScreenId id, StyleId styleId, CancellationToken token, bool saveInHistory = true) =>
        ShowScreen(id, styleId, null, token, saveInHistory);

    Task ShowScreen(ScreenId id, CancellationToken token, bool saveInHistory = true) =>
        ShowScreen(id, StyleId.Default, null, token, saveInHistory);

    /// <summary>Ends once another screen than <paramref name="id"/> has been fully shown.</summary>
    Task WaitForClose(ScreenId id, CancellationToken token);

    /// <summary>Ends once <paramref name="id"/> is the actual screen.</summary>
    Task WaitForShow(ScreenId id, CancellationToken token);
}
