using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>A control that raises <see cref="OnClick"/> when a press is released on it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public PlayhostEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on-off control: a click flips it; <see cref="Checkmark"/> is shown while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public PlayhostEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic enabled while the toggle is on.</summary>
    [JsonInclude]
    public Graphic? Checkmark { get; set; }

    [JsonInclude]
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    protected internal override void OnEnable() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            ShowState();
            return;
        }

        _isOn = value;
        ShowState();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (IsAlive(Checkmark))
        {
            Checkmark!.Enabled = _isOn;
        }
    }
}

/// <summary>
/// A horizontal value control between <see cref="MinValue"/> and <see cref="MaxValue"/>: a press or drag sets the
/// value from the pointer's place along its rectangle. The fill's right anchor and the handle's anchors follow it.
/// </summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;

    public PlayhostEvent<float> OnValueChanged { get; } = new();

    [JsonInclude]
    public RectTransform? FillRect { get; set; }

    [JsonInclude]
    public RectTransform? HandleRect { get; set; }

    [JsonInclude]
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    [JsonInclude]
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Clamped to the range; a change notifies.</summary>
    [JsonInclude]
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Share of the range, 0 to 1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    protected internal override void OnEnable() => ShowValue();

    private void Follow(PointerEventData eventData)
    {
        if (!IsInteractable() || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var area = rect.ScreenRect;
        if (area.Width <= 0)
        {
            return;
        }

        var t = Math.Clamp((eventData.Position.X - area.X) / area.Width, 0, 1);
        Value = _min + (_max - _min) * t;
    }

    private void Set(float value, bool notify)
    {
        var clamped = _max > _min ? Math.Clamp(value, _min, _max) : _min;
        if (float.IsNaN(value))
        {
            clamped = _min;
        }

        if (clamped == _value)
        {
            ShowValue();
            return;
        }

        _value = clamped;
        ShowValue();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }
}

/// <summary>
/// A one-line text entry. Selected (by a press on it), it takes the text the window's text input gives, whatever the
/// keyboard's layout, keeping the characters its <see cref="Keeps"/> rule takes, and Backspace, each change raising
/// <see cref="OnValueChanged"/>; Enter or losing the selection ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    public const int DefaultCharacterLimit = 256;

    private string _text = string.Empty;

    public PlayhostEvent<string> OnValueChanged { get; } = new();

    public PlayhostEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label that shows the text.</summary>
    [JsonInclude]
    public TextLabel? TextComponent { get; set; }

    [JsonInclude]
    public int CharacterLimit { get; set; } = DefaultCharacterLimit;

    public bool IsFocused { get; private set; }

    /// <summary>The field's rule: which typed characters it keeps; every printable one when none is set.</summary>
    public Func<char, bool>? Keeps { get; set; }

    /// <summary>Setting it shows the text and, when it differs, raises <see cref="OnValueChanged"/>.</summary>
    [JsonInclude]
    public string Text
    {
        get => _text;
        set => Set(value ?? string.Empty, notify: true);
    }

    public void SetTextWithoutNotify(string? value) => Set(value ?? string.Empty, notify: false);

    public void OnSelect()
    {
        if (IsInteractable())
        {
            IsFocused = true;
            Show();
        }
    }

    public void OnDeselect() => EndEdit();

    /// <summary>Gives the field the focus, as a press on it does: it becomes the selected object and takes typing.</summary>
    public void ActivateInputField()
    {
        if (ReferenceEquals(EventSystem.CurrentSelectedObject, SceneObject))
        {
            OnSelect();
        }
        else
        {
            EventSystem.SetSelectedObject(SceneObject);
        }
    }

    /// <summary>Types the characters as if from the keyboard (the host feeds keys; tests may call this directly).</summary>
    public void Type(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (!IsFocused || !IsInteractable())
        {
            return;
        }

        foreach (var c in characters)
        {
            if (c == '\b')
            {
                if (_text.Length > 0)
                {
                    Set(_text[..^1], notify: true);
                }
            }
            else if (c is '\r' or '\n')
            {
                EndEdit();
                if (ReferenceEquals(EventSystem.CurrentSelectedObject, SceneObject))
                {
                    EventSystem.SetSelectedObject(null);
                }

                return;
            }
            else if (!char.IsControl(c) && _text.Length < CharacterLimit && Keeps?.Invoke(c) != false)
            {
                Set(_text + c, notify: true);
            }
        }
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        // Backspace first, then the frame's text, Enter last: the order inside one frame is not known, and an Enter
        // typed after the text must not lose it.
        var keys = Input.KeyPressesThisFrame;
        var enter = false;
        foreach (var press in keys)
        {
            if (press.Key == KeyCode.Backspace)
            {
                Type("\b");
            }

            enter |= press.Key == KeyCode.Return;
        }

        var text = Input.TextThisFrame;
        if (!text.IsEmpty)
        {
            Type(new string(text));
        }

        if (enter)
        {
            Type("\r");
        }
    }

    protected internal override void OnDisable() => EndEdit();

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    private void Set(string value, bool notify)
    {
        if (value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (string.Equals(value, _text, StringComparison.Ordinal))
        {
            Show();
            return;
        }

        _text = value;
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Show()
    {
        if (IsAlive(TextComponent))
        {
            TextComponent!.Text = IsFocused ? _text + "|" : _text;
        }
    }
}
