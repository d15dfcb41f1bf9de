using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// The look of the battle's effects for now: a procedural flash, ring or line of the host at the effect's
/// object. A line's ends are the effect's properties "startPos" and "endPos" (world points), read when it plays
/// and in every late step, so a line moved during a frame is drawn where it was moved to. The look lives in
/// this component's fields and is handed to the object's <see cref="PulseEffect"/> on first use, so a clone
/// looks like its template.
/// </summary>
public sealed class PulseVfx : Effect
{
    public const string StartPosition = "startPos";
    public const string EndPosition = "endPos";

    public PulseKind kind;
    public Color color = Color.White;
    public float size = 1;
    public float lifetime = 0.5f;
    public bool loop;
    public string sortingLayerName = SortingLayers.Default;
    public int sortingOrder;
    public EffectPropertyReference<IEffectPropertyValue<Vector3>> startPosition;
    public EffectPropertyReference<IEffectPropertyValue<Vector3>> endPosition;

    private PulseEffect? _pulse;

    public PulseEffect Pulse
    {
        get
        {
            if (_pulse is { IsDestroyed: false } pulse)
            {
                return pulse;
            }

            pulse = SceneObject.GetComponent<PulseEffect>() ?? SceneObject.AddComponent<PulseEffect>();
            pulse.Kind = kind;
            pulse.Color = color;
            pulse.Size = size;
            pulse.Lifetime = lifetime;
            pulse.Loop = loop;
            pulse.SortingLayerName = sortingLayerName;
            pulse.SortingOrder = sortingOrder;
            return _pulse = pulse;
        }
    }

    public override bool IsPlaying => Pulse.IsPlaying;

    /// <summary>
    /// Builds an effect object: the template of a pool's effect id, or an effect inside a bigger template. A line
    /// gets its two end properties.
    /// </summary>
    public static SceneObject Build(string name, PulseKind kind, Color color, float size, float lifetime, bool loop = false,
        string sortingLayerName = SortingLayers.Default, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<PulseEffect>();
        var effect = o.AddComponent<PulseVfx>();
        effect.kind = kind;
        effect.color = color;
        effect.size = size;
        effect.lifetime = lifetime;
        effect.loop = loop;
        effect.sortingLayerName = sortingLayerName;
        effect.sortingOrder = sortingOrder;
        if (kind == PulseKind.Line)
        {
            var start = new EffectProperty(StartPosition, new EffectPropertyVector3());
            var end = new EffectProperty(EndPosition, new EffectPropertyVector3());
            effect.properties = [start, end];
            effect.startPosition = EffectPropertyReference<IEffectPropertyValue<Vector3>>.To(effect, start);
            effect.endPosition = EffectPropertyReference<IEffectPropertyValue<Vector3>>.To(effect, end);
        }

        return o;
    }

    public override void Play()
    {
        base.Play();
        FollowEnds();
        Pulse.Play();
    }

    public override void Stop() => Pulse.Stop();

    protected override void OnUpdated() => FollowEnds();

    private void FollowEnds()
    {
        if (kind != PulseKind.Line)
        {
            return;
        }

        var pulse = Pulse;
        if (startPosition.Property.TryGetValue(out var start))
        {
            pulse.StartPosition = start;
        }

        if (endPosition.Property.TryGetValue(out var end))
        {
            pulse.EndPosition = end;
        }
    }
}
