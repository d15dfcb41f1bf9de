/*
 * Covers picking by physics ray, the order of sorting layers, pulse effects and material vectors,
 * mostly by way of what SceneDraw.Collect puts in a draw list. A test sets up components, steps
 * the scene where time matters, collects, and then reads the world list. Collect starts that list
 * afresh on each call, so one list can serve several checks in a row.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ItemPhysicsAndEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Bare_cell_colliders_of_a_body_are_picked_by_what_the_body_draws_on_top()
    {
        PhysicsLayers.Define(9, "Robot");
        SortingLayers.AddOnTop("EquipmentSelected");
        var lower = Item("lower", order: 4);
        var upper = Item("upper", order: 5);
        var robot = PhysicsLayers.GetMask("Robot");
        // The pick goes by drawing order, so draws are collected before the ray is cast, and again
        // after the sprite changes its layer.
        SceneDraw.Collect(new DrawList(), new DrawList());

        // With no direction and no distance the ray is a test of a single point. Both cells are
        // centred on (0.5, 0.5), so position cannot decide between them: the body whose sprite has
        // order 5 wins over order 4.
        Assert.Same(upper.Body, Physics2D.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero, 0, robot).Rigidbody);

        // The held item's sprite moves to the top layer: its cells win although its order is lower.
        lower.Sprite.SortingLayerName = "EquipmentSelected";
        SceneDraw.Collect(new DrawList(), new DrawList());
        Assert.Same(lower.Body, Physics2D.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero, 0, robot).Rigidbody);

        // A kinematic body is moved only when told; nothing else changes where it lies.
        lower.Body.BodyType = RigidbodyType2D.Kinematic;
        lower.Body.MovePosition(new Vector2(3, 4));
        // The move is checked after a step. It takes the cell's centre to (3.5, 4.5), away from
        // the tested point, and so upper is hit although lower still draws on the top layer.
        Scene.Step(0.5f);
        Assert.Equal(new Vector3(3, 4, 0), lower.Body.SceneObject.Transform.Position);
        Assert.Same(upper.Body, Physics2D.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero, 0, robot).Rigidbody);

        static (Rigidbody2D Body, SpriteRenderer Sprite) Item(string name, int order)
        {
            var root = new SceneObject(name);
            var body = root.AddComponent<Rigidbody2D>();
            var cell = new SceneObject(name + "-cell");
            cell.Transform.SetParent(root.Transform);
            var box = cell.AddComponent<BoxCollider2D>();
            // The collider has no sprite on its own object. Cell and visual are siblings, and the
            // body on their root is what ties the box to the drawing order.
            box.Layer = 9;
            box.Offset = new Vector2(0.5f, 0.5f);
            var visual = new SceneObject(name + "-visual");
            visual.Transform.SetParent(root.Transform);
            var sprite = visual.AddComponent<SpriteRenderer>();
            sprite.SortingOrder = order;
            return (body, sprite);
        }
    }

    [Fact]
    public void A_layer_kept_on_top_stays_above_layers_added_after_it()
    {
        SortingLayers.Add("Items");
        SortingLayers.AddOnTop("EquipmentSelected");
        SortingLayers.Add("Effects");
        // Naming a layer that exists already adds no second entry; it appears once, at the end of
        // the list.
        SortingLayers.AddOnTop("EquipmentSelected");

        Assert.Equal(["Default", "Items", "Effects", "EquipmentSelected"], SortingLayers.All);

        // An ordinary layer can be raised later as well: Items leaves its place and goes above the
        // former top. The default layer cannot be raised and throws.
        SortingLayers.AddOnTop("Items");
        Assert.Equal(["Default", "Effects", "EquipmentSelected", "Items"], SortingLayers.All);
        Assert.Throws<InvalidOperationException>(() => SortingLayers.AddOnTop(SortingLayers.Default));
    }

    [Theory]
    [InlineData(PulseKind.Flash, false, 0.3f, true)]
    [InlineData(PulseKind.Ring, false, 0.6f, false)]
    [InlineData(PulseKind.Ring, true, 1.3f, true)]
    [InlineData(PulseKind.Line, false, 0.3f, true)]
    public void Pulse_effects_draw_for_their_lifetime_unless_they_loop(PulseKind kind, bool loop, float seconds, bool playing)
    {
        var effect = new SceneObject("fx").AddComponent<PulseEffect>();
        effect.Kind = kind;
        effect.Loop = loop;
        effect.Lifetime = 0.5f;
        effect.StartPosition = new Vector3(0, 0, 0);
        effect.EndPosition = new Vector3(2, 1, 0);
        var world = new DrawList();

        SceneDraw.Collect(world, new DrawList());
        // An effect draws nothing until Play is called.
        Assert.Equal(0, world.Count);

        effect.Play();
        // Steps by 0.1 up to the wanted time; the 0.001 taken off keeps float rounding from adding
        // a step. For 0.3 that is three steps, within the lifetime of 0.5. For 0.6 it is six, past
        // the end, and for 1.3 thirteen, which only a looping effect survives.
        for (var t = 0f; t < seconds - 0.001f; t += 0.1f)
        {
            Scene.Step(0.1f);
        }

        SceneDraw.Collect(world, new DrawList());
        Assert.Equal(playing, effect.IsPlaying);
        Assert.Equal(playing ? 1 : 0, world.Count);
        if (playing)
        {
            var command = world.Commands[0];
            Assert.Equal(kind == PulseKind.Line ? DrawKind.Line : DrawKind.Image, command.Kind);
            // The lower bound makes sure that an effect still playing has not faded to nothing.
            Assert.InRange(command.Color.A, 0.01f, 1);
        }

        // Stop ends a looping effect too, and does no harm to one that has already run out.
        effect.Stop();
        SceneDraw.Collect(world, new DrawList());
        Assert.Equal(0, world.Count);
    }

    [Fact]
    public void Materials_carry_named_vectors_into_the_draw_list()
    {
        var sprite = new SceneObject("tile").AddComponent<SpriteRenderer>();
        var material = new Material(BuiltInShaders.CooldownBand);
        sprite.Material = material;
        var progress = Shader.PropertyToID(BuiltInShaders.ProgressProperty);
        material.SetVector(progress, new Vector4(0, 0.5f, 0, 0));
        var world = new DrawList();

        SceneDraw.Collect(world, new DrawList());

        Assert.Same(material, world.Commands[0].Material);
        // Set by number and read by name: both lead to the same slot, since PropertyToID gives one
        // number per name.
        Assert.Equal(0.5f, world.Commands[0].Material!.GetVector(BuiltInShaders.ProgressProperty).Y);
        Assert.Equal(progress, Shader.PropertyToID("_Progress"));
        Assert.Equal("_Progress", Shader.NameOf(progress));
        // A vector that was never set reads as zero instead of throwing.
        Assert.Equal(default, material.GetVector("_Unset"));
    }
}
