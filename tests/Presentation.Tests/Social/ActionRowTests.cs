/*
 * Builds a list column over a three-item collection, presses buttons on its rows and checks which
 * items' events fire. The test fills the view model, creates the list with GoRow as the row type,
 * runs a few host frames and then clicks. The canvas kept in _made is destroyed before the host is
 * disposed.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Screens.Content;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Social;

/// <summary>The buttons of list rows: the list clones its template row, and each clone's button acts on its own item.</summary>
public sealed class ActionRowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly List<SceneObject> _made = [];

    public void Dispose()
    {
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        _host.Dispose();
    }

    [Fact]
    public void A_rows_button_fires_the_event_of_the_item_on_that_row()
    {
        var canvas = Canvas.Create("rows");
        _made.Add(canvas.SceneObject);
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        model.Table = TableJson.BuildWithCollection([], "items",
            [new P("name", PropertyType.String), new P("go", PropertyType.Event), new P(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight)]);
        var items = model.GetMutableCollection(NameId.Intern("items"), required: true)!;
        items.Insert(0, 3);
        var fired = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop's closures share its variable, so subscribing with i itself would add 3
            // whichever row was pressed.
            var index = i;
            items.GetItem(i).GetString(NameId.Intern("name"), required: true)!.Value = "row " + i;
            items.GetItem(i).GetEvent(NameId.Intern("go"), required: true)!.Subscribe(() => fired.Add(index));
        }

        var list = WidgetList.Column(Widgets.Place("list", canvas.SceneObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400)),
            model, "items", 600, buildRow: ActionRow.BuildActionRow<GoRow>);
        // Notified once the items are filled and the list is listening; the frames that follow let
        // it bring up its rows.
        items.Notify();
        for (var i = 0; i < 3; i++)
        {
            HostFrame.Run(0.02f);
        }

        var rows = list.Shown.ToArray();
        Assert.Equal(3, rows.Length);
        // Pressed out of order and skipping row 1, so buttons all bound to one item, or bound in
        // reverse, could not give [2, 0].
        foreach (var row in new[] { 2, 0 })
        {
            rows[row].SceneObject.Transform.Find("plate")!.Find("go")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        }

        Assert.Equal([2, 0], fired);
    }

    private sealed class GoRow : ActionRow
    {
        protected override string? ClickKey => null;

        protected override (string Key, PropertyType Type)[] Keys => [("name", PropertyType.String)];

        /// <summary>
        /// The test finds the button by the name "go" under "plate", and the item's event has the
        /// key "go" too; renaming either means changing the test.
        /// </summary>
        protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions => [Fire("go", "loc_friends_invite", "go")];

        protected override string Describe(IViewModel item) => Str(item, "name");
    }
}
