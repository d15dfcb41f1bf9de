using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Screens.Content;

/// <summary>
/// A list row with small buttons at its right end, each dispatching an event of the row's item, or doing its own
/// work with the item. The row's plate keeps its own click.
/// </summary>
public abstract class ActionRow : ListRow
{
    /// <summary>How wide each of the row's buttons is; they stand the style's tight gap apart.</summary>
    public static float ButtonWidth => LayoutStyle.Default.ChipButton.X;

    /// <summary>The row's buttons, right to left: the name, the text key of its caption, and what a click does with the item.</summary>
    protected internal abstract (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions { get; }

    /// <summary>An action that dispatches the item's event, when the item has it.</summary>
    protected static (string, string, Action<IViewModel, ActionRow>) Fire(string name, string textKey, string eventKey) =>
        (name, textKey, (item, _) => item.GetEvent(NameId.Intern(eventKey), required: false)?.Dispatch());

    /// <summary>Whether the row offers the action named <paramref name="action"/> for the item; a button not offered is hidden.</summary>
    protected virtual bool Offers(IViewModel item, string action) => true;

    protected override void OnShown(IViewModel item)
    {
        if (SceneObject.Transform.Find("plate") is not { } plate)
        {
            return;
        }

        foreach (var (name, _, _) in Actions)
        {
            plate.Find(name)?.SceneObject.SetActive(Offers(item, name));
        }
    }

    /// <summary>Builds a row as <see cref="ListRow.BuildRow{TRow}"/> does, with the row type's buttons on its plate.</summary>
    public static void BuildActionRow<TRow>(RectTransform row)
        where TRow : ActionRow, new()
    {
        BuildRow<TRow>(row);
        var style = LayoutStyle.Default;
        var plate = (RectTransform)row.Find("plate")!;
        var actions = new TRow().Actions;
        var step = style.ChipButton.X + style.TightGap;
        for (var i = 0; i < actions.Length; i++)
        {
            var (name, textKey, click) = actions[i];
            // The list clones this template row, so the button finds the row it stands on when clicked.
            var button = Button(Layout.At(name, plate, Anchor.Right, style.ChipButton, new Vector2(style.TightGap + (i * step), 0)),
                LeaderboardViews.Text(textKey), style.ChipFont, CodeBuiltView.Chosen, static () => { });
            button.Rect.SceneObject.AddComponent<ActionRowButton>().index = i;
        }

        // The line ends before the buttons, so a long name never runs under them.
        Layout.Indent((RectTransform)plate.Find("line")!, 0, style.TightGap + (actions.Length * step));
    }
}

/// <summary>A button of an <see cref="ActionRow"/>: runs the action of its index with the item of the row it stands on.</summary>
internal sealed class ActionRowButton : Behaviour
{
    // A clone keeps fields only.
    public int index;

    protected override void Awake() => SceneObject.GetComponent<Playhost.Button>()?.OnClick.AddListener(Click);

    private void Click()
    {
        if (SceneObject.GetComponentInParent<ActionRow>() is { } row && row.SceneObject.GetComponentInParent<SubViewModelFactory>()?.Data is { } item
            && (uint)index < (uint)row.Actions.Length)
        {
            row.Actions[index].Click(item, row);
        }
    }
}

/// <summary>A line over a screen that shows the text of the last floating event heard, for a few seconds.</summary>
internal sealed class FloatingLine : Behaviour
{
    public const float ShownSeconds = 3;

    private TextLabel? _label;
    private float _hideAt;

    public static FloatingLine Build(RectTransform root, IViewModel model, Func<string, string> text, Action<IDisposable> keep,
        params (string EventKey, string TextKey)[] messages)
    {
        var label = Label(Layout.At("floating", root, Anchor.Bottom, new Vector2(760, LayoutStyle.Default.RowHeight), new Vector2(0, LayoutStyle.Default.RowHeight)),
            string.Empty, 22, new Color(1, 0.9f, 0.5f, 1));
        var line = label.SceneObject.AddComponent<FloatingLine>();
        line._label = label;
        foreach (var (eventKey, textKey) in messages)
        {
            if (model.GetEvent(NameId.Intern(eventKey), required: false)?.Subscribe(() => line.Show(text(textKey))) is { } subscription)
            {
                keep(subscription);
            }
        }

        return line;
    }

    public string Shown => _label?.Text ?? string.Empty;

    public void Show(string text)
    {
        if (_label is { } label)
        {
            label.Text = text;
            _hideAt = Time.UnscaledTime + ShownSeconds;
        }
    }

    protected override void Update()
    {
        if (_label is { } label && label.Text.Length > 0 && Time.UnscaledTime >= _hideAt)
        {
            label.Text = string.Empty;
        }
    }
}
