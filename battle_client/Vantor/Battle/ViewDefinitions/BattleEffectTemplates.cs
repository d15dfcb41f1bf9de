using Playhost;
using Vantor.Battle.Effects;
using Vantor.Battle.Views;
using Color = Playhost.Color;

namespace Vantor.Battle.ViewDefinitions;

/// <summary>
/// The local battle's effect templates, made of the effect framework's concrete effects and customizers: a hit
/// flash (a swelling glow with impact sparks), a ring of sparks, and an item line whose ends follow the effect's
/// "startPos" and "endPos" properties. A looping one plays until stopped.
/// </summary>
public static class BattleEffectTemplates
{
    public const string StartPosition = EquipmentVisualView.LineStartProperty;
    public const string EndPosition = EquipmentVisualView.LineEndProperty;

    /// <summary>The template of a look; the root carries the effect the pool and the views play.</summary>
    public static SceneObject Build(string name, PulseKind kind, Color color, float size, float lifetime, bool loop, string sortingLayer, int sortingOrder) =>
        kind switch
        {
            PulseKind.Flash => Flash(name, color, size, lifetime, loop, sortingLayer, sortingOrder),
            PulseKind.Ring => Ring(name, color, size, lifetime, loop, sortingLayer, sortingOrder),
            PulseKind.Line => Line(name, color, size, sortingLayer, sortingOrder),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such effect look."),
        };

    /// <summary>A glow of <paramref name="size"/> that swells and fades over the lifetime, with sparks flying out of it.</summary>
    public static SceneObject Flash(string name, Color color, float size, float lifetime, bool loop, string sortingLayer, int sortingOrder)
    {
        var root = Root(name, out var composite);
        var glow = Particles(root, "glow", color, lifetime, loop, sortingLayer, sortingOrder, count: 1, speed: 0, startSize: size);
        glow.ParticleSystem.ColorOverLifetime.Enabled = true;
        glow.ParticleSystem.ColorOverLifetime.Color = Fade(0.9f);
        var sparks = Particles(root, "sparks", color, lifetime, loop, sortingLayer, sortingOrder + 1, count: 8, speed: size / lifetime * 0.6f, startSize: size * 0.12f);
        sparks.ParticleSystem.Shape.Radius = size * 0.15f;
        sparks.ParticleSystem.ColorOverLifetime.Enabled = true;
        sparks.ParticleSystem.ColorOverLifetime.Color = Fade(1);
        composite.children = [glow, sparks];
        return root.SceneObject;
    }

    /// <summary>A ring of sparks leaving the centre and fading as they reach <paramref name="size"/> across.</summary>
    public static SceneObject Ring(string name, Color color, float size, float lifetime, bool loop, string sortingLayer, int sortingOrder)
    {
        var root = Root(name, out var composite);
        var ring = Particles(root, "ring", color, lifetime, loop, sortingLayer, sortingOrder, count: 16, speed: size / 2 / lifetime, startSize: size * 0.1f);
        ring.ParticleSystem.Shape.Radius = 0;
        ring.ParticleSystem.ColorOverLifetime.Enabled = true;
        ring.ParticleSystem.ColorOverLifetime.Color = Fade(1);
        ring.ParticleSystem.Trails.Enabled = true;
        ring.ParticleSystem.Trails.WidthMultiplier = size * 0.04f;
        ring.ParticleSystem.Trails.MinVertexDistance = size * 0.05f;
        composite.children = [ring];
        return root.SceneObject;
    }

    /// <summary>A line between the two end properties (world points), <paramref name="width"/> × 0.08 wide, until stopped.</summary>
    public static SceneObject Line(string name, Color color, float width, string sortingLayer, int sortingOrder)
    {
        var root = Root(name, out var composite);
        var start = new EffectProperty(StartPosition, new EffectPropertyVector3());
        var end = new EffectProperty(EndPosition, new EffectPropertyVector3());
        var thickness = new EffectProperty("width", new EffectPropertyFloat(0.08f * width));
        composite.properties = [start, end, thickness];
        var line = root.SceneObject.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.StartColor = line.EndColor = color;
        line.SortingLayerName = sortingLayer;
        line.SortingOrder = sortingOrder;
        var customization = root.SceneObject.AddComponent<EffectCustomization>();
        customization.customizers =
        [
            new LineRendererPosition
            {
                start = EffectPropertyReference<IEffectPropertyValue<Vector3>>.To(composite, start),
                end = EffectPropertyReference<IEffectPropertyValue<Vector3>>.To(composite, end),
                lineRenderer = line,
            },
            new LineRendererWidth { width = EffectPropertyReference<IEffectPropertyValue<float>>.To(composite, thickness), lineRenderer = line },
        ];
        return root.SceneObject;
    }

    private static Transform Root(string name, out CompositeEffect composite)
    {
        var root = new SceneObject(name);
        composite = root.AddComponent<CompositeEffect>();
        return root.Transform;
    }

    private static ParticleEffect Particles(Transform root, string name, Color color, float lifetime, bool loop, string sortingLayer,
        int sortingOrder, int count, float speed, float startSize)
    {
        var o = new SceneObject(name) { IsActive = false };
        o.Transform.SetParent(root);
        var system = o.AddComponent<ParticleSystem>();
        var main = system.Main;
        main.PlayOnAwake = false;
        main.Loop = loop;
        main.Duration = lifetime;
        main.StartLifetime = lifetime;
        main.StartSpeed = speed;
        main.StartSize = startSize;
        main.StartColor = color;
        main.SimulationSpace = ParticleSystemSimulationSpace.Local;
        main.MaxParticles = Math.Max(count, 1) * 2;
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts([new ParticleBurst(0, count)]);
        system.SortingLayerName = sortingLayer;
        system.SortingOrder = sortingOrder;
        var effect = o.AddComponent<ParticleEffect>();

        // Item effects answer the player's moves: a stop clears them, and a replay may come at once.
        effect._stopImmediate = true;
        effect.replayIfStopping = true;
        o.SetActive(true);
        return effect;
    }

    private static ColorGradient Fade(float from) =>
        new((new Color(1, 1, 1, from), 0), (new Color(1, 1, 1, 0), 1));
}
