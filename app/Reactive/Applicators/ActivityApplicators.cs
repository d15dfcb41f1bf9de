/*
 * Carries values into scene objects: activity, canvas group alpha, component and raycast flags,
 * slider values, position and rotation. Each applicator derives from a base typed by its input
 * (bool, string, int or float) and overrides Apply, which writes the value straight to the
 * configured targets without comparing it with the previous one. The string-driven ones first
 * choose a case, state or angle by name. Two classes keep something between calls:
 * LazySubViewModelApplicator holds the view it made, and SetVector2Applicator holds a
 * subscription. The latter runs the other way, copying a scene position back into bound properties
 * when its source notifies it.
 */
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Views;

namespace Reactive.Applicators;

public class StagenodeActiveApplicator : BooleanApplicator
{
    public SceneObject? target;

    public override void Apply(bool value)
    {
        if (IsAlive(target))
        {
            target!.SetActive(value);
        }
    }
}

/// <summary>Shows one list of objects while true and the other while false; destroyed or empty entries are skipped.</summary>
public class StagenodeGroupActiveApplicator : BooleanApplicator
{
    public List<SceneObject?> activeWhenTrue = [];
    public List<SceneObject?> activeWhenFalse = [];

    public override void Apply(bool value)
    {
        foreach (var o in activeWhenTrue)
        {
            if (IsAlive(o))
            {
                o!.SetActive(value);
            }
        }

        // This list is written second, so an object present in both lists ends up with the negated
        // value.
        foreach (var o in activeWhenFalse)
        {
            if (IsAlive(o))
            {
                o!.SetActive(!value);
            }
        }
    }
}

/// <summary>Fades canvas groups in and out; unless visibility only, their controls and hits follow too.</summary>
public class CanvasGroupActiveApplicator : BooleanApplicator
{
    /// <summary>
    /// When true, only Alpha is written, and Interactable and BlocksRaycasts keep whatever they
    /// were set to elsewhere.
    /// </summary>
    public bool visibilityOnly;
    public List<CanvasGroup?> activeWhenTrue = [];
    public List<CanvasGroup?> activeWhenFalse = [];

    public override void Apply(bool value)
    {
        Set(activeWhenTrue, value);
        Set(activeWhenFalse, !value);
    }

    /// <summary>
    /// Alpha jumps straight to 1 or 0 in a single write, with no transition over time.
    /// </summary>
    private void Set(List<CanvasGroup?> groups, bool on)
    {
        foreach (var group in groups)
        {
            if (!IsAlive(group))
            {
                continue;
            }

            group!.Alpha = on ? 1 : 0;
            if (!visibilityOnly)
            {
                group.Interactable = on;
                group.BlocksRaycasts = on;
            }
        }
    }
}

public class ComponentActiveApplicator : BooleanApplicator
{
    public Behaviour? component;

    public override void Apply(bool value)
    {
        if (IsAlive(component))
        {
            component!.Enabled = value;
        }
    }
}

public class RaycastTargetApplicator : BooleanApplicator
{
    public Graphic? target;

    public override void Apply(bool value)
    {
        if (IsAlive(target))
        {
            target!.RaycastTarget = value;
        }
    }

    /// <summary>
    /// Takes the Graphic on the same scene object only when no target has been assigned.
    /// </summary>
    protected override void Awake() => target ??= SceneObject.GetComponent<Graphic>();
}

/// <summary>Makes the sub view from its template on the first true, then shows it while true.</summary>
public class LazySubViewModelApplicator : BooleanApplicator
{
    public SubViewModelFactory? source;
    public SceneObject? parent;
    public SubViewModelFactoryBase? factory;

    /// <summary>
    /// The instance shown and hidden by Apply. It is also serialized, so a live object already
    /// stored here is used and the factory is not called.
    /// </summary>
    [JsonInclude, JsonPropertyName("_target")] internal SceneObject? _target;

