/*
 * Shows floating battle numbers and recycles the views that draw them. A caller takes a view from
 * DamageNumberPool with Retain, subscribes to its AnimationEnd and calls ShowNumber, which picks
 * sign, colour and icon from the impact type and starts the tween. AnimationEnd is raised when the
 * tween completes or the view is disabled. The pool does not listen to that event, so the caller
 * has to hand the view back through Release.
 */
using System.Text.Json.Serialization;
using Playhost;
using Vantor.Foundation;
using Color = Playhost.Color;

namespace Vantor.Battle.Views;

/// <summary>Sprites by status effect view id, as authored.</summary>
public sealed class StatusEffectSpriteMap
{
    public Entry[] entries = [];

    /// <summary>
    /// The comparison is ordinal, so case matters, and when two entries share an id the first one
    /// wins. An unknown id gives null, just as an empty one does.
    /// </summary>
    public Sprite? Find(string? viewId)
    {
        if (string.IsNullOrEmpty(viewId))
        {
            return null;
        }

        foreach (var entry in entries)
        {
            if (string.Equals(entry.viewId, viewId, StringComparison.Ordinal))
            {
                return entry.sprite;
            }
        }

        return null;
    }

    public struct Entry
    {
        public string? viewId;
        public Sprite? sprite;
    }
}

/// <summary>One floating number with its icon; its animation calls <see cref="OnAnimationEnd"/> when done.</summary>
public sealed class DamageNumberView : Behaviour
{
    public CanvasGroup? canvasGroup;
    public RiseFadeTween? animationTarget;
    public TextLabel? letterform;
    public Color damageColor = new(0.95f, 0.25f, 0.2f, 1);
    public Color healColor = new(0.3f, 0.9f, 0.35f, 1);
    public Color removeColor = new(0.7f, 0.7f, 0.75f, 1);
    public ParentConstraint? parentConstraint;
    public Image? iconImage;
    public StatusEffectSpriteMap statusEffectsMap = new();
    public Sprite? armorGainSprite;
    public Sprite? staminaRecoverySprite;
    public Sprite? attackSprite;

    private RectTransform? _rectTransform;
    private SceneObject? _iconGo;
    /// <summary>
    /// Kept in a field because OnDestroy must remove the very delegate that Awake added; a second
    /// lambda would not match it.
    /// </summary>
    private Action<RiseFadeTween>? _onTweenEnd;

    public event Action<DamageNumberView>? AnimationEnd;

    /// <summary>The text shown last, as set on the text component.</summary>
    [JsonIgnore]
    public string ShownText => letterform?.Text ?? string.Empty;

    protected override void Awake()
    {
        _iconGo = iconImage is not null && IsAlive(iconImage) ? iconImage.SceneObject : null;
        _rectTransform = SceneObject.Transform as RectTransform;
        _onTweenEnd = _ => OnAnimationEnd();
        if (animationTarget is not null)
        {
            animationTarget.Completed += _onTweenEnd;
        }
    }

    protected override void OnDisable()
    {
        if (animationTarget is { IsPlaying: true })
        {
            animationTarget.Stop();
        }

        // Raised here as well, so that a number cut short by disabling still reaches its listener
        // and can return to the pool. Listeners should unsubscribe on the first call, since one
        // showing can end by more than one route.
        AnimationEnd?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (animationTarget is not null && _onTweenEnd is not null)
        {
            animationTarget.Completed -= _onTweenEnd;
        }
    }

