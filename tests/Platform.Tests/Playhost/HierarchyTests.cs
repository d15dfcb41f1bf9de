/*
 * Checks the transform hierarchy: sibling order, activity passed down from parents, world
 * transforms, and what survives a scene change. Child creates an object under a parent, and Rec
 * attaches an EnableRecorder that logs the object's name with "+" on enable and "-" on disable.
 * Tests change one object and then look at its descendants, because the effects travel downwards.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class HierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public HierarchyTests()
    {
        EnableRecorder.Calls.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Children_keep_their_order_as_sibling_index_and_refuse_cycles()
    {
        var root = new SceneObject("root");
        var a = Child("a", root);
        var b = Child("b", root);
        var c = Child("c", root);

        Assert.Equal([a.Transform, b.Transform, c.Transform], root.Transform.Children);
        // Moving c to the front shifts the others back: a, b, c becomes c, a, b, which leaves b at
        // index 2. Sending a to the end then gives c, b, a.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        a.Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.Name));

        var grandChild = Child("g", a);
        Assert.Same(root.Transform, grandChild.Transform.Root);
        // The grandchild lies below root, so this would close a loop and leave walks up to Root
        // without an end.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(grandChild.Transform));

        // A null parent makes the object a root and also takes it out of the old parent's
        // children.
        grandChild.Transform.SetParent(null);
        Assert.Empty(a.Transform.Children);
        Assert.Null(grandChild.Transform.Parent);
    }

    [Fact]
    public void Enable_and_disable_follow_activity_in_the_hierarchy()
    {
        var root = new SceneObject("root");
        var child = Child("child", root);
        var off = Child("off", child);
        // Switched off before its recorder is added, so Rec(off) logs nothing, while the other two
        // log at once.
        off.IsActive = false;
        Rec(root);
        Rec(child);
        Rec(off);
        Assert.Equal(["root+", "child+"], EnableRecorder.Calls);

        EnableRecorder.Calls.Clear();
        root.IsActive = false;
        // Parents are told before children. The object "off" is missing because it was not active
        // in the first place.
        Assert.Equal(["root-", "child-"], EnableRecorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // IsActive is the object's own flag and is untouched by the parent; ActiveInHierarchy is
        // the combined result.
        Assert.True(child.IsActive);

        EnableRecorder.Calls.Clear();
        // Setting the flag under an inactive root only stores it. The enable call follows when
        // root comes back, which is why "off+" appears this time.
        off.IsActive = true;
        Assert.Empty(EnableRecorder.Calls);
        root.IsActive = true;
        Assert.Equal(["root+", "child+", "off+"], EnableRecorder.Calls);

        // Moving under an inactive parent disables; destroying the parent disables first, then destroys children.
        var parked = new SceneObject("parked") { IsActive = false };
        EnableRecorder.Calls.Clear();
        child.Transform.SetParent(parked.Transform);
        Assert.Equal(["child-", "off-"], EnableRecorder.Calls);

        EnableRecorder.Calls.Clear();
        // Leaving the inactive parent enables both again, so the following Destroy has something
        // to disable. The four entries show both steps in order.
        child.Transform.SetParent(null);
        PlayhostObject.Destroy(child);
        Assert.Equal(["child+", "off+", "child-", "off-"], EnableRecorder.Calls);
        Assert.True(off.IsDestroyed);
        Assert.DoesNotContain(off, Scene.Objects);
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_parents()
    {
        var parent = new SceneObject("p");
        var child = Child("c", parent);
        var s = MathF.Sqrt(0.5f);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // A quarter turn about Z, since s is both the sine and the cosine of 45 degrees. The
        // child's (1, 0) is scaled to (2, 0), turned to (0, 2) and moved by the parent to (10, 2).
        parent.Transform.LocalRotation = new Quaternion(0, 0, s, s);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Cleared by hand so that the later check can only be satisfied by the parent's move.
        child.Transform.HasChanged = false;

        var p = child.Transform.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.True(child.Transform.HasChanged);

        // Setting a world position solves for the local one: (0, 4) turned back by 90 degrees is
        // (4, 0), and dividing by the scale 2 gives (2, 0).
        child.Transform.Position = new Vector3(0, 4, 0);
        Assert.Equal(2, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0, child.Transform.LocalPosition.Y, 4);
    }

    // A world position read once is kept: every change above it, by any route, must show in the next read.
    [Fact]
    public void A_kept_world_position_follows_every_change_of_an_ancestor()
    {
        var root = new SceneObject("root");
        var middle = Child("m", root);
        var leaf = Child("l", middle);
        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(100, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This first read matters: it gives the leaf a position to keep, which would be stale
        // after the changes below if they did not reach it.
        Assert.Equal(new Vector3(1, 0, 0), leaf.Transform.Position);

        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 5, 0), leaf.Transform.Position);
        // Scale acts on the leaf's offset from middle, so x goes from 1 to 3 while root's height
        // of 5 stays. The quarter turn next moves that 3 from x to y, giving (0, 8).
        middle.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.Equal(new Vector3(3, 5, 0), leaf.Transform.Position);
        middle.Transform.LocalRotation = new Quaternion(0, 0, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f));
        Assert.Equal(0, leaf.Transform.Position.X, 4);
        Assert.Equal(8, leaf.Transform.Position.Y, 4);
        // SetParent keeps local values, not the world position: root's 5 drops out and the new
        // parent's 100 comes in, giving (100, 3). Without a parent only middle's own turn and
        // scale remain, giving (0, 3).
        middle.Transform.SetParent(other.Transform);
        Assert.Equal(100, leaf.Transform.Position.X, 4);
        Assert.Equal(3, leaf.Transform.Position.Y, 4);
        middle.Transform.SetParent(null);
        Assert.Equal(0, leaf.Transform.Position.X, 4);
        Assert.Equal(3, leaf.Transform.Position.Y, 4);
    }

    [Fact]
    public void Scene_change_keeps_the_children_of_a_persistent_root()
    {
        var root = new SceneObject("kept");
        // Marked before the child is attached, so the child is spared through its root and not
        // through a mark of its own.
        Scene.DontDestroyOnLoad(root);
        var child = Child("child", root);
        var gone = new SceneObject("gone");

        Scene.LoadNewScene();

        Assert.False(child.IsDestroyed);
        Assert.True(gone.IsDestroyed);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>
    /// On an object that is active in the hierarchy, adding the recorder logs a "+" entry
    /// immediately, so callers clear the list before the step they want to watch.
    /// </summary>
    private static void Rec(SceneObject o) => o.AddComponent<EnableRecorder>();

    private sealed class EnableRecorder : Behaviour
    {
        /// <summary>
        /// Shared by the recorders of the current host, so entries from different objects appear in
        /// one sequence.
        /// </summary>
        public static List<string> Calls => PerHost<EnableRecorder, List<string>>.Current;

        protected internal override void OnEnable() => Calls.Add(Name + "+");

        protected internal override void OnDisable() => Calls.Add(Name + "-");
    }
}
