using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Battle.DamageNumbers;

namespace Vantor.Battle.Views;

/// <summary>
/// The built-in floating numbers of a player panel or an item view until authored ones exist: a pool with a
/// text-and-icon template that rises and fades, and a presenter bound to the host's view model.
/// </summary>
public static class DamageNumberTemplates
{
    /// <summary>Adds a pool and its presenter under <paramref name="host"/>, bound to <paramref name="viewModel"/>'s number keys.</summary>
    public static DamageNumbersPresenter AddTo(RectTransform host, ViewModelBase viewModel, float fontSize = 28, int warmUpCount = 10)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(viewModel);
        var poolRect = RectTransform.Create("damage numbers", host);
        poolRect.Stretch();
        var pool = poolRect.SceneObject.AddComponent<DamageNumberPool>();
        pool.warmUpCount = warmUpCount;
        pool.template = Template(poolRect, fontSize);
        pool.Release(pool.Retain());

        var presenterRect = RectTransform.Create("damage number presenter", poolRect);
        presenterRect.Stretch();
        presenterRect.SceneObject.IsActive = false;
        var presenter = presenterRect.SceneObject.AddComponent<DamageNumbersPresenter>();
        presenter.inflicltedDamageValue = new StringBinding(viewModel, SatchelDamageNumbersViewSystem.PlayerDamageNumberValue);
        presenter.onDamageInfliclted = new EventBinding(viewModel, SatchelDamageNumbersViewSystem.PlayerDamageNumberEvent);
        presenter.iconId = new StringBinding(viewModel, SatchelDamageNumbersViewSystem.IconIdAttr);
        presenter.impactTypeId = new IntegerBinding(viewModel, SatchelDamageNumbersViewSystem.ImpactIdAttr);
        presenterRect.SceneObject.IsActive = true;
        return presenter;
    }

    private static DamageNumberView Template(Transform parent, float fontSize)
    {
        var root = RectTransform.Create("damage number", parent);
        root.SceneObject.IsActive = false;
        root.SizeDelta = new Vector2(fontSize * 4, fontSize * 1.4f);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var tween = root.SceneObject.AddComponent<RiseFadeTween>();
        tween.Group = group;
        tween.Rise = fontSize * 1.5f;

        var text = RectTransform.Create("text", root);
        text.Stretch();
        var label = text.SceneObject.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.RaycastTarget = false;
        // The art's figures when it is there; the host's face otherwise.
        label.Font = Content.SatchelArt.Resolve()?.Figures;

        var icon = RectTransform.Create("icon", root);
        icon.AnchorMin = icon.AnchorMax = new Vector2(0, 0.5f);
        icon.SizeDelta = new Vector2(fontSize, fontSize);
        icon.AnchoredPosition = new Vector2(-fontSize * 0.25f, 0);
        var image = icon.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;

        var view = root.SceneObject.AddComponent<DamageNumberView>();
        view.canvasGroup = group;
        view.animationTarget = tween;
        view.letterform = label;
        view.iconImage = image;
        view.parentConstraint = root.SceneObject.AddComponent<ParentConstraint>();
        return view;
    }
}