    [JsonIgnore]
    public SceneObject? Target => _target;

    /// <summary>
    /// A false before anything was made creates nothing and has nothing to hide. If the made object
    /// has since been destroyed, the next true makes a new one.
    /// </summary>
    public override void Apply(bool value)
    {
        if (value && !IsAlive(_target) && factory is not null)
        {
            var made = factory.CreateInstance(parent?.Transform);
            // Data is read from the source only here, at creation, and is handed over before the
            // SetActive call below. Later toggles reuse the view without assigning Data again.
            made.Data = source?.Data;
            _target = made.Transform.SceneObject;
        }

        if (IsAlive(_target))
        {
            _target!.SetActive(value);
        }
    }
}

/// <summary>Per case in order, its objects are active exactly when the string equals its value; the last case wins.</summary>
public class StagenodeStringSwitchApplicator : StringApplicator
{
    public StringComparison comparison = StringComparison.Ordinal;
    public List<CaseEntry> cases = [];

    /// <summary>
    /// Each case writes both outcomes, so order matters for shared objects. With cases "a" then "b"
    /// both listing object X, the value "a" turns X on and then off again, while "b" leaves it on.
    /// </summary>
    public override void Apply(string? value)
    {
        foreach (var entry in cases)
        {
            // A null value matches a case whose value is null, but not one whose value is an empty
            // string.
            var match = string.Equals(value, entry.value, comparison);
            foreach (var o in entry.objects ?? [])
            {
                if (IsAlive(o))
                {
                    o!.SetActive(match);
                }
            }
        }
    }

    public struct CaseEntry
    {
        public string? value;
        public List<SceneObject?>? objects;
    }
}

/// <summary>
/// Shows canvas groups by string through Alpha alone, so a hidden group keeps its Interactable and
/// BlocksRaycasts settings. A group listed in several cases takes the result of the last one.
/// </summary>
public class CanvasGroupStringSwitchApplicator : StringApplicator
{
    public StringComparison comparison = StringComparison.Ordinal;
    public List<CaseEntry> cases = [];

    public override void Apply(string? value)
    {
        foreach (var entry in cases)
        {
            var match = string.Equals(value, entry.value, comparison);
            foreach (var group in entry.objects ?? [])
            {
                if (IsAlive(group))
                {
                    group!.Alpha = match ? 1 : 0;
                }
            }
        }
    }

    public struct CaseEntry
    {
        public string? value;
        public List<CanvasGroup?>? objects;
    }
}

/// <summary>
/// Named states of a set of objects: the first state of the name (ordinal) sets object j active exactly when its
/// entry j is true. Objects past the state's list are inactive; an unknown name changes nothing.
/// </summary>
public class StateApplicator : StringApplicator
{
    public List<SceneObject?> objects = [];
    public List<State> states = [];

    public override void Apply(string? value)
    {
        foreach (var state in states)
        {
            if (!string.Equals(state.Name, value, StringComparison.Ordinal))
            {
                continue;
            }

            // A state without a list counts as an empty one, so matching it deactivates all live
            // objects.
            var active = state.ObjectsActive ?? [];
            for (var j = 0; j < objects.Count; j++)
            {
                if (IsAlive(objects[j]))
                {
                    // The bounds check comes first so a short list is never read past its end:
                    // with three objects and [true, false], they become active, inactive,
                    // inactive.
                    objects[j]!.SetActive(j < active.Count && active[j]);
                }
            }

            // Stops at the first match, so a later state with the same name has no effect.
            return;
        }
    }

    public struct State
    {
        public string? Name;
        public List<bool>? ObjectsActive;
    }
}

/// <summary>Shows the first n objects of the list and hides the rest.</summary>
public class StagenodeCollectionLenghtApplicator : IntegerApplicator
{
    public List<SceneObject?> collection = [];

