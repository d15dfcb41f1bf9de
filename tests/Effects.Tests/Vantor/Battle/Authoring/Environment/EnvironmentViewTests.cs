/*
 * Drives destructible props, shake listeners and stealth areas through headless frames and checks
 * positions and active flags. The shake tests create an impulse inside a hand-run frame, read the
 * displaced position, then clear the impulses and run a normal frame to see the object back at
 * rest. The stealth test needs no frames: it calls the area directly and reads which bushes and
 * models are left showing.
 */
using Lattix;
using Playhost;
using Vantor.Battle.Authoring.Environment;

namespace Effects.Tests.Vantor.Battle.Authoring.Environment;

public sealed class EnvironmentViewTests : EffectFixture
{
    // One frame in which an impulse of that velocity starts at the point, so its late step hears exactly the velocity.
    private static void FrameWithImpulse(Vector3 at, Vector3 velocity)
    {
        // The frame's phases are called one by one because the source must fire after the frame
        // has begun and before its late step.
        Scene.BeginFrame(FrameLength);
        var source = new SceneObject("source").AddComponent<ImpulseSource>();
        source.GenerateImpulseAt(at, velocity);
        Scene.Update();
        Scene.LateUpdate();
    }

    /// <summary>
    /// The prop stays inactive until all fields are set, so its enabling already sees them. The
    /// unbroken model hangs at local (1, 1, 0) under a root at (5, 0, 5), which puts its rest
    /// position at (6, 1, 5).
    /// </summary>
    private static DestructibleGeometryView Prop(TestEffect? effect = null)
    {
        var o = new SceneObject("prop") { IsActive = false };
        o.Transform.Position = new Vector3(5, 0, 5);
        var unbroken = new SceneObject("unbroken");
        unbroken.Transform.SetParent(o.Transform);
        unbroken.Transform.LocalPosition = new Vector3(1, 1, 0);
        var broken = new SceneObject("broken");
        broken.Transform.SetParent(o.Transform);
        var view = o.AddComponent<DestructibleGeometryView>();
        (view.unbroken, view.broken, view.destructionEffect, view.shakingAmplification) = (unbroken, broken, effect, 2);
        o.SetActive(true);
        return view;
    }

    [Fact]
    public void A_prop_trembles_in_the_ground_plane_and_goes_back_exactly_without_an_impulse()
    {
        var view = Prop();
        // The set-up never switches the broken model off; activating the prop has to do it.
        Assert.False(view.broken!.IsActive);
        var rest = view.unbroken!.Transform.Position;

        // With an amplification of 2 the velocity (0.2, 0.5, -0.1) becomes an offset of (0.4, 0,
        // -0.2); the vertical part is dropped, not scaled.
        FrameWithImpulse(view.SceneObject.Transform.Position, new Vector3(0.2f, 0.5f, -0.1f));
        var shaken = view.unbroken.Transform.Position - rest;
        Assert.Equal(0.4f, shaken.X, 4);
        Assert.Equal(0, shaken.Y, 4);
        Assert.Equal(-0.2f, shaken.Z, 4);

        // The comparison below has no tolerance, so the view must restore the stored position and
        // not subtract the offset again.
        CameraImpulses.Clear();
        Step();
        Assert.Equal(rest, view.unbroken.Transform.Position);
    }

    [Fact]
    public void A_prop_is_destroyed_once_and_then_never_shakes()
    {
        var effect = MakeEffect("destruction");
        var view = Prop(effect);
        var rest = view.unbroken!.Transform.Position;
        view.StartDestruction();
        view.StartDestruction();
        Assert.Equal((false, true, 1), (view.unbroken.IsActive, view.broken!.IsActive, effect.Plays));

        // The hidden unbroken model is checked too: after destruction it must not be moved at all.
        FrameWithImpulse(view.SceneObject.Transform.Position, new Vector3(1, 0, 1));
        Assert.Equal(rest, view.unbroken.Transform.Position);
    }

    [Fact]
    public void A_shake_listener_moves_its_target_by_the_ground_part_of_the_offset()
    {
        var listener = new SceneObject("listener").AddComponent<ShakeListener>();
        listener.intensity = 0.5f;
        // Half of (1, 1, 1) without its height gives (0.5, 0, 0.5).
        FrameWithImpulse(listener.SceneObject.Transform.Position, new Vector3(1, 1, 1));
        var p = listener.SceneObject.Transform.LocalPosition;
        Assert.Equal(0.5f, p.X, 4);
        Assert.Equal(0, p.Y, 4);
        Assert.Equal(0.5f, p.Z, 4);

        CameraImpulses.Clear();
        Step();
        Assert.Equal(Vector3.Zero, listener.SceneObject.Transform.LocalPosition);
    }

    [Fact]
    public void Bushes_touching_what_destroyed_something_are_hidden_once_per_entity_and_a_face_contact_counts()
    {
        var root = new SceneObject("bushes");
        MeshRenderer Bush(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform);
            o.Transform.Position = new Vector3(x, 0, 0);
            var mesh = o.AddComponent<MeshRenderer>();
            mesh.Mesh = Primitives.Get(PrimitiveType.Cube);
            return mesh;
        }

        var near = Bush("near", 0);
        var face = Bush("face", 2);
        var far = Bush("far", 10);
        var intact = new SceneObject("intact");
        var ruined = new SceneObject("ruined");
        var o = new SceneObject("area") { IsActive = false };
        var area = o.AddComponent<StealthAreaView>();
        (area.activeTreesRoot, area.active, area.destructed) = (root.Transform, [intact], [ruined]);
        o.SetActive(true);
        Assert.Equal(("stealth", true, false), (area.StatusEffect, intact.IsActive, ruined.IsActive));

        // A unit box from 0.5 to 1.5 overlaps the bush at 0 and touches the face of the one at 2 (from 1.5).
        var hit = new SceneObject("hit");
        hit.Transform.Position = new Vector3(1, 0, 0);
        var box = hit.AddComponent<BoxCollider>();
        var first = new Entity(1);
        area.AddDestruction(first, box);
        Assert.Equal((false, false, true), (near.Enabled, face.Enabled, far.Enabled));

        // Both bushes are shown again by hand, so a repeated call for the same entity would be
        // noticed if it hid them once more.
        near.Enabled = face.Enabled = true;
        area.AddDestruction(first, box);
        Assert.True(near.Enabled);
        // Only a new entity counts again. The box now spans 9.5 to 10.5 and, with no frame run in
        // between, must be found at its new place.
        hit.Transform.Position = new Vector3(10, 0, 0);
        area.AddDestruction(new Entity(2), box);
        Assert.False(far.Enabled);

        area.DestroyStealth();
        Assert.Equal((false, true), (intact.IsActive, ruined.IsActive));
    }
}
