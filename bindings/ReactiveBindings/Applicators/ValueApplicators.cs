using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Applicators;

/// <summary>Raises an editor-wired event with every applied float.</summary>
public class GenericFloatApplicator : FloatApplicator
{
    [JsonInclude, JsonPropertyName("_onChanged")] internal PlayhostEventFloat _onChanged = new();

    [JsonIgnore]
    public PlayhostEventFloat Changed => _onChanged;

    public override void Apply(float value) => _onChanged.Invoke(value);

    public sealed class PlayhostEventFloat : PlayhostEvent<float>
    {
    }
}

public class GenericIntegerApplicator : IntegerApplicator
{
    [JsonInclude, JsonPropertyName("_onChanged")] internal PlayhostEventInteger _onChanged = new();

    [JsonIgnore]
    public PlayhostEventInteger Changed => _onChanged;

    public override void Apply(int value) => _onChanged.Invoke(value);

    public sealed class PlayhostEventInteger : PlayhostEvent<int>
    {
    }
}

public class GenericBooleanApplicator : BooleanApplicator
{
    [JsonInclude, JsonPropertyName("_onChanged")] internal PlayhostEventBoolean _onChanged = new();

    [JsonIgnore]
    public PlayhostEventBoolean Changed => _onChanged;

    public override void Apply(bool value) => _onChanged.Invoke(value);

    public sealed class PlayhostEventBoolean : PlayhostEvent<bool>
    {
    }
}

/// <summary>Raises an editor-wired event with the text of every applied value.</summary>
public class GenericStringApplicator : AnyValueApplicator
{
    [JsonInclude, JsonPropertyName("_onChanged")] internal PlayhostEventString _onChanged = new();

    [JsonIgnore]
    public PlayhostEventString Changed => _onChanged;

    public override void Apply(object? value) => _onChanged.Invoke(TextOf(value));

    public sealed class PlayhostEventString : PlayhostEvent<string>
    {
    }
}

/// <summary>Shows the value's text on the label of its object. Boxes every value: prefer the typed text applicators on hot screens.</summary>
public class TextApplicator : AnyValueApplicator
{
    private TextLabel? _label;

    protected override void Awake() => _label = SceneObject.GetComponent<TextLabel>();

    public override void Apply(object? value)
    {
        if (IsAlive(_label))
        {
            _label!.Text = TextOf(value);
        }
    }
}

/// <summary>Switches the interactable flag of the control on its object.</summary>
public class InteractableApplicator : BooleanApplicator
{
    private Selectable? _selectable;

    protected override void Awake() => _selectable = SceneObject.GetComponent<Selectable>();

    public override void Apply(bool value)
    {
        if (IsAlive(_selectable))
        {
            _selectable!.Interactable = value;
        }
    }
}

/// <summary>Moves one component of its rectangle's pivot.</summary>
public class RectPivotApplicator : FloatApplicator
{
    [JsonInclude, JsonPropertyName("_axis")] internal RectTransform.Axis _axis;

    [JsonIgnore]
    public RectTransform.Axis Axis
    {
        get => _axis;
        set => _axis = value;
    }

    public override void Apply(float value)
    {
        if (SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var pivot = rect.Pivot;
        if (_axis == RectTransform.Axis.Vertical)
        {
            pivot.Y = value;
        }
        else
        {
            pivot.X = value;
        }

        rect.Pivot = pivot;
    }
}

/// <summary>Sizes its rectangle along one axis, keeping the anchors.</summary>
public class RectSizeApplicator : FloatApplicator
{
    [JsonInclude, JsonPropertyName("_axis")] internal RectTransform.Axis _axis;

    [JsonIgnore]
    public RectTransform.Axis Axis
    {
        get => _axis;
        set => _axis = value;
    }

    public override void Apply(float value)
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            rect.SetSizeWithCurrentAnchors(_axis, value);
        }
    }
}

/// <summary>
/// Shows or hides its own object by a bound boolean. Bound from creation to destruction, so a hidden object comes
/// back as soon as the property says so. Setting <see cref="Source"/> from code binds anew, as an authored binding
/// would have been bound at creation.
/// </summary>
public class ActivationApplicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_once")] internal bool _once;
    [JsonInclude, JsonPropertyName("_source")] internal BooleanBinding? _source;
    [JsonInclude, JsonPropertyName("_inverse")] internal bool _inverse;

    private Subscription _subscription;

    [JsonIgnore]
    public bool Once
    {
        get => _once;
        set => _once = value;
    }

    [JsonIgnore]
    public bool Inverse
    {
        get => _inverse;
        set => _inverse = value;
    }

    [JsonIgnore]
    public BooleanBinding? Source
    {
        get => _source;
        set
        {
            _source = value;
            _subscription.Release();
            Bind();
        }
    }

    public void OnChanged()
    {
        if (_source is not null && !IsDestroyed)
        {
            SceneObject.SetActive(_source.GetValueOrDefault() ^ _inverse);
        }
    }

    protected override void Awake() => Bind();

    protected override void OnDestroy() => _subscription.Release();

    private void Bind()
    {
        var property = _source?.BoundProperty;
        if (property is null)
        {
            return;
        }

        SceneObject.SetActive(property.Value ^ _inverse);
        if (!_once)
        {
            _subscription.Retain(property, this);
        }
    }
}

/// <summary>Drives the parameters of the animation state machine on its object from bound properties.</summary>
public class AnimationParametersApplicator : Behaviour
{
    [JsonInclude, JsonPropertyName("_parameters")] internal List<Parameter> _parameters = [];

    private readonly DisposableCollection _lifetime = new();
    private Animator? _animator;

    [JsonIgnore]
    public List<Parameter> Parameters => _parameters;

    protected override void Awake() => _animator = SceneObject.GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (!Application.IsPlaying || !IsAlive(_animator))
        {
            return;
        }

        foreach (var parameter in _parameters)
        {
            _lifetime.Retain(parameter?.Bind(_animator!));
        }
    }

    protected override void OnDisable() => _lifetime.Release();

    public sealed class Parameter
    {
        [JsonInclude, JsonPropertyName("_name")] public string? _name;
        [JsonInclude, JsonPropertyName("_source")] public Binding? _source;

        public Parameter()
        {
        }

        public Parameter(string name, Binding source)
        {
            _name = name;
            _source = source;
        }

        /// <summary>
        /// When the reactive is a property of T: calls the setter with its value now and on every change, and gives
        /// back that subscription; otherwise none and the setter is never called.
        /// </summary>
        public static IDisposable? BindProperty<T>(IReactive? reactive, Action<T> setter)
        {
            ArgumentNullException.ThrowIfNull(setter);
            if (reactive is not IProperty<T> property)
            {
                return null;
            }

            setter(property.Value);
            return property.Subscribe(setter);
        }

        internal IDisposable? Bind(Animator animator)
        {
            var reactive = _source?.LookupProperty();
            if (reactive is null || _name is null)
            {
                return null;
            }

            var hash = Animator.StringToHash(_name);
            var parameter = animator.FindParameter(hash);
            return parameter?.Type switch
            {
                AnimatorParameterType.Float => BindProperty<float>(reactive, v => animator.SetFloat(hash, v)),
                AnimatorParameterType.Int => BindProperty<int>(reactive, v => animator.SetInteger(hash, v)),
                AnimatorParameterType.Bool => BindProperty<bool>(reactive, v => animator.SetBool(hash, v)),
                AnimatorParameterType.Trigger => reactive.Subscribe(() => animator.SetTrigger(hash)),
                _ => null,
            };
        }
    }
}