    public override void Apply(int value)
    {
        for (var i = 0; i < collection.Count; i++)
        {
            if (IsAlive(collection[i]))
            {
                // With three objects, a value of 2 activates indexes 0 and 1 and deactivates 2.
                // Zero or a negative value hides them all, and a value above the count shows them
                // all.
                collection[i]!.SetActive(i < value);
            }
        }
    }
}

public class SliderValueApplicator : FloatApplicator
{
    public Slider? target;

    public override void Apply(float value)
    {
        if (IsAlive(target))
        {
            target!.Value = value;
        }
    }
}

/// <summary>
/// Sets only the local Y, relative to the parent, and carries over the current X and Z.
/// </summary>
public class TransformPositionYApplicator : FloatApplicator
{
    public Transform? target;

    public override void Apply(float value)
    {
        if (target is not null)
        {
            var p = target.LocalPosition;
            target.LocalPosition = new Vector3(p.X, value, p.Z);
        }
    }
}

/// <summary>Turns its rectangle to the whole degrees the map gives the name (0 for a missing one).</summary>
public class RotationApplicator : StringApplicator
{
    public Utility.RotationMapAsset? rotationMap;
    public RectTransform? rectTransform;

    public override void Apply(string? value)
    {
        // A null value is looked up as an empty string. A missing map or name gives 0, so the
        // rectangle is turned back to 0 and does not keep its last angle.
        var degrees = rotationMap is not null && rotationMap.TryGetValue(value ?? string.Empty, out var found) ? found : 0;
        if (rectTransform is not null)
        {
            rectTransform.Rotation = Quaternion.Euler(0, 0, degrees);
        }
    }

    /// <summary>
    /// Falls back to this object's own transform, and stays null if that is not a RectTransform, in
    /// which case Apply does nothing.
    /// </summary>
    protected override void Awake() => rectTransform ??= SceneObject.Transform as RectTransform;
}

/// <summary>On each notification of its source, writes its rectangle's world position into two float properties.</summary>
public class SetVector2Applicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_positionX")] internal ReactiveBindings.Bindings.FloatBinding? _positionX;
    [JsonInclude, JsonPropertyName("_positionY")] internal ReactiveBindings.Bindings.FloatBinding? _positionY;
    [JsonInclude, JsonPropertyName("_sourceEvent")] internal ReactiveBindings.Bindings.Binding? _sourceEvent;
    [JsonInclude, JsonPropertyName("_target")] internal RectTransform? _target;

    private ReactiveBindings.Utils.Subscription _subscription;

    [JsonIgnore]
    public ReactiveBindings.Bindings.FloatBinding? PositionX { get => _positionX; set => _positionX = value; }

    [JsonIgnore]
    public ReactiveBindings.Bindings.FloatBinding? PositionY { get => _positionY; set => _positionY = value; }

    [JsonIgnore]
    public ReactiveBindings.Bindings.Binding? SourceEvent { get => _sourceEvent; set => _sourceEvent = value; }

    [JsonIgnore]
    public RectTransform? Target { get => _target; set => _target = value; }

    /// <summary>
    /// Properties are looked up afresh on each notification. X and Y are handled independently, so
    /// an axis that is unbound or whose property is not mutable is skipped while the other is still
    /// written.
    /// </summary>
    public void OnChanged()
    {
        if (_target is null)
        {
            return;
        }

        var position = _target.Position;
        if (_positionX?.LookupProperty() is IMutableProperty<float> x)
        {
            x.Value = position.X;
        }

        if (_positionY?.LookupProperty() is IMutableProperty<float> y)
        {
            y.Value = position.Y;
        }
    }

    /// <summary>
    /// The subscription lasts only while the component is enabled, so OnEnable and OnDisable must
    /// stay paired. The source property is looked up here, so a SourceEvent assigned while enabled
    /// is first used at the next enable.
    /// </summary>
    protected override void OnEnable() => _subscription.Retain(_sourceEvent?.LookupProperty(), this);

    protected override void OnDisable() => _subscription.Release();
}
