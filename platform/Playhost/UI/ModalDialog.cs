using System.Text;

namespace Playhost;

/// <summary>The buttons of a <see cref="ModalDialog"/>, numbered as the native dialog reports them.</summary>
public enum DialogButton
{
    Positive = 0,
    Negative = 1,
    Neutral = 2,
}

/// <summary>How a <see cref="ModalDialog"/> ended.</summary>
public enum DialogEnd
{
    /// <summary>The player pressed a button.</summary>
    Pressed,

    /// <summary>The back key (Escape) dismissed it.</summary>
    Escape,

    /// <summary>A press outside the panel dismissed it (only when it allows that).</summary>
    TouchOutside,

    /// <summary>The window closed, or the dialog was destroyed, before the player answered.</summary>
    WindowClosed,
}

/// <summary>The one answer of a dialog: the button it counts as and how it came.</summary>
public readonly record struct DialogAnswer(DialogButton Button, DialogEnd End);

/// <summary>
/// What a <see cref="ModalDialog"/> shows: a title, a message and up to three buttons (an empty label means no such
/// button). A dismissible dialog ends on Escape (and, when <see cref="CancelOnTouchOutside"/>, on a press outside
/// its panel); a dialog that is not ends only by a button or by the window closing.
/// </summary>
public sealed record DialogContent(string Title, string Message, string? Positive, string? Negative = null, string? Neutral = null)
{
    public bool CancelOnTouchOutside { get; init; }

    public bool Dismissible { get; init; } = true;

    /// <summary>What a dismissal counts as: the negative button, or the positive one when there is no negative.</summary>
    public DialogButton DismissButton => string.IsNullOrEmpty(Negative) ? DialogButton.Positive : DialogButton.Negative;
}

/// <summary>
/// An in-window modal dialog built from canvas widgets: a shade over the whole screen that takes every press below
/// it, and a panel with the title, the message and the buttons (neutral on the left, then negative, positive on the
/// right). It stands above every other canvas and survives scene changes; the newest open dialog is on top and
/// alone hears Escape. It answers once: a button, a dismissal, or the window closing (also when it is destroyed
/// unanswered), and then removes itself. Main thread only.
/// </summary>
public sealed class ModalDialog : Behaviour
{
    /// <summary>The sorting order of the first dialog's canvas; later ones stand above it.</summary>
    public const int BaseSortingOrder = 30000;

    public const float TitleFontSize = 22;
    public const float ButtonFontSize = 18;

    private const float MaxPanelWidth = 560;
    private const float Margin = 24;
    private const float Padding = 20;
    private const float ButtonHeight = 40;
    private const float ButtonGap = 12;
    private const float LineSpacing = 1.3f;
    // An estimate of a glyph's width in the shipped face, as a share of the font size: the layer draws no text itself.
    private const float GlyphWidth = 0.52f;

    private static List<ModalDialog> OpenDialogs => Host.Current.Enabled.Dialogs;
    private readonly Dictionary<DialogButton, Button> _buttons = [];
    private DialogContent _content = null!;
    private Action<DialogAnswer>? _answered;
    private TextLabel _title = null!;
    private TextLabel _message = null!;
    private RectTransform _panel = null!;
    private (int Width, int Height) _laidOutFor;

    /// <summary>The open dialogs, oldest first.</summary>
    public static IReadOnlyList<ModalDialog> Open => OpenDialogs;

    /// <summary>The dialog that hears Escape, or null.</summary>
    public static ModalDialog? Top => OpenDialogs.Count == 0 ? null : OpenDialogs[^1];

    public DialogContent Content => _content;

    public bool IsAnswered { get; private set; }

    /// <summary>The message as laid out (wrapped to the panel, shortened when it cannot fit).</summary>
    public string ShownMessage => _message.Text;

    /// <summary>The font size the message is shown at (smaller for a long one).</summary>
    public float MessageFontSize => _message.FontSize;

    /// <summary>The panel's rectangle: presses outside it are outside the dialog.</summary>
    public RectTransform Panel => _panel;

