using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Screens.Content;

/// <summary>The short forms the templates built in code write their view-model tables with, and a screen's canvas over its table.</summary>
public static class TemplateTables
{
    public static P B(string id) => new(id, PropertyType.Boolean);

    public static P I(string id) => new(id, PropertyType.Integer);

    public static P F(string id) => new(id, PropertyType.Float);

    public static P S(string id) => new(id, PropertyType.String);

    public static P E(string id) => new(id, PropertyType.Event);

    // The same over a declared key, so a table names the presenter's own declaration.
    public static P B(NameId id) => new(id.ToString(), PropertyType.Boolean);

    public static P I(NameId id) => new(id.ToString(), PropertyType.Integer);

    public static P F(NameId id) => new(id.ToString(), PropertyType.Float);

    public static P S(NameId id) => new(id.ToString(), PropertyType.String);

    public static P E(NameId id) => new(id.ToString(), PropertyType.Event);

    /// <summary>A screen's canvas: raycast, its view model over the table, the screen and its view.</summary>
    public static SceneObject ScreenCanvas<TScreen, TView>(string name, Table table)
        where TScreen : AbstractScreen, new()
        where TView : Behaviour, new()
    {
        var canvas = Widgets.ViewCanvas(name);
        canvas.SceneObject.AddComponent<ViewModel>().Table = table;
        canvas.SceneObject.AddComponent<TScreen>();
        canvas.SceneObject.AddComponent<TView>();
        return canvas.SceneObject;
    }
}
