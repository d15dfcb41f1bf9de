using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>A screen's tabs: a button per tab over a page per tab; the selected-tab key says which page shows.</summary>
public abstract class TabbedView : CodeBuiltView
{
    private readonly Dictionary<string, RectTransform> _pages = [];
    private readonly Dictionary<string, WidgetButton> _tabs = [];

    protected abstract string TabKey { get; }

    protected abstract string[] TabNames { get; }

    public IReadOnlyDictionary<string, WidgetButton> Tabs => _tabs;

    /// <summary>The tab on screen, as the screen names it.</summary>
    public string SelectedTab => Str(Model, TabKey);

    /// <summary>Switches the tab, as a click on its button does.</summary>
    public virtual void Select(string tab)
    {
        if (Model.GetString(NameId.Intern(TabKey), required: false) is IMutableProperty<string?> selected)
        {
            selected.Value = tab;
        }
    }

    /// <summary>The tab buttons in a row centred under the header, captioned by their text keys.</summary>
    protected void TabButtons(RectTransform root, string[] textKeys) => TabRow(root, [.. textKeys.Select(Text)], TabSize, TabsTop);

    // A tabbed screen: its tabs under the top strip, the selected tab's page under them, a line's room apart.
    private static LayoutStyle Style => LayoutStyle.Default;

    protected static Vector2 TabSize => Style.Tab;

    protected static float TabsTop => Style.TopBarInset.Y + Style.TopBarHeight + Style.Padding;

    protected static Vector2 PageSize => Style.TabPage;

    protected static float PageTop => TabsTop + TabSize.Y + (2 * Style.RowHeight) + Style.Gap;

    /// <summary>The tab buttons of <paramref name="size"/> in a row centred <paramref name="top"/> below the screen's top, with those captions.</summary>
    protected void TabRow(RectTransform root, string[] captions, Vector2 size, float top)
    {
        var cells = Layout.Spread("tab", root, TabNames.Length, size, LayoutStyle.Default.Padding, Anchor.Top, new Vector2(0, top));
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = TabNames[i];
            cells[i].SceneObject.Name = "tab/" + tab;
            _tabs[tab] = Button(cells[i], captions[i], Style.ButtonFont, Plain, () => Select(tab));
        }
    }

    /// <summary>One tab's page of <paramref name="size"/>, centred <paramref name="top"/> below the screen's top; only the selected tab's shows.</summary>
    protected RectTransform PageAt(RectTransform root, string name, float top, Vector2 size)
    {
        var page = Layout.At("page " + name, root, Anchor.Top, size, new Vector2(0, top));
        Backing(page, Panel);
        _pages[name] = page;
        return page;
    }

    /// <summary>A list over the viewport the layout placed.</summary>
    protected WidgetList List(RectTransform viewport, string key, Action<RectTransform> buildRow) =>
        WidgetList.Column(viewport, Model, key, viewport.Size.X, buildRow: buildRow);

    /// <summary>Shows the selected tab's page from now on; called once every page is built.</summary>
    protected void WatchTabs() => Watch(Model, ShowTab, (TabKey, T.String));

    protected RectTransform Page(RectTransform root, string name) => PageAt(root, name, PageTop, PageSize);

    private void ShowTab()
    {
        var shown = Array.IndexOf(TabNames, SelectedTab) >= 0 ? SelectedTab : TabNames[0];
        foreach (var (name, page) in _pages)
        {
            page.SceneObject.IsActive = name == shown;
        }

        foreach (var (name, button) in _tabs)
        {
            button.SetColor(name == shown ? Chosen : Plain);
        }

        ShowBadges();
    }

    /// <summary>The tab buttons' captions with their badges.</summary>
    protected virtual void ShowBadges()
    {
    }
}
