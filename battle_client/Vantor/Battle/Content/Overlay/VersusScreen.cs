using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>The versus screen before the first round: both players' names, ratings and characters; it fades in.</summary>
internal sealed class VersusScreen
{
    public VersusScreen(RectTransform root)
    {
        Rect = Stretched(SatchelOverlayView.VersusName, root);
        Fill(Rect, OverlayColors.Screen);
        Label("vs", Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 70), "VS", 52, OverlayColors.Gold);
        Side(Rect, "protagonist", 0.25f, OverlayColors.Text);
        Side(Rect, "enemy", 0.75f, OverlayColors.Defeat);
        HudMotion.FadeIn(Rect);
        Rect.SceneObject.IsActive = false;

        static void Side(RectTransform parent, string who, float x, Color color)
        {
            Label(who + "-name", parent, new Vector2(x, 0.5f), new Vector2(0, 34), new Vector2(260, 36), string.Empty, 26, color);
            Label(who + "-rating", parent, new Vector2(x, 0.5f), new Vector2(0, 0), new Vector2(260, 24), string.Empty, 16, OverlayColors.Gold);
            Label(who + "-character-id", parent, new Vector2(x, 0.5f), new Vector2(0, -26), new Vector2(260, 22), string.Empty, 14, OverlayColors.Dim);
        }
    }

    public RectTransform Rect { get; }

    /// <summary>Whether the view model asked for the screen last.</summary>
    public bool Shown { get; private set; }

    public void Bind(IViewModel vm, OverlayBindings b)
    {
        var versus = Rect;
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistNameId, v => SatchelOverlayView.Text(versus, "protagonist-name").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyNameId, v => SatchelOverlayView.Text(versus, "enemy-name").Text = v);
        b.Integer(vm, VersusScreenPresentationSystem.ProtagonistRatingId, v => NumberText.Set(SatchelOverlayView.Text(versus, "protagonist-rating"), "\u2605 ", v));
        b.Integer(vm, VersusScreenPresentationSystem.EnemyRatingId, v => NumberText.Set(SatchelOverlayView.Text(versus, "enemy-rating"), "\u2605 ", v));
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistCharacterId, v => SatchelOverlayView.Text(versus, "protagonist-character-id").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyCharacterId, v => SatchelOverlayView.Text(versus, "enemy-character-id").Text = v);
        b.Boolean(vm, VersusScreenPresentationSystem.ShowVersusId, v =>
        {
            Shown = v;
            versus.SceneObject.IsActive = v;
        });
    }

    /// <summary>Through the view model's key where there is one, so the screen's presentation hears it too.</summary>
    public void Hide(IMutableProperty<bool>? showKey)
    {
        if (showKey is not null)
        {
            showKey.Value = false;
        }
        else
        {
            Rect.SceneObject.IsActive = false;
        }

        Shown = false;
    }
}
