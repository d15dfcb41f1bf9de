using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>The versus screen before the first round: both players' names, ratings and characters; it fades in.</summary>
internal sealed class VersusScreen
{
    public VersusScreen(RectTransform root)
    {
        Rect = Stretched(SatchelOverlayView.VersusName, root);
        Fill(Rect, OverlayColors.Screen);
        Label(Layout.At("vs", Rect, Anchor.Centre, VsSize), "VS", 52, OverlayColors.Gold);
        Side(Rect, "protagonist", 0, OverlayColors.Text);
        Side(Rect, "enemy", 0.5f, OverlayColors.Defeat);
        HudMotion.FadeIn(Rect);
        Rect.SceneObject.IsActive = false;

        // A player's name above their rating above their character, in the middle of their half of the screen.
        static void Side(RectTransform parent, string who, float from, Color color)
        {
            var half = Stretched(who, parent);
            (half.AnchorMin, half.AnchorMax) = (new Vector2(from, 0), new Vector2(from + 0.5f, 1));
            // Drawn in a little towards the vs.
            var toward = (from == 0 ? 1 : -1) * SideWidth / 4;
            Label(Layout.At(who + "-name", half, Anchor.Centre, new Vector2(SideWidth, 36), new Vector2(toward, -34)), string.Empty, 26, color);
            Label(Layout.At(who + "-rating", half, Anchor.Centre, new Vector2(SideWidth, 24), new Vector2(toward, 0)), string.Empty, 16, OverlayColors.Gold);
            Label(Layout.At(who + "-character-id", half, Anchor.Centre, new Vector2(SideWidth, 22), new Vector2(toward, 26)), string.Empty, 14, OverlayColors.Dim);
        }
    }

    private const float SideWidth = 260;
    private static readonly Vector2 VsSize = new(120, 70);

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
