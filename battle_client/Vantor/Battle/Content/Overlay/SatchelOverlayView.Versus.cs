/*
 * Builds a versus panel that starts inactive, fills it from view-model keys and hides it again.
 * BuildVersus has to run before BindVersus, which finds the labels by the names that Side puts
 * together. Visibility goes through the ShowVersusId key, whose handler sets both the panel and
 * _versusShown.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

// The versus screen before the first round.
public sealed partial class SatchelOverlayView
{
    private RectTransform? _versus;
    private bool _versusShown;

    private void BuildVersus(RectTransform root)
    {
        _versus = Stretched(VersusName, root);
        Fill(_versus, OverlayColors.Screen);
        Label("vs", _versus, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 70), "VS", 52, OverlayColors.Gold);
        Side(_versus, "protagonist", 0.25f, OverlayColors.Text);
        Side(_versus, "enemy", 0.75f, OverlayColors.Defeat);
        HudMotion.FadeIn(_versus);
        _versus.SceneObject.IsActive = false;

        // Hangs one player's three labels at a share of the parent's width: 0.25 of 640 is 160.
        // The suffixes must match the names in BindVersus, as Text throws when it finds no such
        // label.
        static void Side(RectTransform parent, string who, float x, Color color)
        {
            Label(who + "-name", parent, new Vector2(x, 0.5f), new Vector2(0, 34), new Vector2(260, 36), string.Empty, 26, color);
            Label(who + "-rating", parent, new Vector2(x, 0.5f), new Vector2(0, 0), new Vector2(260, 24), string.Empty, 16, OverlayColors.Gold);
            Label(who + "-character-id", parent, new Vector2(x, 0.5f), new Vector2(0, -26), new Vector2(260, 22), string.Empty, 14, OverlayColors.Dim);
        }
    }

    private void BindVersus(IViewModel vm)
    {
        var versus = _versus!;
        var b = _bindings;
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistNameId, v => Text(versus, "protagonist-name").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyNameId, v => Text(versus, "enemy-name").Text = v);
        b.Integer(vm, VersusScreenPresentationSystem.ProtagonistRatingId, v => NumberText.Set(Text(versus, "protagonist-rating"), "\u2605 ", v));
        b.Integer(vm, VersusScreenPresentationSystem.EnemyRatingId, v => NumberText.Set(Text(versus, "enemy-rating"), "\u2605 ", v));
        b.Text(vm, VersusScreenPresentationSystem.ProtagonistCharacterId, v => Text(versus, "protagonist-character-id").Text = v);
        b.Text(vm, VersusScreenPresentationSystem.EnemyCharacterId, v => Text(versus, "enemy-character-id").Text = v);
        b.Boolean(vm, VersusScreenPresentationSystem.ShowVersusId, v =>
        {
            _versusShown = v;
            versus.SceneObject.IsActive = v;
        });
    }

    private void HideVersus()
    {
        // Writing the key leaves the panel to the bound handler and keeps the view model in step;
        // Bind may find no such key, and then the panel is switched off directly.
        if (_showVersusKey is not null)
        {
            _showVersusKey.Value = false;
        }
        else if (_versus is not null)
        {
            _versus.SceneObject.IsActive = false;
        }

        // Without a key no handler runs to clear this.
        _versusShown = false;
    }
}
