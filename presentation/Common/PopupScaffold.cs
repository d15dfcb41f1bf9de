using Playhost;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Popups;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The one frame of every code-built popup: a canvas above the screens, scaled with the window, that takes pointers,
/// holds the popup's view model and draws it as a plate of its <see cref="PlateView.Layout"/>. What a popup shows
/// beyond the plate is a behaviour added to the object returned.
/// </summary>
public static class PopupScaffold
{
    public static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout)
    {
        ArgumentNullException.ThrowIfNull(table);
        var canvas = Widgets.ViewCanvas(name, ViewParts.PopupSortingOrder);
        canvas.SceneObject.AddComponent<ViewModel>().Table = table;
        canvas.SceneObject.AddComponent<PlateView>().Configure(layout);
        return canvas.SceneObject;
    }

    /// <summary>A popup over <paramref name="properties"/> and its close event, with an optional collection of items.</summary>
    public static SceneObject Build(string name, P[] properties, PlateView.Layout layout, (string Id, P[] Element)? list = null)
    {
        P[] all = [.. properties, new P(Popup.CloseKey, PropertyType.Event)];
        return Build(name, list is { } l ? TableJson.BuildWithCollection(all, l.Id, l.Element) : TableJson.Build(all), layout);
    }

    /// <summary>Adds <typeparamref name="T"/> to a built popup and gives the popup back.</summary>
    public static SceneObject With<T>(this SceneObject popup)
        where T : Behaviour, new()
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.AddComponent<T>();
        return popup;
    }
}
