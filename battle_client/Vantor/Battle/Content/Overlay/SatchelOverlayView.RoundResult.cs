/*
 * Shows a small banner at the bottom of the overlay with a round's outcome and reward.
 * BuildRoundResult creates it hidden and must run before anything can show; BindRoundResult then
 * subscribes to the outcome flags and the reward amounts. A flag change runs ShowRoundResult,
 * which sets visibility, title and animation and then refreshes the reward, while an amount change
 * only refreshes the reward.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

// The round result banner: who took the round and its reward.
public sealed partial class SatchelOverlayView
{
    /// <summary>
    /// The outcome last passed to the animation, or null when no banner shows; it keeps repeated
    /// callbacks from replaying the drop-in.
    /// </summary>
    private string? _bannerKind;
    private RectTransform? _roundResult;
    private TextLabel? _roundResultTitle;
    private TextLabel? _roundResultReward;
    private Image? _roundResultPlate;

    private void BuildRoundResult(RectTransform root)
    {
        _roundResult = Place("round result", root, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(160, 44));
        _roundResultPlate = Fill(_roundResult, OverlayColors.Panel);
        _roundResultTitle = Label("title", _roundResult, new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(156, 22), string.Empty, 16,
            OverlayColors.Text);
        _roundResultReward = Label("reward", _roundResult, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(156, 18), string.Empty, 12,
            OverlayColors.Gold);
        // The motion view model must be set by now, since it is passed on without a check.
        RoundResultAnimation = HudMotion.AnimateBanner(_roundResult, _roundResultPlate, _motion!);
        _roundResult.SceneObject.IsActive = false;
    }

    private void BindRoundResult(IViewModel vm)
    {
        var b = _bindings;
        b.Boolean(vm, "battle/is-victory", _ => ShowRoundResult());
        b.Boolean(vm, "battle/is-defeat", _ => ShowRoundResult());
        b.Boolean(vm, "battle/is-draw", _ => ShowRoundResult());
        b.Integer(vm, "battle/gold-reward", v => _goldReward = v, ShowRoundReward);
        b.Integer(vm, "battle/gold-reward-bonus", v => _goldBonus = v, ShowRoundReward);
        b.Integer(vm, "battle/crystals-reward", v => _crystalsReward = v, ShowRoundReward);
    }

    private void ShowRoundResult()
    {
        var vm = _overlay;
        if (vm is null || _roundResult is null)
        {
            return;
        }

        // All three flags are read again whichever one changed, and a missing flag counts as
        // false. If several are set, victory wins over defeat, and defeat over draw.
        var victory = vm.GetBoolean(NameId.Intern("battle/is-victory"), required: false)?.Value ?? false;
        var defeat = vm.GetBoolean(NameId.Intern("battle/is-defeat"), required: false)?.Value ?? false;
        var draw = vm.GetBoolean(NameId.Intern("battle/is-draw"), required: false)?.Value ?? false;
        var any = victory || defeat || draw;
        _roundResult.SceneObject.IsActive = any && !_finished;
        // "draw" is reached only when some flag is set and it is neither victory nor defeat; no
        // result, or a finished battle, gives null.
        AnimateRoundResult(any && !_finished ? victory ? "victory" : defeat ? "defeat" : "draw" : null);
        _roundResultTitle!.Text = victory ? "Round won" : defeat ? "Round lost" : draw ? "Round drawn" : string.Empty;
        _roundResultTitle.Color = victory ? OverlayColors.Victory : defeat ? OverlayColors.Defeat : OverlayColors.Text;
        _rewardsKnown = any;
        ShowRoundReward();
    }

    private void HideRoundResult()
    {
        _roundResult?.SceneObject.SetActive(false);
        // Forgetting the outcome lets the next round animate even if it ends the same way.
        _bannerKind = null;
    }

    // The banner drops in each time it shows a result it did not show before.
    private void AnimateRoundResult(string? kind)
    {
        if (kind == _bannerKind)
        {
            return;
        }

        // Stored before the null check, so null resets it too: victory, null, victory drops in
        // twice, but victory, victory only once.
        _bannerKind = kind;
        if (kind is null || _motion is null)
        {
            return;
        }

        // The kind is written before the event is dispatched, so whatever the event starts finds
        // the new outcome in place.
        _motion.GetString(NameId.Intern(HudMotion.RoundResultKindKey), required: true)!.Value = kind;
        _motion.GetEvent(NameId.Intern(HudMotion.ShowRoundResultKey), required: true)!.Dispatch();
    }
}
