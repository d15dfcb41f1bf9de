/*
 * Runs a small scene in a desktop window and reports on standard output how far it has come. Run
 * hooks the host's Loaded event, and when it comes prepares the frame context and the random
 * numbers, calls Build and prints "attached". Build wires plain coloured boxes to the battle
 * components and hands the unit, the prop, the shake and the particles to an ArenaScript. From
 * then on the script's Update drives the scene by its own clock, one step after the other, until
 * it has printed "done".
 */
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;
using Vantor.Battle.Authoring.Environment;
using Vantor.Battle.Decorations;
using Vantor.Battle.Effects;

namespace Game.Tests.Arena;

/// <summary>
/// A test-built arena in a window: props, bushes, a bottle, crystals and a swamp bubble, and a unit stand-in that
/// walks through them. At set times it plays a camera shake, breaks a prop and pulls a burst of particles to a
/// point, printing "shaken", "destroyed" and "attracted"; then "done".
/// </summary>
public static class ArenaWindow
{
    public const string Title = "Arena";
    public const int Width = 640;
    public const int Height = 360;

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // A StreamWriter keeps text in its buffer unless told to flush, and a reader of the output
        // would get the progress lines late.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        // The handler has to be attached before host.Run, which raises the event and returns only
        // when the window is done.
        host.Loaded += _ =>
        {
            FrameSynchronizationContext.Install();
            // The fixed seed makes the random numbers repeat from run to run. It is set before
            // Build so that what is drawn there is covered too.
            EngineRandom.InitState(5);
            Build();
            // Printed after Build has returned, so a reader of this line can count on the whole
            // scene being there.
            Console.WriteLine("attached");
        };
        host.Run();
        return 0;
    }

    private static SpriteRenderer Box(string name, Vector3 at, Vector2 size, Color color, Transform? parent = null, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        // The parent is set first and the world position after it, so "at" is a world point
        // whatever the parent. The crate, for one, is given the same point as its prop and ends at
        // local zero.
        o.Transform.Position = at;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = order;
        return sprite;
    }

    private static void Build()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.5f;
        camera.BackgroundColor = new Color(0.1f, 0.14f, 0.1f);
        Box("ground", new Vector3(0, -3.5f, 0), new Vector2(16, 2), new Color(0.3f, 0.25f, 0.15f));

        // A prop that trembles with the shakes and breaks.
        var prop = new SceneObject("prop") { IsActive = false };
        prop.Transform.Position = new Vector3(-5, -1.5f, 0);
        var unbroken = Box("crate", new Vector3(-5, -1.5f, 0), new Vector2(1.4f, 1.4f), new Color(0.7f, 0.5f, 0.2f), prop.Transform);
        var broken = Box("planks", new Vector3(-5, -2.2f, 0), new Vector2(1.6f, 0.3f), new Color(0.5f, 0.35f, 0.15f), prop.Transform);
        var view = prop.AddComponent<DestructibleGeometryView>();
        (view.unbroken, view.broken, view.shakingAmplification) = (unbroken.SceneObject, broken.SceneObject, 3);
        // The burst is activated inside Burst but sits under the still inactive prop, so it only
        // comes alive together with it.
        view.destructionEffect = Burst("splinters", new Vector3(-5, -1.5f, 0), new Color(0.9f, 0.7f, 0.3f), prop.Transform);
        // Activated last, when both pieces, the amplification and the effect are in place.
        prop.SetActive(true);

        // Bushes of a stealth area, cleared where the unit walks.
        var bushes = new SceneObject("bushes");
        for (var i = 0; i < 4; i++)
        {
            // The bushes stand at x -2, -1.2, -0.4 and 0.4 and at the unit's own height, so the
            // unit walks through all four.
            var bush = Box("bush" + i, new Vector3(-2 + i * 0.8f, -2, 0), new Vector2(0.7f, 1), new Color(0.2f, 0.6f, 0.25f), bushes.Transform);
            bush.SceneObject.AddComponent<MeshRenderer>().Mesh = Primitives.Get(PrimitiveType.Cube);
        }

        var area = new SceneObject("area") { IsActive = false };
        area.AddComponent<StealthAreaView>().activeTreesRoot = bushes.Transform;
        area.SetActive(true);

        // A bottle, crystals that glow under the unit and a swamp bubble.
        var bottle = Box("bottle", new Vector3(2.5f, 1.5f, 0), new Vector2(0.6f, 1.2f), new Color(0.3f, 0.5f, 0.9f));
        bottle.Material = new Material(BuiltInShaderDefinitions.Lit);
        bottle.SceneObject.AddComponent<LiquidBottle2D>();
        var crystal = Box("crystal", new Vector3(1.5f, -2, 0), new Vector2(0.5f, 1), new Color(0.6f, 0.3f, 0.9f));
        // The zone reaches from x 1 to 2. The unit's centre is at -6 + 1.8 t, so it is inside from
        // about 3.9 to 4.4 seconds.
        var zone = crystal.SceneObject.AddComponent<BoxCollider>();
        (zone.IsTrigger, zone.Size) = (true, new Vector3(1, 2, 2));
        var glowMesh = crystal.SceneObject.AddComponent<MeshRenderer>();
        glowMesh.SharedMaterial = new Material(BuiltInShaderDefinitions.Lit);
        var indicators = crystal.SceneObject.AddComponent<CrystalIndicators>();
        (indicators.glowMat, indicators.glowMeshes) = (new Material(BuiltInShaderDefinitions.Lit), [glowMesh]);
        // The box is clear and only carries the trigger; the bubble one sees is a separate object
        // below.
        var bubble = Box("bubble-trigger", new Vector3(4, -2.3f, 0), new Vector2(0.1f, 0.1f), Color.Clear);
        // Ten units wide around x 4, the zone begins at x -1, which the unit's centre reaches
        // after about 2.8 seconds.
        var bubbleZone = bubble.SceneObject.AddComponent<BoxCollider>();
        (bubbleZone.IsTrigger, bubbleZone.Size) = (true, new Vector3(10, 10, 10));
        var trigger = bubble.SceneObject.AddComponent<RobotTriggerEvent>();
        var visual = Box("bubble", new Vector3(4, -2.3f, 0), new Vector2(0.8f, 0.8f), new Color(0.4f, 0.7f, 0.3f, 0.8f));
        var grower = new SceneObject("grower") { IsActive = false };
        var growth = grower.AddComponent<SwampBubblesGrower>();
        (growth.triggerEvent, growth.visual) = (trigger, visual.SceneObject);
        grower.SetActive(true);

        // The unit stand-in and the script.
        var unit = Box("unit", new Vector3(-6, -2, 0), new Vector2(0.6f, 0.6f), new Color(0.9f, 0.2f, 0.2f), order: 5);
        unit.SceneObject.Layer = LayerMask.Unit;
        // The radius is half the sprite's side of 0.6, so the unit meets the triggers about where
        // it is seen to touch them.
        unit.SceneObject.AddComponent<SphereCollider>().Radius = 0.3f;
        // This object is active from the start, and Update uses the prop, the shake and the
        // attraction without a null check. They must therefore be filled before its first frame.
        var script = new SceneObject("script").AddComponent<ArenaScript>();
        (script.unit, script.prop, script.shake) = (unit.SceneObject.Transform, view, Shake());
        script.attraction = Attracted(new Vector3(0, 2.5f, 0));
    }

    /// <summary>
    /// The source and the impulse are set while the object is inactive, so the effect is complete
    /// when it is enabled.
    /// </summary>
    private static CameraShakeEffect Shake()
    {
        var o = new SceneObject("shake") { IsActive = false };
        var source = o.AddComponent<ImpulseSource>();
        source.Duration = 1.5f;
        var shake = o.AddComponent<CameraShakeEffect>();
        (shake.impulseSource, shake.impulse) = (source, new Vector3(0.15f, 0, 0.1f));
        o.SetActive(true);
        return shake;
    }

    /// <summary>
    /// Builds a particle effect that shows nothing until Play is called, as PlayOnAwake is off.
    /// </summary>
    private static ParticleEffect Burst(string name, Vector3 at, Color color, Transform? parent)
    {
        var o = new SceneObject(name) { IsActive = false };
        o.Transform.SetParent(parent);
        o.Transform.Position = at;
        var system = o.AddComponent<ParticleSystem>();
        var main = system.Main;
        (main.PlayOnAwake, main.Loop, main.Duration, main.StartLifetime, main.StartSpeed, main.StartSize, main.StartColor) =
            (false, false, 0.1f, 1.2f, 3f, 0.25f, color);
        // In world space the particles already in flight do not move with the object or its
        // parent.
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        main.GravityModifier = 0.4f;
        system.Shape.Radius = 0.5f;
        // With a rate of zero the burst is the only source of particles: 24 at time 0 for each
        // play.
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts([new ParticleBurst(0, 24)]);
        system.SortingOrder = 10;
        var effect = o.AddComponent<ParticleEffect>();
        o.SetActive(true);
        return effect;
    }

    private static ParticleEffect Attracted(Vector3 point)
    {
        var effect = Burst("attracted", new Vector3(-3, 0, 0), new Color(1, 0.9f, 0.3f), null);
        var system = effect.ParticleSystem;
        // The changes to the finished burst count because nothing has been emitted yet. A lifetime
        // of 2 keeps particles started at 3 seconds in flight past 4, when "attracted" is printed.
        system.Main.StartLifetime = 2f;
        // Without gravity, the pull towards the point is what bends their paths.
        system.Main.GravityModifier = 0;
        system.Trails.Enabled = true;
        system.Trails.WidthMultiplier = 0.06f;
        var target = new SceneObject("point").Transform;
        target.Position = point;
        var customization = effect.SceneObject.AddComponent<EffectCustomization>();
        customization.customizers = [new ParticleSystemTargetAttractionCustomizer { particles = system, attractTarget = target, startDelay = 0.3f }];
        return effect;
    }
}

