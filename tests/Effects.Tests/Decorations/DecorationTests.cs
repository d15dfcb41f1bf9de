/*
 * Steps scene decorations frame by frame and checks how they react to units, distance and time.
 * Trigger makes an object with a trigger box and the component under test, and Unit makes a body
 * that can enter it. Tests move units by setting their position and then call Step so that the
 * engine notices. Frames last 0.02 s, so the step counts stand for times and are chosen to fall
 * just before or after an expected moment.
 */
using Playhost;
using Vantor.Battle.Decorations;

namespace Effects.Tests.Decorations;

public sealed class DecorationTests : EffectFixture
{
    /// <summary>
    /// The box is 2 units wide and centred on the origin, so a unit at zero is inside and one at 5
    /// or 9 is well outside. The collider is added before the component, so it is already there
    /// when the component starts.
    /// </summary>
    private static (T Component, BoxCollider Trigger) Trigger<T>(string name = "prop") where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2, 2, 2);
        return (o.AddComponent<T>(), trigger);
    }

    private static SceneObject Unit(int layer, Vector3 at)
    {
        var o = new SceneObject("unit") { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>();
        return o;
    }

    /// <summary>
    /// The text is the expected flag as bool prints it. The unit enters twice, so the flag is
    /// expected twice, and empty text means that units on that layer go unreported.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.Unit, "False")]
    [InlineData(LayerMask.PlayerUnit, "True")]
    [InlineData(0, "")]
    public void A_robot_trigger_tells_a_unit_and_the_players_unit_apart_once_per_entering(int layer, string told)
    {
        var (trigger, _) = Trigger<RobotTriggerEvent>();
        var heard = new List<bool>();
        trigger.OnTriggerEntered += heard.Add;
        var unit = Unit(layer, new Vector3(0.5f, 0, 0));
        // Three frames inside must still give a single event.
        Step(3);
        unit.Transform.Position = new Vector3(5, 0, 0);
        Step();
        unit.Transform.Position = Vector3.Zero;
        Step();
        Assert.Equal(told.Length == 0 ? "" : told + "," + told, string.Join(",", heard));
    }

    [Fact]
    public void A_crystal_glows_until_the_first_check_after_the_last_contact()
    {
        var (crystal, _) = Trigger<CrystalIndicators>();
        var plain = new Material(BuiltInShaderDefinitions.Lit);
        var glow = new Material(BuiltInShaderDefinitions.Lit);
        var mesh = new SceneObject("crystal").AddComponent<MeshRenderer>();
        mesh.SharedMaterial = plain;
        (crystal.glowMat, crystal.glowMeshes) = (glow, [mesh]);
        var unit = Unit(LayerMask.Unit, Vector3.Zero);

        // Checks at 0.5 s and every 0.5 s after, on 0.02 s frames.
        Step(26);
        // 26 frames are 0.52 s, just past the first check.
        Assert.Same(glow, mesh.SharedMaterial);
        unit.Transform.Position = new Vector3(9, 0, 0);
        Step(10);
        // 36 frames are 0.72 s: the unit has left, but no check has run since, so the glow
        // remains.
        Assert.Same(glow, mesh.SharedMaterial);
        Step(20);
        // 56 frames are 1.12 s, past the check at 1.0 s that finds no contact.
        Assert.Same(plain, mesh.SharedMaterial);
    }

    [Fact]
    public void The_switcher_waits_its_grace_then_toggles_every_frame_at_exactly_its_distance()
    {
        var tracked = new SceneObject("tracked").Transform;
        var mesh = new SceneObject("prop").AddComponent<MeshRenderer>();
        // The object stays inactive until its fields are set, so the component does not start with
        // them empty. The bubble tests below do the same.
        var o = new SceneObject("switcher") { IsActive = false };
        // The tracked object rests at the origin and the point at (3, 4, 0) is exactly 5 away,
        // equal to the distance to hide.
        var switcher = o.AddComponent<ObjectByDistanceSwitcher>();
        (switcher.objectsToHide, switcher.objectToTrackDistanceFrom, switcher.targetDistancePoint, switcher.distanceToHide) =
            ([mesh], tracked, new Vector3(3, 4, 0), 5);
        o.SetActive(true);
        // 749 frames are 14.98 s, still within the grace; two more make 15.02 s.
        Step(749);
        Assert.False(switcher.isHidden);
        Step(2);
        Assert.True(switcher.isHidden);
        // Hiding keeps the shadow, so the renderer is switched to shadows only and not turned off.
        Assert.Equal(ShadowCastingMode.ShadowsOnly, mesh.ShadowCastingMode);
        Step();
        Assert.False(switcher.isHidden);
        Step();
        Assert.True(switcher.isHidden);
    }

    [Fact]
    public void A_burst_bubble_regrows_after_5_to_14_seconds_and_3_more_ignoring_units_meanwhile()
    {
        // A fixed seed makes the random waiting time the same in each run.
        EngineRandom.InitState(11);
        var (trigger, collider) = Trigger<RobotTriggerEvent>("bubble");
        var visual = new SceneObject("visual");
        var burst = new SceneObject("burst") { IsActive = false };
        var o = new SceneObject("grower") { IsActive = false };
        var grower = o.AddComponent<SwampBubblesGrower>();
        (grower.triggerEvent, grower.visual, grower.vfx) = (trigger, visual, burst);
        o.SetActive(true);
        Step();
        Assert.Equal(0.1f, visual.Transform.LocalScale.X, 4);
        Assert.False(collider.Enabled);

        var frames = 0;
        // The limit of 2000 frames is 40 s, so a bubble that does not regrow fails the range check
        // below instead of looping forever.
        while (!grower.isReadyToBlow && frames < 2000)
        {
            Step();
            frames++;
        }

        var seconds = frames * FrameLength;
        // The shortest wait is 5 + 3 = 8 s and the longest 14 + 3 = 17 s, with 0.1 s, or five
        // frames, of slack on both sides.
        Assert.InRange(seconds, 8 - 0.1f, 17 + 0.1f);
        Assert.True(collider.Enabled);
        Assert.Equal(Vector3.One, visual.Transform.LocalScale);

        // A unit bursts it; touching it again while it regrows changes nothing.
        var unit = Unit(LayerMask.Unit, Vector3.Zero);
        Step(2);
        Assert.False(grower.isReadyToBlow);
        Assert.True(burst.IsActive);
        unit.Transform.Position = new Vector3(9, 0, 0);
        // 60 frames are 1.2 s, well under the 5 s minimum wait, so the bubble must still be at its
        // small scale when it is touched again.
        Step(60);
        unit.Transform.Position = Vector3.Zero;
        Step(2);
        Assert.Equal(0.1f, visual.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Splashes_show_for_the_players_unit_only_and_none_when_all_are_showing()
    {
        var (trigger, _) = Trigger<RobotTriggerEvent>("bubble");
        var splashes = new[] { new SceneObject("a"), new SceneObject("b") };
        var o = new SceneObject("controller") { IsActive = false };
        var controller = o.AddComponent<SwampBubblesController>();
        (controller.camVfx, controller.bubbleTriggers, controller.removeTime) = (splashes, [trigger], 5);
        o.SetActive(true);
        Step();
        Assert.All(splashes, s => Assert.False(s.IsActive));

        // The handler is called directly, so no unit or collision is needed; the argument says
        // whether it was the player's unit.
        controller.OnBubble(false);
        Assert.All(splashes, s => Assert.False(s.IsActive));
        controller.OnBubble(true);
        controller.OnBubble(true);
        Assert.All(splashes, s => Assert.True(s.IsActive));
        // Both splashes are in use, so this call finds none free and must pass without an error.
        controller.OnBubble(true);
        Step(25);
        Assert.All(splashes, s => Assert.Equal(1, s.Transform.LocalScale.X, 4));

        // After the remove time and the shrinking they are resting again at their full scale.
        Step(300);
        Assert.All(splashes, s => Assert.False(s.IsActive));
        Assert.All(splashes, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
    }

    [Fact]
    public void The_bottle_reads_a_turn_through_zero_as_the_long_way_and_a_paused_frame_changes_nothing()
    {
        var o = new SceneObject("bottle");
        o.AddComponent<SpriteRenderer>().Material = new Material(BuiltInShaderDefinitions.Lit);
        o.Transform.LocalRotation = Quaternion.Euler(0, 0, 359);
        var bottle = o.AddComponent<LiquidBottle2D>();
        Step(2);
        o.Transform.LocalRotation = Quaternion.Euler(0, 0, 1);
        Step();
        // The turn from 359 to 1 degrees is read as 1 - 359 = -358 and not as +2; the sign of X
        // tells the two apart.
        Assert.True(bottle.WobbleValues.X < 0);

        var before = bottle.WobbleValues;
        // With a time scale of zero the frame has no length, so the move made during it must not
        // reach the wobble, nor may a division by that length spoil it.
        Time.TimeScale = 0;
        o.Transform.Position = new Vector3(3, 0, 0);
        Step();
        // The time scale is shared by the whole process, so it is restored before the comparison;
        // a failed check then does not leave time stopped for later tests.
        Time.TimeScale = 1;
        Assert.Equal(before, bottle.WobbleValues);
        Step();
        Assert.False(float.IsNaN(bottle.WobbleValues.X));
    }

    [Fact]
    public void Turbulence_swells_to_its_top_at_half_the_duration_and_calms_to_zero()
    {
        var bottle = new SceneObject("bottle").AddComponent<LiquidBottle2D>();
        Step();
        bottle.TriggerTurbulence(1);
        var seen = new List<float>();
        // 60 frames are 1.2 s, longer than the duration of 1 s, so the last sample lies after the
        // end and must be exactly zero.
        for (var i = 0; i < 60; i++)
        {
            Step();
            seen.Add(bottle.CurrentTurbulence);
        }

        Assert.InRange(seen.Max(), 0.95f, 1);
        // The peak is due at 0.5 s. Sample 0 is taken after the first step, so that moment has
        // index 24 or so, giving 0.48 s, and the range allows a few frames either way.
        Assert.InRange(seen.IndexOf(seen.Max()) * FrameLength, 0.44f, 0.54f);
        Assert.Equal(0, seen[^1]);
    }

    [Fact]
    public void A_prop_punches_its_scale_from_rest_when_a_unit_comes_in_and_particles_play()
    {
        var (prop, _) = Trigger<PropAnimatedTween>();
        prop.target = prop.SceneObject.Transform;
        // Both components sit on the same object, so one trigger box serves the tween and the
        // particles.
        var particles = prop.SceneObject.AddComponent<ParticleTrigger>();
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        // Without this the system could already be playing before the unit arrives, and the check
        // below would prove nothing.
        ps.Main.PlayOnAwake = false;
        particles.vfx = ps;
        // One frame passes before the unit exists, so the components can start while the prop is
        // at its rest scale.
        Step();
        Unit(LayerMask.Unit, Vector3.Zero);
        Step(3);
        Assert.NotEqual(Vector3.One, prop.SceneObject.Transform.LocalScale);
        Assert.True(ps.IsPlaying);
        Step(60);
        // After 1.2 s more the punch must have ended exactly at the rest scale, with no remainder
        // left to add up over repeated contacts.
        Assert.Equal(Vector3.One, prop.SceneObject.Transform.LocalScale);
    }
}
