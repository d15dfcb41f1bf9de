using System.Collections;
using Playhost;

namespace Vantor.UI;

/// <summary>
/// A button whose states tint and scale several graphics at once, each with its own colours, scales and fade
/// duration. It follows the pointer (inside, pressed), the selection and whether it can act, and shows each change.
/// The colour multiplier of a target's colour block is carried, not applied.
/// </summary>
public class CompositeButton : Button, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler,
    IDeselectHandler
{
    private const float SameScale = 9.9999994e-11f;

    public TargetGraphics[] graphics = [];

    private readonly Dictionary<Graphic, Coroutine> _scaleTweens = new(ReferenceEqualityComparer.Instance);
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private SelectionState? _shown;

    /// <summary>The targets; setting them shows the current state again (not instantly).</summary>
    public TargetGraphics[] GraphicsData
    {
        get => graphics;
        set
        {
            graphics = value ?? [];
            DoStateTransition(CurrentSelectionState, instant: false);
        }
    }

    /// <summary>Disabled, else pressed, selected, under the pointer or normal, in that order.</summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            _pointerDown = true;
            Evaluate();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        Evaluate();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Evaluate();
    }

    public void OnSelect()
    {
        _hasSelection = true;
        Evaluate();
    }

    public void OnDeselect()
    {
        _hasSelection = false;
        Evaluate();
    }

    /// <summary>
    /// Shows a state on every target: the state's colour cross-fades (at once when instant) and the state's scale
    /// tweens over the fade duration, instant or not. Nothing while the button's object is inactive.
    /// </summary>
    public virtual void DoStateTransition(SelectionState state, bool instant)
    {
        _shown = state;
        if (!SceneObject.ActiveInHierarchy || graphics is not { Length: > 0 })
        {
            return;
        }

        for (var i = 0; i < graphics.Length; i++)
        {
            var record = graphics[i];
            var s = record.settings;
            var (color, scale) = state switch
            {
                SelectionState.Normal => (s.colors.NormalColor, s.normalScale),
                SelectionState.Highlighted => (s.colors.HighlightedColor, s.highlightedScale),
                SelectionState.Pressed => (s.colors.PressedColor, s.pressedScale),
                SelectionState.Selected => (s.colors.SelectedColor, s.selectedScale),
                SelectionState.Disabled => (s.colors.DisabledColor, s.disabledScale),
                _ => (Color.Black, Vector3.One),
            };
            StartColorTween(record.target, s.colors, color, instant);
            StartScaleTween(record, scale, s.colors.FadeDuration);
        }
    }

    /// <summary>
    /// Copies an entry's settings onto the targets by index (targets past the entry's length keep theirs, targets and
    /// transforms stay) and shows the current state again; nothing without targets.
    /// </summary>
    public void ApplyStyle(in UI.Styles.UiCompositeButtonStyle entry)
    {
        if (graphics is not { Length: > 0 })
        {
            return;
        }

        var settings = entry.settings ?? [];
        for (var i = 0; i < graphics.Length && i < settings.Length; i++)
        {
            graphics[i].settings = settings[i];
        }

        GraphicsData = graphics;
    }

    protected override void OnEnable() => DoStateTransition(CurrentSelectionState, instant: true);

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _scaleTweens.Clear();
    }

    // Interactable flags and canvas groups change without telling: a different state is shown when it is seen.
    protected override void LateUpdate()
    {
        if (_shown != CurrentSelectionState)
        {
            Evaluate();
        }
    }

    private void Evaluate() => DoStateTransition(CurrentSelectionState, instant: false);

    private static void StartColorTween(Graphic? graphic, ColorBlock block, Color color, bool instant)
    {
        if (!IsAlive(graphic))
        {
            return;
        }

        // Text takes its colour at once, as a signed-distance text with a mesh would.
        var duration = instant || graphic is TextLabel { Text.Length: > 0 } ? 0 : block.FadeDuration;
        graphic!.CrossFadeColor(color, duration, ignoreTimeScale: true, useAlpha: true);
    }

    private void StartScaleTween(in TargetGraphics record, Vector3 end, float duration)
    {
        var target = record.target;
        if (!IsAlive(target))
        {
            return;
        }

        var transform = record.transform is { SceneObject.IsDestroyed: false } own ? own : target!.SceneObject.Transform;
        var start = transform.LocalScale;
        if (_scaleTweens.Remove(target!, out var running))
        {
            target!.StopCoroutine(running);
        }

        if ((end - start).SqrMagnitude < SameScale || !target!.IsEnabled)
        {
            return;
        }

        _scaleTweens[target] = target.StartCoroutine(TweenScale(transform, start, end, duration));
    }

    private static IEnumerator TweenScale(Transform transform, Vector3 start, Vector3 end, float duration)
    {
        if (transform.SceneObject.IsDestroyed)
        {
            yield break;
        }

        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0, 1);
            transform.LocalScale = start + (end - start) * t;
            yield return null;
        }

        transform.LocalScale = end;
        yield return null;
    }

    /// <summary>One graphic the button tints and scales.</summary>
    public struct TargetGraphics
    {
        /// <summary>The graphic tinted; an empty slot is skipped.</summary>
        public Graphic? target;

        /// <summary>The transform scaled; none scales the target's own.</summary>
        public Transform? transform;

        public CompositeButtonSettings settings;

        /// <summary>A target's colours, fade duration and scales per state.</summary>
        public struct CompositeButtonSettings
        {
            public ColorBlock colors;
            public Vector3 normalScale;
            public Vector3 highlightedScale;
            public Vector3 pressedScale;
            public Vector3 selectedScale;
            public Vector3 disabledScale;

            /// <summary>The default colour block and scale 1 in every state.</summary>
            public CompositeButtonSettings()
            {
                colors = ColorBlock.Default;
                normalScale = highlightedScale = pressedScale = selectedScale = disabledScale = Vector3.One;
            }
        }
    }
}
