using System.Globalization;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Reactive.Adapters;

/// <summary>
/// A debugging aid: from its creation (or the binding set on it) to its destruction it logs every change of one
/// bound property with its value.
/// </summary>
public class PropertyChangeTracker : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("property")] internal Binding? _property;
    [JsonInclude, JsonPropertyName("message")] internal string _message = "Reactive property updated";

    private IReactive? _tracked;
    private IDisposable? _subscription;

    [JsonIgnore]
    public Binding? Property
    {
        get => _property;
        set
        {
            _property = value;
            if (!IsDestroyed)
            {
                Track();
            }
        }
    }

    [JsonIgnore]
    public string Message { get => _message; set => _message = value ?? string.Empty; }

    public void OnChanged() => PlayhostLog.Log(_message + "\n" + Describe(_tracked), this);

    /// <summary>The text of a property's current value by its kind; the empty text for anything else.</summary>
    public static string Describe(IReactive? reactive) => reactive switch
    {
        IProperty<bool> b => string.Format(CultureInfo.InvariantCulture, "[bool: {0}]", b.Value),
        IProperty<int> i => string.Format(CultureInfo.InvariantCulture, "[int: {0}]", i.Value),
        IProperty<float> f => string.Format(CultureInfo.InvariantCulture, "[float: {0}]", f.Value),
        IProperty<string?> s => "[string: " + s.Value + "]",
        ICollection c => string.Format(CultureInfo.InvariantCulture, "[collection., length: {0}]", c.Length),
        IEvent => "[event]",
        _ => string.Empty,
    };

    protected override void Awake() => Track();

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        _tracked = null;
    }

    private void Track()
    {
        _subscription?.Dispose();
        _tracked = _property?.LookupProperty();
        _subscription = _tracked?.Subscribe(this);
    }
}
