using Playhost;

namespace TQ.Common.Localization;

/// <summary>Fills the text label on its scene object from a key. Main thread only.</summary>
public class LocalizedText : Behaviour
{
    private static readonly HashSet<LocalizedText> Components = [];

    private string _key = string.Empty;
    private TextLabel? _text;
    private object?[]? _parameters;

    /// <summary>The lookup from key and arguments to text; the framed key when none is set.</summary>
    public static Func<string, object?[]?, string>? GetLocalization { get; set; }

    public static Func<string, object?[]?, string> GetLocalizationDefaultFunc { get; } = (key, _) => $"###{key}###";

    public static IReadOnlyCollection<LocalizedText> LocalizedTextComponents => Components;

    public string CurrentKey => _key;

    public static void LocalizeAll()
    {
        foreach (var component in Components.ToList())
        {
            component.Localize();
        }
    }

    public void SetKey(string key, params object?[]? parameters)
    {
        _key = key ?? string.Empty;
        _parameters = parameters;
        Localize();
    }

    public void Localize()
    {
        _text ??= SceneObject.GetComponent<TextLabel>();
        if (_text is not null)
        {
            _text.Text = (GetLocalization ?? GetLocalizationDefaultFunc)(_key, _parameters);
        }
    }

    /// <summary>The label is required: one is added when the object has none.</summary>
    protected override void Awake() => _text = SceneObject.GetComponent<TextLabel>() ?? SceneObject.AddComponent<TextLabel>();

    protected override void Start()
    {
        _text ??= SceneObject.GetComponent<TextLabel>();
        Components.Add(this);
        Localize();
    }

    protected override void OnDestroy() => Components.Remove(this);
}
