using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using ReactiveBindings.Extensions;
using ReactiveBindings.Scripting;

namespace BattleClient.Tests.Vantor.Battle.Onboarding;

/// <summary>The sample tutorial script drives a whole local battle on the fake clock, with scripted input.</summary>
public sealed class TutorialBattleTests
{
    private const int MaxFrames = 20 * 60 * 6;

    [Fact]
    public void The_sample_script_guides_the_first_drop_and_the_match_finishes()
    {
        using var harness = new LocalBattleHarness(seed: 7, script: "first_battle");
        var bootstrap = harness.StartLocalBattle();
        var tutorial = bootstrap.Tutorial ?? throw new InvalidOperationException("no tutorial");
        var state = bootstrap.GameState!;
        var world = state.World;
        var fired = new List<(int Step, ushort Tick)>();
        tutorial.Sequence.StepFired += i => fired.Add((i, state.BattleParameters.GameTime.Tick));

        // The first packing pauses on the tough hint of the first shop slot.
        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(2), 20 * 20));
        Assert.True(state.GameInstance.TimeController.IsPaused);
        Assert.Equal(2, world.GetComponentOrDefault<MaxLives>(EvaluationProtagonist(world)).Value);
        var item = ShopItem(world, slot: 0);

        // Column 3 is refused: the request never reaches the battle and the filter reports None.
        bootstrap.playerInput.EquipmentMoveTo(item, true, new BagPosition(3, 2), 0, default);
        LocalBattleHarness.Step();
        Assert.Equal(SatchelInputAction.None, bootstrap.playerInput.GetCurrentInput().Action);
        Assert.Equal("None", ScriptText(tutorial.Evaluator, "input-filter/last-input"));
        Assert.False(tutorial.Sequence.IsDone(3));

        // Column 2 passes, and the step after it lifts the pause.
        bootstrap.playerInput.EquipmentMoveTo(item, true, new BagPosition(2, 2), 0, default);
        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(3), 20));
        Assert.False(state.GameInstance.TimeController.IsPaused);

        harness.PlayToTheMeta(bootstrap, MaxFrames);
        Assert.Equal([0, 1, 2, 3, 4, 5], fired.Select(static f => f.Step).Take(6));
        // Steps 1 and 2 fire in the one pass of the first packing tick; 3 and 4 once the drop is sampled.
        Assert.Equal(fired[1].Tick, fired[2].Tick);
        Assert.Equal(fired[3].Tick, fired[4].Tick);
        Assert.True(fired[0].Tick < fired[1].Tick);
        // The next battle from the lobby is the plain one.
        Assert.Equal(string.Empty, global::Vantor.Battle.Content.BattleContent.Current!.Script);
    }

    // The guided drop's mark is on a cell of the column the step takes where the bought club adds to the bag, not on the
    // starting club's: dropped there, both clubs are in the bag and both fight. The mark goes with the step.
    [Fact]
    public void The_guided_drop_marks_a_free_cell_and_a_drop_there_adds_the_item_to_the_fight()
    {
        using var harness = new LocalBattleHarness(seed: 7, script: "first_battle");
        var bootstrap = harness.StartLocalBattle();
        var tutorial = bootstrap.Tutorial ?? throw new InvalidOperationException("no tutorial");
        var state = bootstrap.GameState!;
        var world = state.World;
        var registry = (global::Vantor.Services.BattleOnboardingService)Deduz.KernelExtensions.Locate<global::Vantor.Services.IOnboardingAnchorRegistry>(global::Vantor.Context.RootContext.Kernel);
        Playhost.SceneObject? Mark(string cell) => registry.AnchorsOf(cell) is [global::Vantor.Presentation.Components.OnboardingAnchorBase { frame: { } frame }] ? frame : null;

        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(2), 20 * 20));
        LocalBattleHarness.Step();

        var protagonist = EvaluationProtagonist(world);
        Entity[] Bagged() => [.. world.GetTableKeys<BagPosition>().ToArray().Where(e => world.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == protagonist)];
        var club = Assert.Single(Bagged());
        var clubAt = world.GetComponentOrDefault<BagPosition>(club);
        var marked = registry.AnchorIds.Where(id => id.StartsWith("bag/cell-", StringComparison.Ordinal) && (Mark(id)?.ActiveInHierarchy ?? false)).ToArray();
        var id = Assert.Single(marked);
        var at = id["bag/cell-".Length..].Split('-').Select(static n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var target = new BagPosition(at[0], at[1]);
        Assert.Equal(2, target.X);
        Assert.NotEqual(clubAt.Y, target.Y);
        var mark = Mark(id)!;
        Assert.Equal(global::Vantor.Battle.Content.TutorialAnchors.CellFrameColor, mark.GetComponent<Playhost.SpriteRenderer>()!.Color);
        var cell = registry.AnchorsOf(id)[0].Transform.Position;
        Assert.Equal((cell.X, cell.Y), (mark.Transform.Position.X, mark.Transform.Position.Y));

        var bought = ShopItem(world, slot: 0);
        bootstrap.playerInput.EquipmentMoveTo(bought, true, target, 0, default);
        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(3), 20));
        Assert.False(mark.ActiveInHierarchy);
        // The drop is sampled on a later tick than the one the filter passed it on.
        Assert.True(LocalBattleHarness.StepUntil(() => Bagged().Length == 2, 20), string.Join(", ", Bagged()));
        Assert.Equal([clubAt, target], Bagged().Order().Select(e => world.GetComponentOrDefault<BagPosition>(e)));

        // The fight takes both clubs of the bag.
        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(5), 20 * 60, bootstrap.playerInput.SetReady));
        var blueprint = world.GetComponentOrDefault<Equipment>(club).Blueprint;
        Assert.Equal(2, world.GetTableKeys<BattleEquipment>().ToArray().Count(e =>
            world.GetComponentOrDefault<BattleEquipment>(e).Blueprint == blueprint && world.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == protagonist));
    }

    // Ready pressed while the first packing waits for the guided drop does nothing: once the drop lands the step that
    // points at Ready still asks for it, and only a press then starts the fight.
    [Fact]
    public void A_Ready_pressed_before_the_first_drop_does_nothing_and_the_Ready_step_still_asks_for_it()
    {
        using var harness = new LocalBattleHarness(seed: 7, script: "first_battle");
        var bootstrap = harness.StartLocalBattle();
        var tutorial = bootstrap.Tutorial ?? throw new InvalidOperationException("no tutorial");
        var state = bootstrap.GameState!;
        var world = state.World;
        var input = bootstrap.playerInput;
        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(2), 20 * 20));
        input.SetReady();
        LocalBattleHarness.Step(3);

        input.EquipmentMoveTo(ShopItem(world, slot: 0), true, new BagPosition(2, 2), 0, default);
        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(4), 20), "the step that points at Ready did not come");
        Assert.Equal("loc_tutorial_press_ready", MentorHint());
        // A second of packing: the bot is ready, the player not, and the fight waits for the press.
        LocalBattleHarness.Step(20);
        Assert.False(tutorial.Sequence.IsDone(5), "the fight began without a press of Ready");
        Assert.False(world.TryGetComponent<ReadyForFight>(EvaluationProtagonist(world), out var ready) && ready.Ready);
        Assert.True(world.HasComponent<RoundPackingTimer>(state.BattleEntity));

        Assert.True(LocalBattleHarness.StepUntil(() => tutorial.Sequence.IsDone(5), 20, input.SetReady), "Ready did not start the fight");
    }

    private static string? MentorHint() =>
        Playhost.Scene.FindFirstObjectOfType<global::Vantor.Battle.Content.MentorHintView>()?.SceneObject.GetComponent<ReactiveBindings.ViewModel>()
            ?.GetString(Playhost.NameId.Intern(global::Vantor.Battle.Onboarding.OnboardingLoop.MentorHintKey), required: false)?.Value;

    private static Entity EvaluationProtagonist(World world) =>
        global::Vantor.Battle.Onboarding.EvaluationSatchelProtagonist.FindProtagonist(world);

    private static NetworkEntity ShopItem(World world, int slot)
    {
        var items = world.GetTableKeys<ShopSlot>().ToArray();
        foreach (var item in items)
        {
            if (world.TryGetComponent<ShopSlot>(item, out var s) && s.Slot == slot && world.TryGetComponent<NetworkEntity>(item, out var id))
            {
                return id;
            }
        }

        throw new InvalidOperationException("no shop item in slot " + slot);
    }

    private static string ScriptText(Evaluator evaluator, string name) => NodeConverter.String.Convert(evaluator.Evaluate(Node.CreateAtom(name)));
}