/// <summary>Walks the unit across the arena and plays the shake, the break and the attraction at their times.</summary>
public sealed class ArenaScript : Behaviour
{
    public Transform? unit;
    public DestructibleGeometryView? prop;
    public CameraShakeEffect? shake;
    public ParticleEffect? attraction;

    private float _time;
    /// <summary>
    /// The number of the next step. It only grows, so each action is played once.
    /// </summary>
    private int _step;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (unit is not null)
        {
            // The clock is capped at 6 here, so the unit goes from x -6 to -6 + 6 * 1.8 = 4.8 and
            // stays there.
            unit.Position = new Vector3(-6 + Math.Min(_time, 6) * 1.8f, -2, 0);
        }

        // The chain takes at most one step a frame. If a slow frame carries the clock past several
        // times at once, the steps still come in order, in the frames that follow.
        if (_step == 0 && _time > 1)
        {
            shake!.Play();
            Next("shaken");
        }
        else if (_step == 1 && _time > 2.5f)
        {
            prop!.StartDestruction();
            Next("destroyed");
        }
        else if (_step == 2 && _time > 3)
        {
            attraction!.Play();
            // The step advances without a line. "attracted" follows a second later, when the pull
            // has had time to show, since it starts after a delay of 0.3.
            _step++;
        }
        else if (_step == 3 && _time > 4)
        {
            Next("attracted");
        }
        else if (_step == 4 && _time > 6)
        {
            Next("done");
        }
    }

    /// <summary>
    /// Advances the step together with the output, so a line cannot be printed again in the next
    /// frame.
    /// </summary>
    private void Next(string said)
    {
        _step++;
        Console.WriteLine(said);
    }
}
