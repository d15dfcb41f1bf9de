/*
 * Checks what PlayhostObject.Instantiate copies, shares and remaps when it clones a tree, and how
 * components are searched for up the ancestors. A test builds a small tree in its own host, clones
 * it and compares both sides by value and by reference. Holder is the main probe: its fields cover
 * the kinds of value a clone must treat differently, and its callbacks write to Calls, from which
 * the order of the life cycle is read.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InstantiateTests()
    {
        Holder.Calls.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_clone_copies_persisted_fields_deep_and_remaps_references_inside_its_tree()
    {
        var shared = DataAsset.CreateInstance<Texture>();
        var outside = new SceneObject("outside").AddComponent<Holder>();
        var root = new SceneObject("root");
        // Inactive from the start, so that the call list can show its clone being loaded and woken
        // but not enabled.
        var child = new SceneObject("child") { IsActive = false };
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Numbers = [1, 2];
        a.Settings = new Settings { Level = 4, Tags = ["x"] };
        a.Peer = b;
        a.Outside = outside;
        a.Asset = shared;
        a.Place = child.Transform;
        a.Peers = [a, b, outside];
        a.SetHidden(7);
        a.Scratch = 9;
        // Adding the components above has already recorded calls; without this they would stand
        // before those of the clone.
        Holder.Calls.Clear();

        var parent = new SceneObject("parent");
        // Given a component, Instantiate clones the whole object it sits on, children included,
        // and returns the matching component of the copy.
        var clone = PlayhostObject.Instantiate(a, parent.Transform);

        Assert.NotSame(a, clone);
        Assert.Same(parent.Transform, clone.SceneObject.Transform.Parent);
        var cloneChild = clone.SceneObject.Transform.GetChild(0).SceneObject;
        Assert.Equal("child", cloneChild.Name);
        Assert.False(cloneChild.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), cloneChild.Transform.LocalPosition);

        Assert.Equal([1, 2], clone.Numbers);
        Assert.NotSame(a.Numbers, clone.Numbers);
        Assert.Equal(4, clone.Settings.Level);
        Assert.NotSame(a.Settings, clone.Settings);
        Assert.NotSame(a.Settings.Tags, clone.Settings.Tags);
        // Peer pointed at a component within the cloned tree, so it must now point at that
        // component's copy. Outside and Asset lie beyond the tree and stay the same objects.
        Assert.Same(cloneChild.GetComponent<Holder>(), clone.Peer);
        Assert.Same(outside, clone.Outside);
        Assert.Same(shared, clone.Asset);
        Assert.Same(cloneChild.Transform, clone.Place);
        // The rule holds per element of a list too: a and b become their copies, while outside is
        // kept.
        Assert.Equal([clone, clone.Peer!, outside], clone.Peers);
        // Visibility does not decide what is copied: the private field marked JsonInclude arrives
        // as 7, while the public one marked JsonIgnore starts again at 0 although the source held
        // 9.
        Assert.Equal(7, clone.Hidden);
        Assert.Equal(0, clone.Scratch);

        // Each component: hook, then creation; enable calls only for the active part, once the tree is whole.
        Assert.Equal(["root:after-load", "root:awake", "child:after-load", "child:awake", "root:enable"], Holder.Calls);
    }

    [Fact]
    public void Layout_rectangles_stay_layout_rectangles_in_the_clone()
    {
        var canvas = Canvas.Create("ui");
        var button = RectTransform.Create("button", canvas.SceneObject.Transform);
        button.AnchorMin = button.AnchorMax = new Vector2(0.25f, 0.75f);
        button.Pivot = new Vector2(0, 1);
        button.AnchoredPosition = new Vector2(3, -4);
        button.SizeDelta = new Vector2(120, 40);

        var clone = PlayhostObject.Instantiate(canvas.SceneObject);

        // IsType accepts the exact type only, so a clone that fell back to a plain Transform fails
        // here, before its anchors are compared.
        var rect = Assert.IsType<RectTransform>(clone.Transform.Children[0]);
        Assert.Equal((button.AnchorMin, button.AnchorMax, button.Pivot, button.AnchoredPosition, button.SizeDelta),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        Assert.IsType<RectTransform>(clone.Transform);
    }

    [Fact]
    public void The_ancestor_search_includes_inactive_objects_nearest_first()
    {
        var top = new SceneObject("top") { IsActive = false };
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        middle.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var far = top.AddComponent<Holder>();
        var near = middle.AddComponent<Holder>();

        var found = new List<Holder>();
        // Only top is switched off, but that makes everything below it inactive as well. Middle is
        // still set active itself, yet the search without inactive objects finds neither holder.
        leaf.GetComponentsInParent(includeInactive: true, found);
        Assert.Equal([near, far], found);

        found.Clear();
        leaf.GetComponentsInParent(includeInactive: false, found);
        Assert.Empty(found);
        Assert.Same(near, leaf.GetComponentInParent<Holder>(includeInactive: true));
        // Without the argument, inactive objects are left out, so the same search that found near
        // now gives null.
        Assert.Null(leaf.GetComponentInParent<Holder>());
    }

    [Fact]
    public void Values_inside_plain_objects_clone_by_their_fields_not_their_computed_properties()
    {
        var original = new SceneObject("points").AddComponent<Points>();
        original.Path = new Route { Start = new Vector3(3, 4, 0), Turn = Quaternion.Euler(0, 0, 90), Tint = new Color(1, 0, 0, 0.5f) };

        var clone = PlayhostObject.Instantiate(original);

        Assert.NotSame(original.Path, clone.Path);
        // The two routes are different objects, so their fields are compared as tuples, which are
        // equal by value.
        Assert.Equal((original.Path.Start, original.Path.Turn, original.Path.Tint), (clone.Path.Start, clone.Path.Turn, clone.Path.Tint));
    }

    public sealed class Route
    {
        public Vector3 Start;
        public Quaternion Turn;
        public Color Tint;
    }

    public sealed class Points : Behaviour
    {
        public Route Path = new();
    }

    public sealed class Settings
    {
        public int Level;
        public List<string> Tags = [];
    }

    public sealed class Holder : Behaviour, IPersistenceCallbacks
    {
        /// <summary>
        /// Kept per host rather than in a plain static field, so that tests running in parallel
        /// under different hosts do not write into one list.
        /// </summary>
        public static List<string> Calls => PerHost<Holder, List<string>>.Current;

        public int[] Numbers = [];
        public Settings Settings = new();
        public Holder? Peer;
        public Holder? Outside;
        public Texture? Asset;
        public Transform? Place;
        public List<Holder> Peers = [];

        [JsonInclude] private int _hidden;

        [JsonIgnore] public int Scratch;

        public int Hidden => _hidden;

        public void SetHidden(int value) => _hidden = value;

        public void OnBeforeSerialize()
        {
        }

        /// <summary>
        /// Runs before Awake on the same component, so Awake can already rely on the copied fields.
        /// </summary>
        public void OnAfterDeserialize() => Calls.Add(Name + ":after-load");

        protected internal override void Awake() => Calls.Add(Name + ":awake");

        protected internal override void OnEnable() => Calls.Add(Name + ":enable");
    }
}
