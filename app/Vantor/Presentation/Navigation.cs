/*
 * Turns view-model events into navigation calls on the screen and scene services. Both extension
 * classes look the event up once, when they bind, and subscribe a handler that runs the service
 * call through `ShowScreenPresenter.Start`. A null service or view model therefore throws to the
 * binding caller, while an exception thrown as a navigation starts goes to the trace. Disposing
 * the subscription cancels no navigation already begun, since the services are given
 * `CancellationToken.None`.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>Shows a screen whenever a view-model event fires; the caller retains the returned subscription.</summary>
public static class ShowScreenPresenter
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(ShowScreenPresenter));

    public static IDisposable ShowScreenOnEvent(this (IScreenService Service, IViewModel ViewModel) context, ScreenId screenId,
        NameId eventName, StyleId styleId, bool saveInHistory) =>
        Bind(context, screenId, eventName, styleId, null, saveInHistory);

    /// <summary>
    /// The data reference is captured at binding, so each firing passes the same object, or null.
    /// </summary>
    public static IDisposable ShowScreenOnEvent(this (IScreenService Service, IViewModel ViewModel) context, ScreenId screenId,
        NameId eventName, StyleId styleId, IScreenData? screenData, bool saveInHistory) =>
        Bind(context, screenId, eventName, styleId, () => screenData, saveInHistory);

    /// <summary>The provider is asked for the screen data each time the event fires.</summary>
    public static IDisposable ShowScreenOnEvent(this (IScreenService Service, IViewModel ViewModel) context, ScreenId screenId,
        NameId eventName, StyleId styleId, Func<IScreenData?> screenDataProvider, bool saveInHistory)
    {
        // Checked here because `Bind` takes a null provider to mean no data and would show the
        // screen without any.
        ArgumentNullException.ThrowIfNull(screenDataProvider);
        return Bind(context, screenId, eventName, styleId, screenDataProvider, saveInHistory);
    }

    private static IDisposable Bind((IScreenService Service, IViewModel ViewModel) context, ScreenId screenId, NameId eventName,
        StyleId styleId, Func<IScreenData?>? data, bool saveInHistory)
    {
        ArgumentNullException.ThrowIfNull(context.Service);
        ArgumentNullException.ThrowIfNull(context.ViewModel);
        var service = context.Service;
        var @event = context.ViewModel.GetEvent(eventName, required: true)!;
        // The provider runs inside the delegate given to `Start`, so its exceptions are caught
        // there too. A null subscription becomes the empty one, giving the caller something to
        // retain either way.
        return @event.Subscribe(() => Start(() => service.ShowScreen(screenId, styleId, data?.Invoke(), CancellationToken.None, saveInHistory)))
            ?? EmptyDisposable.Instance;
    }

    /// <summary>
    /// Takes a delegate rather than a task so that the service call itself happens inside the try.
    /// Nothing waits for the task: an event fired twice starts two navigations.
    /// </summary>
    internal static void Start(Func<Task> start)
    {
        try
        {
            start().Forget(Trace);
        }
        catch (Exception e)
        {
            // A failure before the first await belongs to the navigation, never to the event's raiser.
            Trace.Exception(e);
        }
    }
}

/// <summary>Switches the scene whenever a view-model event fires; the caller retains the returned subscription.</summary>
public static class ScreenPresentationContext
{
    /// <summary>
    /// Failures caught by the shared `Start` are traced under the `ShowScreenPresenter` prefix.
    /// </summary>
    public static IDisposable SwitchSceneOnEvent(this (ISceneService Service, IViewModel ViewModel) context, SceneId sceneId, NameId eventName)
    {
        ArgumentNullException.ThrowIfNull(context.Service);
        ArgumentNullException.ThrowIfNull(context.ViewModel);
        var service = context.Service;
        var @event = context.ViewModel.GetEvent(eventName, required: true)!;
        return @event.Subscribe(() => ShowScreenPresenter.Start(() => service.SwitchScene(sceneId, CancellationToken.None)))
            ?? EmptyDisposable.Instance;
    }
}

/// <summary>
/// Holds no state, so one instance can be retained by many lifetimes and disposed repeatedly.
/// </summary>
internal sealed class EmptyDisposable : IDisposable
{
    public static readonly EmptyDisposable Instance = new();

    public void Dispose()
    {
    }
}
