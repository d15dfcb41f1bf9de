using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>
/// A choice among text options: the caption shows the option at <see cref="Value"/> (nothing when the index lies
/// outside the options, which it may: the index is never clamped). A click opens the list of options below the
/// control, above every other canvas but the modal dialogs; choosing one sets <see cref="Value"/>, raising
/// <see cref="OnValueChanged"/> when it changes, and closes the list. A second click, a change of the options or a
/// disable closes it too. Main thread only.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The sorting order of the open list: just below the first modal dialog.</summary>
    public const int ListSortingOrder = ModalDialog.BaseSortingOrder - 1;

    public const float RowHeight = 32;

    private readonly List<string> _options = [];
    private readonly List<Button> _rows = [];
    private int _value;
    private RectTransform? _list;

    public PlayhostEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    [JsonInclude]
    public TextLabel? CaptionText { get; set; }

    [JsonInclude]
    public float FontSize { get; set; } = 18;

    public IReadOnlyList<string> Options => _options;

    /// <summary>The shown index; setting it refreshes the caption and, when it differs, raises <see cref="OnValueChanged"/>.</summary>
    [JsonInclude]
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => _list is not null && IsAlive(_list.SceneObject);

    /// <summary>The buttons of the open list, one per option in order; empty while it is closed.</summary>
    public IReadOnlyList<Button> Rows => _rows;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Removes every option; the caption keeps its text until <see cref="RefreshShownValue"/>.</summary>
    public void ClearOptions()
    {
        Hide();
        _options.Clear();
    }

    public void AddOption(string? text)
    {
        Hide();
        _options.Add(text ?? string.Empty);
    }

    public void AddOptions(IEnumerable<string?> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        Hide();
        foreach (var text in texts)
        {
            _options.Add(text ?? string.Empty);
        }
    }

    /// <summary>Shows the option at the index in the caption, or nothing when there is none.</summary>
    public void RefreshShownValue()
    {
        if (IsAlive(CaptionText))
        {
            CaptionText!.Text = (uint)_value < (uint)_options.Count ? _options[_value] : string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list of options under the control (nothing without options).</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0 || SceneObject.Transform is not RectTransform)
        {
            return;
        }

        var list = RectTransform.Create("Dropdown list", SceneObject.Transform);
        var canvas = list.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 1);
        list.AnchoredPosition = Vector2.Zero;
        list.SizeDelta = new Vector2(0, RowHeight * _options.Count);
        list.SceneObject.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.16f, 1);
        for (var i = 0; i < _options.Count; i++)
        {
            var row = RectTransform.Create("Option " + i, list);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = Vector2.One;
            row.Pivot = new Vector2(0.5f, 1);
            row.AnchoredPosition = new Vector2(0, -RowHeight * i);
            row.SizeDelta = new Vector2(0, RowHeight);
            row.SceneObject.AddComponent<Image>().Color = i == _value ? new Color(0.25f, 0.5f, 0.85f, 1) : new Color(0.2f, 0.22f, 0.26f, 1);
            var button = row.SceneObject.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => Choose(index));
            var label = RectTransform.Create("Label", row).SceneObject.AddComponent<TextLabel>();
            label.RectTransform.Stretch();
            label.Text = _options[i];
            label.FontSize = FontSize;
            label.RaycastTarget = false;
            _rows.Add(button);
        }

        _list = list;
    }

    public void Hide()
    {
        _rows.Clear();
        if (_list is not null && IsAlive(_list.SceneObject))
        {
            Destroy(_list.SceneObject);
        }

        _list = null;
    }

    /// <summary>What a click on an option of the open list does: set the index (notifying on a change) and close.</summary>
    public void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnEnable() => RefreshShownValue();

    protected internal override void OnDisable() => Hide();

    private void Set(int value, bool notify)
    {
        if (value == _value)
        {
            RefreshShownValue();
            return;
        }

        _value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
