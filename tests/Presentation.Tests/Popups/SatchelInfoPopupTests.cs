/*
 * Runs the equipment and character info popups against hand-built views and definitions from the
 * catalog. Each test builds a data record and a view, calls Show, then plays the user by setting a
 * value or dispatching events on the view. The outcome is read from the view, from the task Show
 * returned, and from what the player and NoPopups recorded. The private classes at the end answer
 * the services the character popup is given with empty or finished results.
 */
using Reactive;
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Popups.Satchel;
using static Presentation.Tests.Rewards.RewardViews;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Popups;

public sealed class SatchelInfoPopupTests : FrameFixture
{
    /// <summary>
    /// The equipment test needs at least three entries here, and their order decides which id each
    /// merge step expects.
    /// </summary>
    private static readonly Vantor.Foundation.Satchel.Definitions.EquipmentDefinition[] Items =
        ((SatchelDefinitionCatalog)Catalog).GetDefinitions().EquipmentDefinitionItems;

    /// <summary>
    /// Uses BuildTree because the table nests: each item/triggers entry holds its own
    /// trigger/abilities list. The tests read and set these keys by name and type, so both have to
    /// match.
    /// </summary>
    private static ViewModel EquipmentView()
    {
        P[] keys =
        [
            new("equipment/merge-step", PropertyType.Integer), new("equipment/id", PropertyType.String), new("equipment/view-id", PropertyType.String),
            new("equipment/rarity", PropertyType.String), new("equipment/visual-state", PropertyType.String), new("equipment/is-unlocked", PropertyType.Boolean),
            new("equipment/unlock-tavern", PropertyType.String), new("item/damage", PropertyType.Integer), new("item/damage-min", PropertyType.Integer),
            new("item/stamina", PropertyType.String), new("item/cooldown", PropertyType.String), new("has-ability", PropertyType.Boolean),
            new("popup/show-info", PropertyType.Event), new("popup/close", PropertyType.Event),
        ];
        P[] ability =
        [
            new("ability/type", PropertyType.String), new("ability/value", PropertyType.String), new("ability/stat-id", PropertyType.String),
            new("ability/charges", PropertyType.Integer), new("ability/chance", PropertyType.String),
        ];
        var model = new Playhost.SceneObject("equipment info").AddComponent<ViewModel>();
        model.Table = Vantor.Battle.Utility.TableJson.BuildTree(keys,
            new C("item/triggers", [new("trigger/type", PropertyType.String), new("trigger/value", PropertyType.String), new("trigger/stat-id", PropertyType.String)],
                new C("trigger/abilities", ability)));
        return model;
    }

    [Fact]
    public void The_equipment_info_refills_per_merge_step_and_keeps_the_last_fill_outside_them()
    {
        // Three items form one merge chain with the shown item first, so merge step 1 stands for
        // Items[0], 2 for Items[1] and 3 for Items[2].
        var merges = new[] { Equipment(Items[0].Id), Equipment(Items[1].Id), Equipment(Items[2].Id) };
        var data = new EquipmentData(merges[0], Items[0], null, "tavern-2", 2, merges);
        var view = EquipmentView();
        var show = new SatchelEquipmentInfoPopup(Player(), data, new NoPopups()).Show(view, CancellationToken.None);

        // step -> id shown, visual state
        (int Step, string Id, string State)[] steps =
        [
            (1, Items[0].Id, "not-unlocked"), (2, Items[1].Id, "not-discovered"), (3, Items[2].Id, "not-discovered"), (4, Items[2].Id, "not-discovered"),
            (0, Items[2].Id, "not-discovered"), (1, Items[0].Id, "not-unlocked"),
        ];
        // Show itself has to set the step to 1, the place of merges[0] counted from one; the test
        // wrote nothing there.
        Assert.Equal(1, Value<int>(view, "equipment/merge-step", PropertyType.Integer));
        Assert.False(Value<bool>(view, "equipment/is-unlocked", PropertyType.Boolean));
        // Steps 4 and 0 lie outside the chain and must leave the fill alone: after step 3 both
        // still show Items[2]. The last row goes back to 1, proving that the popup still refills
        // after such a step.
        foreach (var (step, id, state) in steps)
        {
            view.Set("equipment/merge-step", step);
            // The values are read with no frame in between, so the refill has to happen as the
            // step is set. The step is compared with itself only so that a failure names the row.
            Assert.Equal((step, id, state), (step, Value<string>(view, "equipment/id", PropertyType.String), Value<string>(view, "equipment/visual-state", PropertyType.String)));
            var triggers = Collection(view, "item/triggers");
            for (var i = 0; i < triggers.Length; i++)
            {
                Assert.True(Collection(triggers.GetItem(i), "trigger/abilities").Length > 0);
            }

            Assert.True(Value<bool>(view, "has-ability", PropertyType.Boolean));
        }

        view.Dispatch("popup/close");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        // Closing must empty the collection, so that the view keeps no rows of the last fill.
        Assert.Equal(0, Collection(view, "item/triggers").Length);
    }

