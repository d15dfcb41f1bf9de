/*
 * Checks how CharacterAbilitiesPresenter writes a trigger and its actions into a view model: the
 * trigger goes to string properties of the model itself, the actions become items of its
 * collection. A test builds the model with Model, passes entries made by Data to Fill, and
 * compares the line that Shown reads back through the same property keys. Counter subscribes to
 * the collection where the number of notifications matters. xUnit makes an instance for each test,
 * so each has its own host.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Utility;
using Vantor.Battle.Utility;
using Vantor.Screens.Satchel;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests;

public class CharacterAbilitiesPresenterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Properties are looked up by id and type together, so both have to match what the presenter
    /// asks for; the last test shows the error when one is missing.
    /// </summary>
    private static readonly P[] Trigger =
    [
        new("character-info/trigger/type", PropertyType.String), new("character-info/trigger/value", PropertyType.String),
        new("character-info/trigger/stat-id", PropertyType.String),
    ];

    /// <summary>
    /// The properties of one list item. Only the charges are a number; value and chance are text,
    /// which lets them hold "1.5" or "50%".
    /// </summary>
    private static readonly P[] Ability =
    [
        new("ability/type", PropertyType.String), new("ability/value", PropertyType.String),
        new("ability/stat-id", PropertyType.String), new("ability/charges", PropertyType.Integer),
        new("ability/chance", PropertyType.String),
    ];

    /// <summary>
    /// Without abilities the table has the trigger's properties and no collection. Passing other
    /// item properties lets a test leave one out.
    /// </summary>
    private static ViewModel Model(bool withAbilities = true, P[]? ability = null)
    {
        var model = new SceneObject("character").AddComponent<ViewModel>();
        model.Table = withAbilities
            ? TableJson.BuildTree(Trigger, new TableJson.Collection("character-info/abilities", ability ?? Ability))
            : TableJson.Build(Trigger);
        return model;
    }

    /// <summary>
    /// Only for a model built with the list: the null-forgiving mark checks nothing at run time.
    /// </summary>
    private static IMutableCollection Abilities(IViewModel model) =>
        (IMutableCollection)model.LookupProperty(new PropertyKey("character-info/abilities", PropertyType.Collection))!;

    private static string Text(IViewModel model, string key) =>
        ((IProperty<string>)model.LookupProperty(new PropertyKey(key, PropertyType.String))!).Value;

    /// <summary>
    /// Puts the whole content in one line, as in "OnHit/3/health [Heal:5:health:2:50%]": type,
    /// value and stat of the trigger, then type, value, stat, charges and chance of each item.
    /// Empty texts leave their separators standing, so a bare trigger reads "OnStart// [...]".
    /// </summary>
    private static string Shown(IViewModel model)
    {
        var abilities = Abilities(model);
        var items = Enumerable.Range(0, abilities.Length).Select(i => abilities.GetItem(i)).Select(item =>
            $"{Text(item, "ability/type")}:{Text(item, "ability/value")}:{Text(item, "ability/stat-id")}:"
            + $"{((IProperty<int>)item.LookupProperty(new PropertyKey("ability/charges", PropertyType.Integer))!).Value}:{Text(item, "ability/chance")}");
        return $"{Text(model, "character-info/trigger/type")}/{Text(model, "character-info/trigger/value")}/"
            + $"{Text(model, "character-info/trigger/stat-id")} [{string.Join(", ", items)}]";
    }

    /// <summary>
    /// Triggers must differ, since ToDictionary throws on a duplicate key. A dictionary that has
    /// only been added to enumerates in the order of its entries, which is what "first" means in
    /// these tests.
    /// </summary>
    private static Dictionary<TriggerInfoTuple, List<ActionInfoTuple>> Data(params (TriggerInfoTuple Trigger, ActionInfoTuple[] Actions)[] entries) =>
        entries.ToDictionary(static e => e.Trigger, static e => e.Actions.ToList());

    /// <summary>
    /// Counts calls, so a list that notified once per item instead of once per fill would show up
    /// as a higher number.
    /// </summary>
    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    [Fact]
    public void The_first_named_trigger_is_shown_with_its_actions_in_order()
    {
        var model = Model();
        var notified = new Counter();
        // Subscribed before the presenter exists, so the count would also include a notification
        // from its constructor.
        using var subscription = Abilities(model).Subscribe(notified);
        using var presenter = new CharacterAbilitiesPresenter(model);

        // The unnamed trigger comes first and is passed over, OnHit is taken, and the later
        // OnStart is ignored. Two actions still make one notification.
        presenter.Fill(Data(
            (TriggerInfoTuple.Empty, [new("IgnoreArmor", "", "", 0, "")]),
            (new("OnHit", "3", "health"), [new("Heal", "5", "health", 2, "50%"), new("Armor", "1.5", "armor", 0, "")]),
            (new("OnStart", "", ""), [new("Mana", "1", "mana", 0, "")])));

        Assert.Equal("OnHit/3/health [Heal:5:health:2:50%, Armor:1.5:armor:0:]", Shown(model));
        Assert.Equal(1, notified.Count);

        // A later fill replaces the list rather than adding to it.
        presenter.Fill(Data((new("OnStart", "", ""), [new("Mana", "1", "mana", 0, "")])));
        Assert.Equal("OnStart// [Mana:1:mana:0:]", Shown(model));
        Assert.Equal(2, notified.Count);
    }

    [Fact]
    public void Data_without_a_named_trigger_leaves_the_previous_content()
    {
        var model = Model();
        using var presenter = new CharacterAbilitiesPresenter(model);
        presenter.Fill(Data((new("OnHit", "3", "health"), [new("Heal", "5", "health", 2, "")])));
        var before = Shown(model);

        presenter.Fill(Data());
        // The second entry has a value and a stat but a null type: the type alone decides whether
        // a trigger counts as named.
        presenter.Fill(Data((TriggerInfoTuple.Empty, [new("IgnoreArmor", "", "", 0, "")]), (new(null!, "1", "x"), [])));

        Assert.Equal(before, Shown(model));
    }

    [Fact]
    public void Disposing_empties_the_list_once_and_notifies()
    {
        var model = Model();
        var presenter = new CharacterAbilitiesPresenter(model);
        presenter.Fill(Data((new("OnHit", "", ""), [new("Heal", "5", "health", 0, "")])));
        presenter.Fill(Data((new("OnHit", "", ""), [new("Heal", "6", "health", 0, "")])));
        // Subscribed only after both fills, so the one notification asserted below belongs to
        // Dispose.
        var notified = new Counter();
        using var subscription = Abilities(model).Subscribe(notified);

        presenter.Dispose();

        Assert.Equal(0, Abilities(model).Length);
        Assert.Equal(1, notified.Count);
    }

    [Fact]
    public void A_view_without_the_list_shows_the_trigger_and_missing_keys_fail_by_name()
    {
        var bare = Model(withAbilities: false);
        using (var presenter = new CharacterAbilitiesPresenter(bare))
        {
            // The action has no list to go to and is left out without an error, while the trigger
            // is still written.
            presenter.Fill(Data((new("OnHit", "3", "health"), [new("Heal", "5", "health", 0, "")])));
            Assert.Equal("OnHit", Text(bare, "character-info/trigger/type"));
        }

        var noTrigger = new SceneObject("empty").AddComponent<ViewModel>();
        noTrigger.Table = TableJson.Build(new P("other", PropertyType.String));
        using var failing = new CharacterAbilitiesPresenter(noTrigger);
        // The action list is empty, so the error can only come from the trigger's own properties.
        var error = Assert.Throws<InvalidOperationException>(() => failing.Fill(Data((new("OnHit", "", ""), []))));
        Assert.Equal("Unable to resolve property character-info/trigger/type of type String", error.Message);

        // Drops one property from the items and keeps the trigger complete, so Fill gets as far as
        // the action before it fails.
        var noCharges = Model(ability: [.. Ability.Where(static p => p.Id != "ability/charges")]);
        using var partial = new CharacterAbilitiesPresenter(noCharges);
        error = Assert.Throws<InvalidOperationException>(() => partial.Fill(Data((new("OnHit", "", ""), [new("Heal", "5", "health", 1, "")]))));
        Assert.Equal("Unable to resolve property ability/charges of type Int32", error.Message);
    }
}
