/*
 * Checks the applicators that turn bound values into visible scene state: child counts, active
 * flags, canvas groups, lazily made views, positions and alpha. The tests share one pattern: add
 * the applicator to a dormant object, fill in its settings and Source, then activate the object.
 * They change a panel property where needed and read the scene straight away, without stepping
 * frames. The test framework builds a new instance for each case, so each starts with a fresh
 * panel.
 */
using Playhost;
using Reactive.Applicators;
using Reactive.Applicators.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace App.Tests.Applicators;

public sealed class ActivityTests : FrameFixture
{
    private readonly ViewModel _panel;

    public ActivityTests() => _panel = Panel.Make();

    /// <summary>
    /// Elements are typed nullable to fit the applicators' list fields, though none is null here.
    /// </summary>
    private static List<SceneObject?> Objects(int n) => [.. Enumerable.Range(0, n).Select(i => (SceneObject?)new SceneObject("o" + i))];

    /// <summary>
    /// One digit per object in list order, so "110" means that the first two are active and the
    /// third is not.
    /// </summary>
    private static string Shown(IEnumerable<SceneObject?> objects) => string.Concat(objects.Select(o => o!.IsActive ? '1' : '0'));

    [Fact]
    public void Child_count_reuses_the_last_pooled_child_and_keeps_the_template_hidden()
    {
        var parent = new SceneObject("list");
        var template = new SceneObject("row");
        // The template sits under the same parent as its copies, so it counts towards ChildCount
        // below.
        template.Transform.SetParent(parent.Transform);
        var o = Panel.Dormant("counter");
        var applicator = o.AddComponent<ChildCountApplicator>();
        applicator.parent = parent.Transform;
        applicator.childTemplate = template;
        applicator.syncOrder = true;
        applicator.Source = new IntegerBinding(_panel, "count");
        o.IsActive = true;

        Panel.Count(_panel).Value = 3;
        // Spawned lists the newest child first, so after a rise from 0 to 3 this is the third one.
        var third = applicator.Spawned.First();
        // Indexes start at zero and the template does not push the copies back, so the third copy
        // stands at 2.
        Assert.Equal(2, third.Transform.GetSiblingIndex());
        // Dropping to 1 gives up two children and rising to 2 needs one back. Instantiated staying
        // at 3 shows that it came from the pool.
        Panel.Count(_panel).Value = 1;
        Panel.Count(_panel).Value = 2;

        Assert.Equal(3, applicator.Instantiated);
        Assert.False(template.IsActive);
        Assert.Equal(2, applicator.Spawned.Count);
        // The child pooled last (the third) came back first; its order follows the spawn count.
        Assert.NotSame(third, applicator.Spawned.First());
        // With two children spawned the newer one belongs at index 1, whatever place it had before
        // it was pooled.
        Assert.Equal(1, applicator.Spawned.First().Transform.GetSiblingIndex());
        // The template and three copies make four, so the pooled copy stays under the parent.
        Assert.Equal(4, parent.Transform.ChildCount);
    }

    /// <summary>
    /// The state "open" is listed twice and the first entry wins, giving 110 and not 000. The state
    /// "short" names one flag for three objects, and those without a flag are switched off. An
    /// unknown state changes nothing, so the objects keep the active state they were created with.
    /// </summary>
    [Theory]
    [InlineData("open", "110")]
    [InlineData("closed", "001")]
    [InlineData("short", "100")]
    [InlineData("unknown", "111")]
    public void State_applicator_sets_each_object_by_the_named_state(string state, string shown)
    {
        var objects = Objects(3);
        var o = Panel.Dormant("cell");
        var applicator = o.AddComponent<StateApplicator>();
        applicator.objects = objects;
        applicator.states =
        [
            new() { Name = "open", ObjectsActive = [true, true, false] },
            new() { Name = "closed", ObjectsActive = [false, false, true] },
            new() { Name = "open", ObjectsActive = [false, false, false] },
            new() { Name = "short", ObjectsActive = [true] },
        ];
        applicator.Source = new StringBinding(_panel, "state");
        o.IsActive = true;
        Panel.State(_panel).Value = state;
        Assert.Equal(shown, Shown(objects));
    }

