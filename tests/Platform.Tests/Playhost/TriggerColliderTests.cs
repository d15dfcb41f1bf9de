/*
 * Checks how trigger colliders report other colliders and when two box colliders count as
 * overlapping. The first test moves a unit in and out of a zone, steps the scene by hand and
 * compares what a listener on the zone wrote down. The second asks two boxes directly, with no
 * scene step. xUnit builds a new instance per test, so the host field starts fresh and is disposed
 * afterwards.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class TriggerColliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sits on the same object as the trigger box and keeps the calls in arrival order, so one list
    /// comparison checks both content and order.
    /// </summary>
    private sealed class Recorder : Behaviour, ITriggerListener
    {
        public List<string> heard = [];

        public void OnTriggerEnter(Collider other) => heard.Add("enter " + other.SceneObject.Name + " " + other.Layer);

        public void OnTriggerStay(Collider other) => heard.Add("stay " + other.SceneObject.Name);
    }

    [Fact]
    public void A_trigger_reports_enter_once_and_stay_every_frame_until_the_collider_leaves_or_is_switched_off()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        var recorder = zone.AddComponent<Recorder>();
        var unit = new SceneObject("unit") { Layer = LayerMask.Unit };
        // The box reaches x = 1, so hearing the ball at 1.4 but not at 1.6 puts the sphere's reach
        // between 0.4 and 0.6.
        unit.Transform.Position = new Vector3(1.4f, 0, 0);
        var ball = unit.AddComponent<SphereCollider>();

        Scene.Step(0.02f);
        Scene.Step(0.02f);
        // The first step gives both an enter and a stay, the second just a stay.
        Assert.Equal(["enter unit 9", "stay unit", "stay unit"], recorder.heard);

        unit.Transform.Position = new Vector3(1.6f, 0, 0);
        Scene.Step(0.02f);
        Assert.Equal(3, recorder.heard.Count);

        // Back in: a new enter. Switched off: nothing, and switched on again it enters again.
        unit.Transform.Position = Vector3.Zero;
        Scene.Step(0.02f);
        ball.Enabled = false;
        Scene.Step(0.02f);
        ball.Enabled = true;
        Scene.Step(0.02f);
        Assert.Equal(["enter unit 9", "stay unit", "stay unit", "enter unit 9", "stay unit", "enter unit 9", "stay unit"], recorder.heard);
        Assert.Equal(("Unit", "PlayerUnit"), (LayerMask.LayerToName(9), LayerMask.LayerToName(19)));
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.51f, false)]
    public void Boxes_that_touch_at_a_face_overlap(float x, bool overlap)
    {
        var a = new SceneObject("a").AddComponent<BoxCollider>();
        var b = new SceneObject("b").AddComponent<BoxCollider>();
        b.SceneObject.Transform.Position = new Vector3(x, 0, 0);
        // The doubled scale gives b a half width of 1 against 0.5 for a, so the faces meet at
        // exactly 1.5.
        b.SceneObject.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, a.Bounds.Intersects(b.Bounds));
    }
}
