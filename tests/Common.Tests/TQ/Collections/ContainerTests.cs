/*
 * Checks four collection and reflection helpers through their public behaviour: change
 * announcements from an observable list, a searchable tree, a controller that moves one item
 * within a list, and containers that read and write a member by name. Each test builds its own
 * objects, so no state passes between tests. The list and controller tests record events through a
 * handler and compare the record with the calls made. The container tests write through the
 * container and then read the sample object, which shows that the two stay bound.
 */
using TQ.Common.Collections;
using TQ.Common.Utils;

namespace Common.Tests.TQ.Collections;

public class ContainerTests
{
    [Fact]
    public void ObservableList_AnnouncesEveryListedChange()
    {
        // The total of announcements is checked, not the share of each call. The list goes [1],
        // [1,2,3], [0,1,2,3], [9,0,1,2,3], [0,1,2,3] and then empty; Remove(42) finds nothing and
        // returns false.
        var list = new ObservableList<int>();
        var count = 0;
        list.ListModified += () => count++;
        list.Add(1);
        list.AddRange([2, 3]);
        list.Insert(0, 0);
        list.InsertRange(0, [9]);
        list.RemoveAt(0);
        Assert.False(list.Remove(42));
        list.Clear();
        Assert.Equal(7, count);
        // The list is already empty here, and sorting or reversing it leaves the count at 7.
        list.Sort();
        list.Reverse();
        Assert.Equal(7, count);
    }

    [Fact]
    public void ObservableList_BatchAnnouncesOnce()
    {
        var list = new ObservableList<object>();
        var count = 0;
        list.ListModified += () => count++;
        using (list.BatchOperation())
        {
            for (var i = 0; i < 5; i++)
                list.Add(i);
            Assert.Equal(0, count);
        }

        Assert.Equal(1, count);
        // A batch announces when it is disposed even if nothing changed inside it, so the count
        // goes from 1 to 2.
        using (list.BatchOperation())
        {
        }

        Assert.Equal(2, count);
        Assert.True(list.ListModifiedEventEnabled);
    }

    [Fact]
    public void Tree_IndexesAndEnumerates()
    {
        var root = new TreeNode<string>("root", null);
        var a = root.AddChild("A");
        var a1 = a.AddChild("A1");
        root.AddChild("B");
        Assert.Equal(["root", "A", "A1", "B"], root.Select(n => n.Data));
        Assert.Same(a1, root.FindTreeNode(n => n.Data == "A1"));
        Assert.Same(root, root.FindTreeNode(_ => true));
        Assert.Equal(2, a1.Level);
        Assert.True(a1.IsLeaf);
        Assert.True(root.IsRoot);

        // D gets its child before it joins the tree. Attaching it sets its parent and makes D
        // searchable from the root, but D1 is reached by enumeration and not by the root's search.
        var detached = new TreeNode<string>("D", null);
        detached.AddChild("D1");
        root.AddChild(detached);
        Assert.Same(root, detached.Parent);
        Assert.Same(detached, root.FindTreeNode(n => n.Data == "D"));
        Assert.Null(root.FindTreeNode(n => n.Data == "D1"));
        Assert.Equal(["root", "A", "A1", "B", "D", "D1"], root.Select(n => n.Data));
    }

    [Fact]
    public void PositionController_MovesAndReports()
    {
        var list = new List<string> { "a", "b", "c" };
        var controller = new ListPositionController<string>("c", list);
        var events = new List<(string, int)>();
        controller.IndexChanged += (item, index) => events.Add((item, index));
        Assert.True(controller.IsLast);
        controller.ChangeIndex(0);
        // A move is reported as two events, first the removal with index -1 and then the new
        // place, so a handler must accept -1. The list is now c, a, b.
        Assert.Equal([("c", -1), ("c", 0)], events);
        Assert.True(controller.IsFirst);
        Assert.Equal(0, controller.Index);
        controller.Remove();
        Assert.Equal(-1, controller.Index);
        Assert.Equal(("c", -1), events[^1]);
        list.Clear();
        // With an empty list there is no first or last place, so both properties throw instead of
        // returning false.
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.IsFirst);
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.IsLast);
    }

    private sealed class Sample
    {
        public readonly int Fixed = 1;
        private string _hidden = "h";

        public int Both { get; set; } = 2;

        public int Getter => 3;

        private string Secret { get; set; } = "s";

        public override string ToString() => _hidden + Secret;
    }

    [Fact]
    public void ValueContainer_BindsMembers()
    {
        var sample = new Sample();
        var both = ValueContainer.Create(sample, "Both");
        both.Value = 5;
        Assert.Equal(5, sample.Both);
        Assert.Equal(typeof(int), both.Type);
        Assert.Equal("Both", both.Name);

        var getter = ValueContainer.Create(sample, "Getter");
        Assert.True(getter.ReadOnly);
        // Writing to a read-only container is ignored without an exception; the getter still gives
        // 3.
        getter.Value = 9;
        Assert.Equal(3, getter.Value);

        var fixedField = ValueContainer.Create(sample, "Fixed");
        Assert.True(fixedField.ReadOnly);
        fixedField.Value = 7;
        Assert.Equal(1, sample.Fixed);

        ValueContainer.Create(sample, "_hidden").Value = "H";
        ValueContainer.Create(sample, "Secret").Value = "S";
        Assert.Equal("HS", sample.ToString());

        var error = Assert.Throws<MissingMemberException>(() => ValueContainer.Create(sample, "Nope"));
        Assert.Equal($"Can't find FieldInfo or PropertyInfo with name 'Nope' in type '{typeof(Sample).FullName}'", error.Message);
    }

    [Fact]
    public void ValueContainer_OwnValue()
    {
        // With no type given, the container takes the type from the value. An explicit type wins,
        // as with the int 1 reported as long below, and null for both leaves nothing to derive it
        // from, so creation throws.
        var own = ValueContainer.Create("x", null, false, "slot", null);
        Assert.Equal(typeof(string), own.Type);
        own.Value = "y";
        Assert.Equal("y", own.Value);
        var locked = ValueContainer.Create(1, typeof(long), true, "slot", null);
        Assert.Equal(typeof(long), locked.Type);
        locked.Value = 2;
        Assert.Equal(1, locked.Value);
        Assert.Throws<ArgumentException>(() => ValueContainer.Create(null, null, false, "slot", null));
    }
}
