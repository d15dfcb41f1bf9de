using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Battle.Emoji;

/// <summary>
/// The overlay's built-in emoji picker and its two bubbles until authored ones exist: one button per element of
/// "message/emoji", which picks the emoji and confirms it, and a bubble per side that shows on its show event
/// and hides on its hide event.
/// </summary>
public sealed class EmojiOverlayView : Behaviour
{
    // Laid out for 640 x 400 and up: the picker is a column at the left edge above the player's panel, clear of
    // the board and of the shop's controls; each bubble shows beside its own side's panel, level with its name
    // and lives, in the gap towards the board, for as long as the emoji lasts.
    public const int Columns = 2;
    public static readonly Vector2 ButtonSize = new(58, 26);
    public static readonly Vector2 PickerOrigin = new(8, 144);
    public const float Gap = 4;
    public static readonly Vector2 BubbleSize = new(36, 36);
    public static readonly Vector2 ProtagonistBubbleCentre = new(250, 94);
    public static readonly Vector2 AntagonistBubbleCentre = new(-250, 94);
    private readonly List<IDisposable> _subscriptions = [];
    private readonly List<SceneObject> _buttons = [];
    private Content.SatchelArt? _art;

    public ViewModelBase? overlay;
    public RectTransform? pickerRoot;
    public TextLabel? protagonistBubble;
    public TextLabel? antagonistBubble;

    /// <summary>Builds the picker and both bubbles under <paramref name="parent"/>, bound to <paramref name="overlayViewModel"/>.</summary>
    public static EmojiOverlayView AddTo(RectTransform parent, ViewModelBase overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(overlayViewModel);
        var root = RectTransform.Create("emoji", parent);
        root.Stretch();
        root.SceneObject.IsActive = false;
        var view = root.SceneObject.AddComponent<EmojiOverlayView>();
        view.overlay = overlayViewModel;
        var picker = RectTransform.Create("emoji picker", root);
        picker.AnchorMin = picker.AnchorMax = picker.Pivot = new Vector2(0, 0);
        picker.AnchoredPosition = PickerOrigin;
        picker.SizeDelta = new Vector2((Columns * (ButtonSize.X + Gap)) - Gap, ButtonSize.Y);
        view.pickerRoot = picker;
        view._art = Content.SatchelArt.Resolve();
        view.protagonistBubble = Bubble(root, "protagonist bubble", new Vector2(0, 0), ProtagonistBubbleCentre, view._art is not null);
        view.antagonistBubble = Bubble(root, "antagonist bubble", new Vector2(1, 0), AntagonistBubbleCentre, view._art is not null);
        if (view._art is not null)
        {
            Face(view.protagonistBubble.SceneObject.Transform.Parent!, view._art.Emoji, string.Empty, BubbleSize.Y);
            Face(view.antagonistBubble.SceneObject.Transform.Parent!, view._art.Emoji, string.Empty, BubbleSize.Y);
        }
        root.SceneObject.IsActive = true;
        return view;
    }

    /// <summary>The picker's buttons, in catalog order.</summary>
    public IReadOnlyList<SceneObject> Buttons => _buttons;

    protected override void OnEnable()
    {
        if (overlay is null)
        {
            return;
        }

        Watch(overlay.GetCollection(EmojiReactionCollectionPresenter.CollectionKey, required: false), RebuildPicker);
        Watch(overlay.GetEvent(EmojiViewSystemOptions.Protagonist.ShowId, required: false), () => Show(protagonistBubble, EmojiViewSystemOptions.Protagonist));
        Watch(overlay.GetEvent(EmojiViewSystemOptions.Protagonist.HideId, required: false), () => Hide(protagonistBubble));
        Watch(overlay.GetEvent(EmojiViewSystemOptions.Antagonist.ShowId, required: false), () => Show(antagonistBubble, EmojiViewSystemOptions.Antagonist));
        Watch(overlay.GetEvent(EmojiViewSystemOptions.Antagonist.HideId, required: false), () => Hide(antagonistBubble));
        RebuildPicker();
    }

    protected override void OnDisable()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private void Watch(IReactive? reactive, Action changed)
    {
        if (reactive?.Subscribe(new Listener(changed)) is { } subscription)
        {
            _subscriptions.Add(subscription);
        }
    }