    public void ShowNumber(string text, ImpactType impactType, string? statusEffectViewId)
    {
        var color = damageColor;
        var sprite = string.IsNullOrEmpty(statusEffectViewId) ? null : statusEffectsMap.Find(statusEffectViewId);
        var statusSprite = sprite;
        // Signs are added here: "5" becomes "+5" for ArmorGain and "-5" for ArmorOnlyDamage, but
        // stays "5" for damage and healing. A type without a case keeps damageColor and the status
        // sprite, if one was found.
        switch (impactType)
        {
            case ImpactType.Damage or ImpactType.HealthDamage or ImpactType.IgnoreResistanceDamage:
                // The attack icon stands in only when no status id was given. An id missing from
                // the map leaves the sprite null, which hides the icon.
                sprite = string.IsNullOrEmpty(statusEffectViewId) ? attackSprite : statusSprite;
                break;
            case ImpactType.Heal:
                color = healColor;
                break;
            case ImpactType.StaminaRecovery:
                text = "+" + text;
                sprite = staminaRecoverySprite;
                break;
            case ImpactType.ArmorGain:
                text = "+" + text;
                sprite = armorGainSprite;
                break;
            case ImpactType.StatusEffectAdd:
                text = "+" + text;
                break;
            case ImpactType.StatusEffectRemove:
                text = "-" + text;
                color = removeColor;
                break;
            case ImpactType.ArmorOnlyDamage:
                text = "-" + text;
                sprite = armorGainSprite;
                break;
        }

        if (sprite is not null && iconImage is not null)
        {
            iconImage.OverrideSprite = sprite;
        }

        // Views are reused, so the icon has to be switched off as well as on; otherwise a number
        // without a sprite would show the icon of the previous one.
        if (_iconGo is not null)
        {
            _iconGo.IsActive = sprite is not null;
        }

        if (letterform is not null)
        {
            letterform.Text = text;
            letterform.Color = color;
        }

        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1;
        }

        animationTarget?.Play();
    }

    public void ClearState()
    {
        // Only the alpha changes and the scene object stays active; deactivating it here would run
        // OnDisable and raise AnimationEnd.
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0;
        }
    }

    public void OnAnimationEnd() => AnimationEnd?.Invoke(this);

    public ParentConstraint? GetParentConstraint() => parentConstraint;

    /// <summary>
    /// The fallback covers calls made before Awake has filled the field. The result is null when
    /// the transform is not a RectTransform.
    /// </summary>
    public RectTransform? GetRectTransform() => _rectTransform ?? SceneObject.Transform as RectTransform;
}

/// <summary>Free damage number views, made from one template under one parent; views are never destroyed here.</summary>
public sealed class DamageNumberPool : Behaviour
{
    public DamageNumberView? template;
    public Transform? damageNumberParent;
    public int warmUpCount = 10;

    private readonly Queue<DamageNumberView> _elements = new();
    /// <summary>
    /// Mirrors the queue's content for a quick lookup in Release. Both must change together: a view
    /// queued twice would be handed to two callers at once.
    /// </summary>
    private readonly HashSet<DamageNumberView> _queued = [];
    private bool _warmedUp;

    /// <summary>How many views this pool has made.</summary>
    [JsonIgnore]
    public int Made { get; private set; }

    [JsonIgnore]
    public int FreeCount => _elements.Count;

    protected override void Awake()
    {
        damageNumberParent ??= SceneObject.Transform;
        WarmUp();
    }

    public DamageNumberView Retain()
    {
        // A pool assembled in code gets its template after it woke: it warms up on first use.
        WarmUp();
        if (_elements.TryDequeue(out var view))
        {
            _queued.Remove(view);
            return view;
        }

        // The pool has no upper limit: with ten views warmed up and none released, the eleventh
        // Retain makes another.
        return Create();
    }

    public void Release(DamageNumberView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_queued.Contains(view))
        {
            return;
        }

        view.ClearState();
        Enqueue(view);
    }

    private void WarmUp()
    {
        if (_warmedUp || template is null)
        {
            return;
        }

        _warmedUp = true;
        for (var i = 0; i < warmUpCount; i++)
        {
            Enqueue(Create());
        }
    }

    private void Enqueue(DamageNumberView view)
    {
        _queued.Add(view);
        _elements.Enqueue(view);
    }

    private DamageNumberView Create()
    {
        var source = template ?? throw new InvalidOperationException("The damage number pool has no template view.");
        var view = Instantiate(source, damageNumberParent ?? SceneObject.Transform);
        view.SceneObject.IsActive = true;
        view.ClearState();
        Made++;
        return view;
    }
}
