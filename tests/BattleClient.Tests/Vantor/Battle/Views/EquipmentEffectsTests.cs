/*
 * Tests how equipment effects are started, placed, tracked and stopped on a visual. The controller
 * reads the point settings under the visual while it is constructed, so the tests put those in
 * place first. It then takes effects from the pool and keeps a list for each id played; an effect
 * that has ended by itself stays in that list until UpdateEffects runs. Effect maps turn an
 * equipment event into ids, and the animation handler swaps an id for its override before the
 * controller gets it.
 */
using Playhost;
using TQ.Logs.Infrastructure;
using Vantor.Battle;
using Vantor.Battle.Effects;
using Vantor.Battle.Views;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class EquipmentEffectsTests : ViewsFixture
{
    /// <summary>
    /// Both ids have to exist in the sample catalog, since playing an unknown id throws.
    /// </summary>
    private const string Ring = "equipment/rotate";
    private const string Flash = "equipment/drop";

    [Fact]
    public void An_effect_with_three_points_plays_one_instance_at_each_and_counts_as_playing_until_all_are_cleaned_up()
    {
        var (visual, center, points) = Visual(new EffectPointEntry(Ring, "a", "b", "c"));
        var controller = new EquipmentEffectsController(visual.Transform, center.Transform, Pool);
        // Loaded templates: the instances exist as soon as they are popped.
        Pump(Pool.PreloadEffect(Ring, CancellationToken.None));
        Pump(Pool.PreloadEffect(Flash, CancellationToken.None));

        controller.PlayEffect(Ring);

        var effects = controller.GetEffects(Ring);
        Assert.Equal(3, effects.Count);
        // The comparison is ordered: the instances must come in the order in which the entry names
        // its points, a, b, c.
        Assert.Equal(points, effects.Select(e => e.Instance!.SceneObject.Transform.Parent));
        Assert.All(effects, e => Assert.Equal(Vector3.Zero, e.Instance!.SceneObject.Transform.LocalPosition));

        // Stopped: its particles are cleared and its late step sees it end; until cleaned up it still counts.
        effects[0].Stop();
        Step();
        Assert.True(controller.IsPlaying(Ring));
        controller.UpdateEffects();
        // Three were started and one was stopped, so the clean-up leaves two.
        Assert.Equal(2, controller.GetEffects(Ring).Count);

        // Thirty steps are enough for the other two to run out, yet the id counts as playing until
        // the next UpdateEffects drops them.
        Step(30);
        Assert.True(controller.IsPlaying(Ring));
        controller.UpdateEffects();
        Assert.False(controller.IsPlaying(Ring));

        // Without points the centre is the parent.
        controller.PlayEffect(Flash);
        Assert.Same(center.Transform, controller.GetEffects(Flash)[0].Instance!.SceneObject.Transform.Parent);
    }

    [Fact]
    public void Stop_of_an_unplayed_id_does_nothing_and_play_after_stop_reuses_the_emptied_list()
    {
        var (visual, center, _) = Visual();
        var controller = new EquipmentEffectsController(visual.Transform, center.Transform, Pool);

        controller.StopEffect(Ring);
        // An id that was never played gives an empty collection, not null.
        Assert.Empty(controller.GetEffects(Ring));

        controller.PlayEffect(Ring);
        // This reference is held across the stop and the next play: the same list object must be
        // emptied and then filled again, not replaced.
        var list = controller.GetEffects(Ring);
        controller.StopEffect(Ring);
        Assert.Empty(list);
        Assert.False(controller.IsPlaying(Ring));
        controller.PlayEffect(Ring);
        Assert.Same(list, controller.GetEffects(Ring));
        Assert.Single(list);

        // An empty id is passed over with a warning, while an id that is set but unknown throws.
        controller.PlayEffect("");
        Assert.Contains("Empty effect id", Log.Of(LogLevel.Warning).Single());
        var missing = Assert.Throws<KeyNotFoundException>(() => controller.PlayEffect("no-such-effect"));
        Assert.Equal("Not found effect with ID `no-such-effect`", missing.Message);

        controller.Destroy();
        Assert.False(controller.IsConfigured);
        // A second Destroy, on a controller that is no longer configured, must not throw.
        controller.Destroy();
    }

    /// <summary>
    /// The search ends at the first match within a map but goes on through the other maps: Drop
    /// listed twice in one map plays just equipment/drop, while two maps with one Drop each play
    /// both. An entry with an empty id, as in "Drop=", plays nothing.
    /// </summary>
    public static TheoryData<string, EquipmentEffectType, string[]> Maps => new()
    {
        // maps (type=id;type=id per map, '|' between maps), event, ids played
        { "Rotate=equipment/rotate", EquipmentEffectType.Drop, [] },
        { "Drop=equipment/drop|Drop=equipment/pickup", EquipmentEffectType.Drop, ["equipment/drop", "equipment/pickup"] },
        { "Drop=equipment/drop;Drop=equipment/pickup", EquipmentEffectType.Drop, ["equipment/drop"] },
        { "Drop=", EquipmentEffectType.Drop, [] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Each_map_plays_its_first_effect_of_the_event(string maps, EquipmentEffectType type, string[] played)
    {
        var (visual, center, _) = Visual();
        var view = visual.AddComponent<EquipmentVisualView>();
        foreach (var text in maps.Split('|'))
        {
            var map = DataAsset.CreateInstance<EquipmentEffectMap>();
            // "Drop=equipment/drop" splits into the event name and the id, and "Drop=" gives an
            // empty id. Enum.Parse throws on an unknown name, so a typing error in a row fails the
            // test.
            map.Effects = [.. text.Split(';').Select(e => e.Split('=')).Select(p => new EquipmentEffectMap.TypeToPath(Enum.Parse<EquipmentEffectType>(p[0]), p[1]))];
            view.effectMaps.Add(map);
        }

        view.SetVfxPoolService(Pool, center.Transform);
        view.PlayEffects(type, singleInstance: false);

        Assert.All(played, id => Assert.True(view.Effects!.IsPlaying(id), id));
        // The total catches an effect played beyond the expected ones, which the check by id would
        // miss; for the rows that expect none it is the one real check.
        Assert.Equal(played.Length, Pool.ActiveCount);
    }

    [Fact]
    public void Animation_events_play_the_override_of_an_id_the_last_override_winning()
    {
        var (visual, center, _) = Visual();
        var controller = new EquipmentEffectsController(visual.Transform, center.Transform, Pool);
        var handler = visual.AddComponent<EquipmentAnimationEventsHandler>();
        handler.overrideEffects =
        [
            new EquipmentAnimationEventsHandler.EffectOverride(Ring, "equipment/pickup"),
            new EquipmentAnimationEventsHandler.EffectOverride(Ring, "equipment/merge"),
        ];
        handler.Init(controller);

        handler.PlayEffect(Ring);
        // Flash has no override, so its own id must reach the controller unchanged.
        handler.PlayEffect(Flash);

        Assert.False(controller.IsPlaying(Ring));
        Assert.True(controller.IsPlaying("equipment/merge"));
        Assert.True(controller.IsPlaying(Flash));
        // Stopping goes through the same override: the caller names Ring, but equipment/merge is
        // what was played and has to end.
        handler.StopEffect(Ring);
        Assert.False(controller.IsPlaying("equipment/merge"));
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { "point-twice", "Duplicate point id: a in setting second" },
        { "effect-twice", "Duplicate effect Id in map: effects (EquipmentEffectPointsSettings)" },
        { "missing-point", "Not found point with ID z" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_repeat_an_id_or_name_a_missing_point_fail_the_set_up(string fault, string message)
    {
        var (visual, center, points) = Visual();
        if (fault == "point-twice")
        {
            var second = new SceneObject("second");
            second.Transform.SetParent(visual.Transform);
            second.AddComponent<TransformPointSettings>().points = [new TransformPoint("a", points[0])];
        }

        var effects = new SceneObject("effects");
        effects.Transform.SetParent(visual.Transform);
        // For point-twice the entries stay empty, so that the repeated point is the one fault in
        // the settings.
        effects.AddComponent<EquipmentEffectPointsSettings>().effectPoints = fault switch
        {
            "effect-twice" => [new EffectPointEntry(Ring, "a"), new EffectPointEntry(Ring, "b")],
            "missing-point" => [new EffectPointEntry(Ring, "z")],
            _ => [],
        };

        // The settings are checked while the constructor runs, so no effect has to be played to
        // see the failure.
        var failure = Record.Exception(() => new EquipmentEffectsController(visual.Transform, center.Transform, Pool));

        // Quotes are stripped from the two ends of the message only. If nothing is thrown the
        // value is null, which also fails the comparison.
        Assert.Equal(message, failure?.Message.Trim('\''));
    }

    // A visual with points a, b, c and, when given, effect point entries.
    private static (SceneObject Visual, SceneObject Center, Transform[] Points) Visual(params EffectPointEntry[] entries)
    {
        var visual = new SceneObject("visual");
        var center = new SceneObject("center");
        var points = new[] { "a", "b", "c" }.Select(id =>
        {
            var p = new SceneObject("point " + id);
            p.Transform.SetParent(visual.Transform);
            // Spreads the points along x by their letter: a is at 0, b at 1 and c at 2.
            p.Transform.LocalPosition = new Vector3(id[0] - 'a', 0, 0);
            return p.Transform;
        }).ToArray();
        visual.AddComponent<TransformPointSettings>().points = [new("a", points[0]), new("b", points[1]), new("c", points[2])];
        // Without entries the component is left out altogether, so the settings theory can add its
        // own as the single one.
        if (entries.Length > 0)
        {
            visual.AddComponent<EquipmentEffectPointsSettings>().effectPoints = entries;
        }

        return (visual, center, points);
    }
}