    /// <summary>Builds and shows a dialog; <paramref name="answered"/> runs once, on the main thread.</summary>
    /// <exception cref="ArgumentException">The content has no button at all.</exception>
    public static ModalDialog Show(DialogContent content, Action<DialogAnswer> answered)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(answered);
        if (string.IsNullOrEmpty(content.Positive) && string.IsNullOrEmpty(content.Negative) && string.IsNullOrEmpty(content.Neutral))
        {
            throw new ArgumentException("A dialog needs at least one button.", nameof(content));
        }

        var enabled = Host.Current.Enabled;
        if (!enabled.DialogsAnswerOnQuit)
        {
            // Closing the window answers every open dialog of its host, so no caller is left waiting.
            Application.Quitting += static () => AnswerAll(DialogEnd.WindowClosed);
            enabled.DialogsAnswerOnQuit = true;
        }

        var canvas = Canvas.Create("Modal dialog", BaseSortingOrder + OpenDialogs.Count);
        Scene.DontDestroyOnLoad(canvas.SceneObject);
        var dialog = canvas.SceneObject.AddComponent<ModalDialog>();
        dialog.Build(content, answered);
        OpenDialogs.Add(dialog);
        return dialog;
    }

    /// <summary>The button shown for the slot, or null when the dialog has none there.</summary>
    public Button? ButtonOf(DialogButton button) => _buttons.GetValueOrDefault(button);

    /// <summary>Dismisses the dialog as Escape does; a dialog that is not dismissible stays.</summary>
    /// <returns>Whether it was dismissed.</returns>
    public bool Dismiss(DialogEnd end = DialogEnd.Escape)
    {
        if (IsAnswered || !_content.Dismissible)
        {
            return false;
        }

        Answer(new DialogAnswer(_content.DismissButton, end));
        return true;
    }

    /// <summary>Answers every open dialog as the window closing does (newest first).</summary>
    public static void AnswerAll(DialogEnd end)
    {
        for (var i = OpenDialogs.Count - 1; i >= 0; i--)
        {
            if (i < OpenDialogs.Count)
            {
                var dialog = OpenDialogs[i];
                dialog.Answer(new DialogAnswer(dialog._content.DismissButton, end));
            }
        }
    }

    /// <summary>Wraps the text at spaces to lines of at most <paramref name="columns"/> characters; longer words are cut.</summary>
    public static List<string> Wrap(string text, int columns)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word.AsSpan();
                while (rest.Length > 0)
                {
                    var room = line.Length == 0 ? columns : columns - line.Length - 1;
                    if (rest.Length <= room)
                    {
                        line.Append(line.Length == 0 ? string.Empty : " ").Append(rest);
                        break;
                    }

                    if (line.Length > 0)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                        continue;
                    }

                    line.Append(rest[..columns]);
                    rest = rest[columns..];
                    lines.Add(line.ToString());
                    line.Clear();
                }
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    protected internal override void Update()
    {
        if (!IsAnswered && ReferenceEquals(Top, this) && Input.GetKeyDown(KeyCode.Escape))
        {
            Dismiss(DialogEnd.Escape);
        }
    }

    protected internal override void LateUpdate()
    {
        if (_laidOutFor != (Screen.Width, Screen.Height))
        {
            Layout();
        }
    }

    protected internal override void OnDestroy()
    {
        // Destroyed unanswered (its host closed): the caller still hears an end.
        if (!IsAnswered)
        {
            Answer(new DialogAnswer(_content.DismissButton, DialogEnd.WindowClosed));
        }

        OpenDialogs.Remove(this);
    }

    private void Build(DialogContent content, Action<DialogAnswer> answered)
    {
        _content = content;
        _answered = answered;
        var root = SceneObject.Transform;

        var shade = RectTransform.Create("Shade", root);
        shade.Stretch();
        shade.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        shade.SceneObject.AddComponent<DialogShade>().Dialog = this;

        // The panel is the shade's sibling: a press on it never walks up to the shade's click handler.
        _panel = RectTransform.Create("Panel", root);
        _panel.SceneObject.AddComponent<Image>().Color = new Color(0.16f, 0.17f, 0.2f, 1);

        _title = NewLabel("Title", _panel, content.Title, TitleFontSize, TextAnchor.UpperLeft);
        _message = NewLabel("Message", _panel, content.Message, ButtonFontSize, TextAnchor.UpperLeft);
        AddButton(DialogButton.Neutral, content.Neutral);
        AddButton(DialogButton.Negative, content.Negative);
        AddButton(DialogButton.Positive, content.Positive);
        Layout();
    }

    private void AddButton(DialogButton slot, string? label)
    {
        if (string.IsNullOrEmpty(label))
        {
            return;
        }

        var rect = RectTransform.Create(slot + " button", _panel);
        rect.SceneObject.AddComponent<Image>().Color = slot == DialogButton.Positive
            ? new Color(0.25f, 0.5f, 0.85f, 1)
            : new Color(0.3f, 0.32f, 0.36f, 1);
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => Answer(new DialogAnswer(slot, DialogEnd.Pressed)));
        NewLabel("Label", rect, label, ButtonFontSize, TextAnchor.MiddleCenter).RectTransform.Stretch();
        _buttons.Add(slot, button);
    }

    private static TextLabel NewLabel(string name, Transform parent, string text, float size, TextAnchor alignment)
    {
        var label = RectTransform.Create(name, parent).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    private void Layout()
    {
        _laidOutFor = (Screen.Width, Screen.Height);
        var width = Math.Max(160, Math.Min(MaxPanelWidth, Screen.Width - 2 * Margin));
        var textWidth = width - 2 * Padding;
        var titleHeight = string.IsNullOrEmpty(_content.Title) ? 0 : TitleFontSize * LineSpacing + Padding / 2;
        var room = Math.Max(ButtonFontSize, Screen.Height - 2 * Margin - 3 * Padding - titleHeight - ButtonHeight);

        // The largest size at which the whole message fits; at the smallest, the lines that fit and an ellipsis.
        List<string> lines = [];
        var fontSize = ButtonFontSize;
        for (; fontSize >= 12; fontSize -= 2)
        {
            lines = Wrap(_content.Message, Math.Max(1, (int)(textWidth / (fontSize * GlyphWidth))));
            if (lines.Count * fontSize * LineSpacing <= room)
            {
                break;
            }
        }

        fontSize = Math.Max(fontSize, 12);
        var fit = Math.Max(1, (int)(room / (fontSize * LineSpacing)));
        if (lines.Count > fit)
        {
            lines = [.. lines.Take(fit - 1), "…"];
        }

        _message.FontSize = fontSize;
        _message.Text = string.Join('\n', lines);
        var messageHeight = lines.Count * fontSize * LineSpacing;
        var height = Padding + titleHeight + messageHeight + Padding + ButtonHeight + Padding;

        _panel.AnchorMin = _panel.AnchorMax = new Vector2(0.5f, 0.5f);
        _panel.AnchoredPosition = Vector2.Zero;
        _panel.SizeDelta = new Vector2(width, height);

        Place(_title.RectTransform, Padding, height - Padding - titleHeight, textWidth, titleHeight);
        Place(_message.RectTransform, Padding, Padding + ButtonHeight + Padding, textWidth, messageHeight);

        // Buttons from the right: positive, negative, neutral.
        var right = width - Padding;
        var buttonWidth = Math.Min(160, (textWidth - 2 * ButtonGap) / 3);
        foreach (var slot in (ReadOnlySpan<DialogButton>)[DialogButton.Positive, DialogButton.Negative, DialogButton.Neutral])
        {
            if (_buttons.TryGetValue(slot, out var button))
            {
                Place((RectTransform)button.SceneObject.Transform, right - buttonWidth, Padding, buttonWidth, ButtonHeight);
                right -= buttonWidth + ButtonGap;
            }
        }
    }

    // Places a child by its lower-left corner inside the panel.
    private static void Place(RectTransform rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
    }

    private void Answer(DialogAnswer answer)
    {
        if (IsAnswered)
        {
            return;
        }

        IsAnswered = true;
        OpenDialogs.Remove(this);
        var answered = _answered;
        _answered = null;
        try
        {
            answered?.Invoke(answer);
        }
        finally
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>The shade under the panel: a press on it is a press outside the dialog.</summary>
    private sealed class DialogShade : Behaviour, IPointerClickHandler
    {
        public ModalDialog? Dialog { get; set; }

        public void OnPointerClick(PointerEventData eventData)
        {
            if (Dialog is { IsAnswered: false, Content.CancelOnTouchOutside: true } dialog)
            {
                dialog.Dismiss(DialogEnd.TouchOutside);
            }
        }
    }
}