    [Fact]
    public void The_character_info_shows_the_character_and_selecting_it_sends_the_command_and_closes()
    {
        var definition = ((SatchelDefinitionCatalog)Catalog).GetDefinitions().CharacterDefinitionItems[0];
        var blueprint = Character(definition.Id);
        // The flags true and false are what the view must show as is-unlocked and is-selected, the
        // state from which Select sends its command.
        var data = new CharacterData(blueprint, definition, Catalog.Meta.GetDefinition(blueprint), 1, true, false, "tavern-1", 1);
        var view = WithCollection("equipments", [new P("equipment/on-click", PropertyType.Event)], new P("character/id", PropertyType.String), new("character/is-selected", PropertyType.Boolean),
            new("character/is-unlocked", PropertyType.Boolean), new("character/unlock-tavern", PropertyType.String), new("character/stat/hp", PropertyType.String),
            new("character/stat/stamina", PropertyType.String), new("character/stat/stamina-regen", PropertyType.String),
            new("character-info/trigger/type", PropertyType.String), new("character-info/trigger/value", PropertyType.String),
            new("character-info/trigger/stat-id", PropertyType.String), new("character/select", PropertyType.Event), new("popup/show-info", PropertyType.Event),
            new("popup/close", PropertyType.Event));
        var player = Player();
        var popups = new NoPopups();
        var popup = new SatchelCharacterInfoPopup(data, player, new NoCollection(), new NoScenarios(), popups);
        var show = popup.Show(view, CancellationToken.None);
        Assert.Equal((definition.Id, true, false), (Value<string>(view, "character/id", PropertyType.String),
            Value<bool>(view, "character/is-unlocked", PropertyType.Boolean), Value<bool>(view, "character/is-selected", PropertyType.Boolean)));
        // Health is written with at most one decimal in the current culture: 120 gives "120", 87.5
        // gives "87.5" or "87,5". The expected text is formatted the same way, so the test does
        // not depend on the machine's culture.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.#}", definition.Health),
            Value<string>(view, "character/stat/hp", PropertyType.String));

