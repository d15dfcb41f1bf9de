using System.Collections;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;
using ICollection = ReactiveBindings.ICollection;

namespace Reactive.Applicators;

/// <summary>Asks the application to quit on each dispatch of an event property, while enabled.</summary>
public class QuitApplicationApplicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_event")] internal EventBinding? _event;

    private Subscription _subscription;

    [JsonIgnore]
    public EventBinding? Event
    {
        get => _event;
        set => _event = value;
    }

    public void OnChanged() => Application.Quit();

    protected override void OnEnable() => _subscription.Retain(_event?.BoundEvent, this);

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>
/// Each enable focuses the input field at the end of the frame (a detached wait that outlives a disable); a
/// destroyed component focuses nothing.
/// </summary>
public class InputFieldFocusApplicator : Behaviour
{
    public InputField? focusAt;

    protected override void OnEnable() => DetachedRoutines.Start(FocusAtEndOfFrame());

    private IEnumerator FocusAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!IsDestroyed && IsAlive(focusAt))
        {
            focusAt!.ActivateInputField();
        }
    }
}

/// <summary>
/// Fills a dropdown with one option per item of a collection (each item's string property <c>optionId</c>, empty
/// when missing) and keeps its shown index and an integer property in step both ways: a choice writes the
/// property, a change of the property moves the dropdown without echoing back.
/// </summary>
public class LetterformDropdownApplicator : CollectionApplicator
{
    [JsonInclude, JsonPropertyName("selectedIndex")] internal IntegerBinding? _selectedIndex;
    [JsonInclude, JsonPropertyName("optionId")] internal string _optionId = string.Empty;

    private Dropdown? _dropdown;
    private Action<int>? _onPropertyChanged;
    private Action<int>? _onValueChanged;

    [JsonIgnore]
    public IntegerBinding? SelectedIndex
    {
        get => _selectedIndex;
        set => _selectedIndex = value;
    }

    /// <summary>The name of each item's string property that holds the option's text.</summary>
    [JsonIgnore]
    public string OptionId
    {
        get => _optionId;
        set => _optionId = value ?? string.Empty;
    }

    /// <summary>Shows an index in the dropdown without raising its change event.</summary>
    [JsonIgnore]
    public Action<int>? OnPropertyChanged => _onPropertyChanged;

    /// <summary>Writes a chosen index into <see cref="SelectedIndex"/> when it is a writable integer.</summary>
    [JsonIgnore]
    public Action<int>? OnValueChanged => _onValueChanged;

    public override void Apply(ICollection? collection)
    {
        if (!IsAlive(_dropdown))
        {
            return;
        }

        var dropdown = _dropdown!;
        dropdown.ClearOptions();
        if (collection is not null)
        {
            var key = new PropertyKey(_optionId, PropertyType.String);
            for (var i = 0; i < collection.Length; i++)
            {
                var text = collection.GetItem(i).LookupProperty(key) is IProperty<string?> option ? option.Value : null;
                dropdown.AddOption(text ?? string.Empty);
            }
        }

        if (_selectedIndex?.BoundProperty is { } index)
        {
            dropdown.SetValueWithoutNotify(index.Value);
        }

        dropdown.RefreshShownValue();
    }

    protected override void Awake()
    {
        _dropdown = SceneObject.GetComponent<Dropdown>();
        _onPropertyChanged = value =>
        {
            if (IsAlive(_dropdown))
            {
                _dropdown!.SetValueWithoutNotify(value);
            }
        };
        _onValueChanged = value =>
        {
            if (_selectedIndex?.LookupProperty() is IMutableProperty<int> index)
            {
                index.Value = value;
            }
        };
    }

    // The base already applies the collection again on each of its changes, so only the index is hooked here.
    protected override void OnBound()
    {
        if (!IsAlive(_dropdown) || _selectedIndex?.LookupProperty() is not IMutableProperty<int> index)
        {
            return;
        }

        Lifetime.Retain(_dropdown!.OnValueChanged.Subscribe(_onValueChanged!));
        Lifetime.Retain(index, _onPropertyChanged);
    }
}

/// <summary>Invokes an editor-wired engine event on every change of a bound property or event, while enabled.</summary>
public class GenericEventApplicator : SourceSubscriber
{
    /// <summary>The engine event whose listeners are set in the editor.</summary>
    [JsonIgnore]
    public PlayhostEvent OnChangedEvent { get; } = new();

    public override void OnChanged() => OnChangedEvent.Invoke();
}