    private void RebuildPicker()
    {
        foreach (var button in _buttons)
        {
            Destroy(button);
        }

        _buttons.Clear();
        if (overlay?.GetCollection(EmojiReactionCollectionPresenter.CollectionKey, required: false) is not { } emojis || pickerRoot is null)
        {
            return;
        }

        for (var i = 0; i < emojis.Length; i++)
        {
            var id = emojis.GetItem(i).GetString(EmojiReactionCollectionPresenter.IdKey, required: false)?.Value ?? string.Empty;
            var rect = RectTransform.Create("emoji " + id, pickerRoot);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0);
            // Rows of a few buttons read from the top; the last row sits on the picker's corner.
            var rows = (emojis.Length + Columns - 1) / Columns;
            rect.AnchoredPosition = new Vector2(i % Columns * (ButtonSize.X + Gap), (rows - 1 - (i / Columns)) * (ButtonSize.Y + Gap));
            rect.SizeDelta = ButtonSize;
            rect.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.3f, 0.9f);
            if (_art is not null)
            {
                // The art's emoji in place of its name.
                Face(rect, _art.Emoji, id, ButtonSize.Y - 4);
            }
            else
            {
                var label = RectTransform.Create("label", rect);
                label.Stretch();
                var text = label.SceneObject.AddComponent<TextLabel>();
                text.Text = id;
                text.FontSize = 12;
                text.RaycastTarget = false;
            }

            rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Pick(id));
            _buttons.Add(rect.SceneObject);
        }
    }

    private void Pick(string id)
    {
        if (overlay is null)
        {
            return;
        }

        if (overlay.GetString(EmojiReactionInputPresenter.PickedIdKey, required: false) is { } picked)
        {
            picked.Value = id;
        }

        overlay.GetEvent(EmojiReactionInputPresenter.UseKey, required: false)?.Dispatch();
    }

    private void Show(TextLabel? bubble, EmojiViewSystemOptions options)
    {
        if (bubble is null || overlay is null)
        {
            return;
        }

        var id = overlay.GetString(options.EmojiId, required: false)?.Value ?? string.Empty;
        // The bubble is hidden until now: its face is found among inactive children.
        if (_art is not null && BubbleOf(bubble).GetComponentInChildren<EmojiFace>(includeInactive: true) is { } face)
        {
            face.Show(_art.Emoji, id);
            bubble.Text = string.Empty;
        }
        else
        {
            bubble.Text = id;
        }

        BubbleOf(bubble).IsActive = true;
    }

    private static void Hide(TextLabel? bubble)
    {
        if (bubble is not null)
        {
            BubbleOf(bubble).IsActive = false;
        }
    }

    // The bubble is the label's parent: its back and its text show and hide together.
    private static SceneObject BubbleOf(TextLabel text) => text.SceneObject.Transform.Parent?.SceneObject ?? text.SceneObject;

    // With the art the face alone is the bubble; a plain back only carries the fallback's text.
    private static TextLabel Bubble(RectTransform parent, string name, Vector2 anchor, Vector2 centre, bool withArt)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = BubbleSize;
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = withArt ? new Color(0, 0, 0, 0) : new Color(0.92f, 0.93f, 0.96f, 0.95f);
        image.RaycastTarget = false;
        var label = RectTransform.Create("text", rect);
        label.Stretch();
        var text = label.SceneObject.AddComponent<TextLabel>();
        text.FontSize = 18;
        text.Color = new Color(0.1f, 0.11f, 0.15f, 1);
        text.RaycastTarget = false;
        rect.SceneObject.IsActive = false;
        return text;
    }

    // An emoji's sprite, centred in its parent; its tight mesh draws it.
    private static EmojiFace Face(Transform parent, global::Utility.SpriteMapAsset emoji, string id, float size)
    {
        var rect = RectTransform.Create("face", parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        var image = rect.SceneObject.AddComponent<Vantor.UI.TexturePackerIconImage>();
        image.UseSpriteMesh = true;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var face = rect.SceneObject.AddComponent<EmojiFace>();
        face.image = image;
        face.Show(emoji, id);
        return face;
    }

    private sealed class Listener(Action changed) : ISubscriber
    {
        public void OnChanged() => changed();
    }
}

/// <summary>An emoji shown as the art's sprite.</summary>
public sealed class EmojiFace : Behaviour
{
    public Vantor.UI.TexturePackerIconImage? image;

    public void Show(global::Utility.SpriteMapAsset emoji, string id)
    {
        if (image is null)
        {
            return;
        }

        // Without a sprite the image would draw a blank square.
        if (!emoji.TryGetValue(id, out var sprite))
        {
            image.Enabled = false;
            return;
        }

        // The rectangle stands for the sprite's own frame, so the face fills it.
        image.Enabled = true;
        image.Sprite = sprite;
        image.DefaultSpriteSize = sprite.Size * (Image.ReferencePixelsPerUnit / sprite.PixelsPerUnit);
    }
}