        // Comes before Select, which closes the popup. NoPopups finishes the details show at once,
        // and the info popup must stay open for the next press.
        view.Dispatch("popup/show-info");
        Assert.Equal([(Vantor.Definitions.PopupId.GameDetails, Vantor.Definitions.Priority.High)], popups.Shown);
        view.Dispatch("character/select");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        // Single fails on none and on more than one, so one press has to send exactly one command;
        // IsType also refuses a derived type.
        var command = Assert.IsType<Vantor.Meta.Model.SatchelModel.Commands.SelectCharacterCommand>(Assert.Single(player.Commands));
        Assert.Equal(definition.Id, command.Id);
    }

    [Fact]
    public void Select_on_a_locked_character_sends_nothing_stays_open_and_says_why()
    {
        var definition = ((SatchelDefinitionCatalog)Catalog).GetDefinitions().CharacterDefinitionItems[0];
        var blueprint = Character(definition.Id);
        // The first flag, false here, makes the character locked. The view below also carries
        // character/select-refusal, the key the reason is written to.
        var data = new CharacterData(blueprint, definition, Catalog.Meta.GetDefinition(blueprint), 0, false, false, "tavern-3", 3);
        var view = WithCollection("equipments", [new P("equipment/on-click", PropertyType.Event)], new P("character/id", PropertyType.String), new("character/is-selected", PropertyType.Boolean),
            new("character/is-unlocked", PropertyType.Boolean), new("character/unlock-tavern", PropertyType.String), new("character/stat/hp", PropertyType.String),
            new("character/stat/stamina", PropertyType.String), new("character/stat/stamina-regen", PropertyType.String),
            new("character-info/trigger/type", PropertyType.String), new("character-info/trigger/value", PropertyType.String),
            new("character-info/trigger/stat-id", PropertyType.String), new("character/select", PropertyType.Event), new("popup/show-info", PropertyType.Event),
            new("popup/close", PropertyType.Event), new("character/select-refusal", PropertyType.String));
        var player = Player();
        var popup = new SatchelCharacterInfoPopup(data, player, new NoCollection(), new NoScenarios(), new NoPopups());
        var show = popup.Show(view, CancellationToken.None);
        // Read before the press, so the refusal found later can only come from Select.
        Assert.Equal(string.Empty, Value<string>(view, "character/select-refusal", PropertyType.String));

        view.Dispatch("character/select");
        Step(2);

        // A refused press must leave the popup usable: no command, the show still running, and the
        // close event below still ends it.
        Assert.Empty(player.Commands);
        Assert.False(show.IsCompleted);
        Assert.Equal(SatchelCharacterInfoPopup.LockedRefusal, Value<string>(view, "character/select-refusal", PropertyType.String));
        view.Dispatch("popup/close");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Lists come back empty, and lookups by id give the default value for any id instead of
    /// throwing.
    /// </summary>
    private sealed class NoCollection : ICollectionModel
    {
        public IReadOnlyList<EquipmentData> GetEquipments() => [];

        public IReadOnlyList<CharacterData> GetCharacters() => [];

        public List<EquipmentData> GetCharacterEquipments(string characterId) => [];

        public EquipmentData GetEquipmentById(string id) => default;

        public CharacterData GetCharacterById(string id) => default;
    }

    /// <summary>
    /// Hands the scenario straight back in a finished task without running it, so an awaiting
    /// caller goes on at once.
    /// </summary>
    private sealed class NoScenarios : Vantor.Services.IScenarioService
    {
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : Vantor.Model.IScenario =>
            Task.FromResult(scenario);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : Vantor.Model.IScenario => false;
    }

    /// <summary>
    /// Records id and priority rather than the popup object, so a test can compare Shown with plain
    /// pairs.
    /// </summary>
    private sealed class NoPopups : Vantor.Services.IPopupService
    {
        public readonly List<(Vantor.Definitions.PopupId, Vantor.Definitions.Priority)> Shown = [];

        public Vantor.Definitions.Priority HighestPriority => Vantor.Definitions.Priority.Default;

        public Vantor.Definitions.PopupId ActualPopup => Vantor.Definitions.PopupId.Undefined;

        public Task ShowPopup<TPopup>(TPopup popup, Vantor.Definitions.Priority priority, CancellationToken token) where TPopup : Vantor.Services.IPopup
        {
            Shown.Add((popup.Id, priority));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Finishes without an entry in Shown: only popups passed as objects are recorded.
        /// </summary>
        public Task ShowPopup(Vantor.Definitions.PopupId popupId, Vantor.Definitions.StyleId styleId, Vantor.Definitions.Priority priority, CancellationToken token) =>
            Task.CompletedTask;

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
}