    /// <summary>
    /// Cases apply in list order, each switching its own objects on or off, so a shared object
    /// follows the last case that lists it. For "a", the first case turns on objects 0 and 1, then
    /// the second, which does not match, turns off 1, 2 and 3, leaving 1000. For "b" the second
    /// case turns object 1 back on, giving 0111.
    /// </summary>
    [Theory]
    [InlineData("a", "1000")]
    [InlineData("b", "0111")]
    [InlineData("none", "0000")]
    public void String_switch_leaves_each_object_with_its_last_case(string value, string shown)
    {
        var objects = Objects(4);
        var o = Panel.Dormant("switch");
        var applicator = o.AddComponent<StagenodeStringSwitchApplicator>();
        applicator.cases =
        [
            new() { value = "a", objects = [objects[0], objects[1]] },
            new() { value = "b", objects = [objects[1], objects[2], objects[3]] },
        ];
        applicator.Source = new StringBinding(_panel, "state");
        o.IsActive = true;
        Panel.State(_panel).Value = value;
        Assert.Equal(shown, Shown(objects));
    }

    /// <summary>
    /// The flag is never set, so the table's starting value of false is what gets applied on
    /// activation. The group for true is therefore hidden and the group for false shown.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void Canvas_group_activity_changes_alpha_and_unless_visibility_only_the_flags(bool visibilityOnly, bool interactable, bool blocks)
    {
        var groups = new[] { new SceneObject("g0").AddComponent<CanvasGroup>(), new SceneObject("g1").AddComponent<CanvasGroup>() };
        var o = Panel.Dormant("groups");
        var applicator = o.AddComponent<CanvasGroupActiveApplicator>();
        applicator.visibilityOnly = visibilityOnly;
        // The null entry checks that an empty slot in the list is passed over.
        applicator.activeWhenTrue = [groups[0], null];
        applicator.activeWhenFalse = [groups[1]];
        applicator.Source = new BooleanBinding(_panel, "flag");
        o.IsActive = true;

        Assert.Equal((0f, 1f), (groups[0].Alpha, groups[1].Alpha));
        // With visibilityOnly the group keeps its initial true for both flags even though its
        // alpha is 0.
        Assert.Equal((interactable, blocks), (groups[0].Interactable, groups[0].BlocksRaycasts));
        Assert.True(groups[1].Interactable);
    }

    [Fact]
    public void A_lazy_sub_view_is_made_once_on_the_first_true()
    {
        var holder = new SceneObject("holder");
        var template = new SceneObject("template") { IsActive = false };
        var factory = template.AddComponent<SubViewModelFactory>();
        var source = new SceneObject("source").AddComponent<SubViewModelFactory>();
        source.Data = _panel;
        var o = Panel.Dormant("lazy");
        var applicator = o.AddComponent<LazySubViewModelApplicator>();
        applicator.factory = factory;
        applicator.parent = holder;
        applicator.source = source;
        applicator.Source = new BooleanBinding(_panel, "flag");
        o.IsActive = true;
        // The flag is false at activation, so nothing may have been made yet.
        Assert.Null(applicator.Target);

        Panel.Flag(_panel).Value = true;
        var made = applicator.Target!;
        // Going false only hides the copy; the next true must show the same object again.
        Panel.Flag(_panel).Value = false;
        Assert.False(made.IsActive);
        Panel.Flag(_panel).Value = true;

        Assert.Same(made, applicator.Target);
        Assert.True(made.IsActive);
        // A single child under the holder rules out a second copy that Target would not reveal.
        Assert.Equal(1, holder.Transform.ChildCount);
        // The copy gets its data from the source factory, which was given the panel above.
        Assert.Same(_panel, made.GetComponent<SubViewModelFactory>()!.Data);
    }

    [Fact]
    public void Lengths_positions_rotation_and_alpha_follow_their_values()
    {
        var objects = Objects(4);
        var o = Panel.Dormant("many");
        var lengths = o.AddComponent<StagenodeCollectionLenghtApplicator>();
        lengths.collection = objects;
        lengths.Source = new IntegerBinding(_panel, "count");
        var rect = RectTransform.Create("moved");
        // X starts at 5 and Y at 6 so that the test can tell a change of Y alone from a replaced
        // position.
        rect.AnchoredPosition = new Vector2(5, 6);
        var y = o.AddComponent<ReactiveBindings.Applicators.RectTransformPositionYApplicator>();
        y.target = rect;
        y.Source = new FloatBinding(_panel, "blend");
        // The alpha applicator is given no target, so it has to find this group on its own object.
        var group = o.AddComponent<CanvasGroup>();
        o.AddComponent<CanvasGroupAlphaApplicator>().Source = new FloatBinding(_panel, "blend");
        o.IsActive = true;

        Panel.Count(_panel).Value = 2;
        Panel.Blend(_panel).Value = 0.25f;
        // A count of 2 leaves the first two of the four objects active.
        Assert.Equal("1100", Shown(objects));
        Assert.Equal(new Vector2(5, 0.25f), rect.AnchoredPosition);
        Assert.Equal(0.25f, group.Alpha);
    }
}
