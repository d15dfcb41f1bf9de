using Playhost;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using Vantor.Battle.Effects;
using Vantor.Sounds;

namespace Reactive.Applicators;

/// <summary>Plays the effect while the bound boolean is true and stops it when it turns false.</summary>
public class EffectPlayApplicator : BooleanApplicator
{
    public Effect? effect;

    public override void Apply(bool value)
    {
        if (!IsAlive(effect))
        {
            return;
        }

        if (value)
        {
            effect!.Play();
        }
        else
        {
            effect!.Stop();
        }
    }
}

/// <summary>On every notification, activates the effect's object and plays the effect.</summary>
public class EffectPlayOnEventApplicator : SourceSubscriber
{
    public Effect? effect;

    public override void OnChanged()
    {
        if (IsAlive(effect))
        {
            effect!.SceneObject.IsActive = true;
            effect.Play();
        }
    }
}

/// <summary>On every notification, plays the effects of every entry whose id equals the selected type (ordinal), in list order.</summary>
public class MapEffectPlayApplicator : SourceSubscriber
{
    public StringBinding? selectedType;
    public List<EffectMap> effectMap = [];
    public bool playOnEnable;

    public override void OnChanged()
    {
        var selected = selectedType?.GetValueOrDefault();
        foreach (var entry in effectMap)
        {
            if (string.Equals(entry.id, selected, StringComparison.Ordinal) && IsAlive(entry.effect))
            {
                entry.effect!.Play();
            }
        }
    }

    protected override void Subscribed()
    {
        if (playOnEnable)
        {
            OnChanged();
        }
    }

    /// <summary>An effect played for one selected type.</summary>
    public sealed class EffectMap
    {
        public string id = string.Empty;
        public Effect? effect;
    }
}

/// <summary>
/// Sets a sound effect's parameter value; the effect hands it to its sound's parameter at its next start (a sound
/// already playing keeps its value).
/// </summary>
public class SoundEffectParamValueApplicator : FloatApplicator
{
    public SoundEffect? target;

    public override void Apply(float value)
    {
        if (IsAlive(target))
        {
            target!.ParamValue = value;
        }
    }
}
