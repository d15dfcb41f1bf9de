using Playhost;
using Playhost.Tweening;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>The round result banner: who took the round and what it pays; it drops in for each new result.</summary>
internal sealed class RoundResultBanner
{
    private readonly ViewModel? _motion;
    private readonly TextLabel _reward;
    private string? _kind;
    private bool _rewardsKnown;
    private int _gold;
    private int _bonus;
    private int _crystals;

    public RoundResultBanner(RectTransform root, ViewModel motion)
    {
        _motion = motion;
        // Low in the middle of the board; who took the round over what it pays.
        Rect = Layout.At("round result", root, Anchor.Bottom, Size, new Vector2(0, Rise));
        var plate = Fill(Rect, OverlayColors.Panel);
        var column = Layout.Column(Rect, 0, Frame);
        Title = Label(column.Add("title", 22), string.Empty, 16, OverlayColors.Text);
        _reward = Label(column.Add("reward", 18), string.Empty, 12, OverlayColors.Gold);
        Animation = HudMotion.AnimateBanner(Rect, plate, motion);
        Rect.SceneObject.IsActive = false;
    }

    private const float Frame = 2;
    private const float Rise = 8;
    private static readonly Vector2 Size = new(160, 44);

    public RectTransform Rect { get; }

    public TextLabel Title { get; }

    public AnimationSequenceController Animation { get; }

    /// <param name="finished">Whether the battle is over: then no banner shows.</param>
    public void Bind(IViewModel vm, OverlayBindings b, Func<bool> finished)
    {
        b.Boolean(vm, OverlayKeys.BattleIsVictory, _ => Show(vm, finished()));
        b.Boolean(vm, OverlayKeys.BattleIsDefeat, _ => Show(vm, finished()));
        b.Boolean(vm, OverlayKeys.BattleIsDraw, _ => Show(vm, finished()));
        b.Integer(vm, OverlayKeys.BattleGoldReward, v => _gold = v, ShowReward);
        b.Integer(vm, OverlayKeys.BattleGoldRewardBonus, v => _bonus = v, ShowReward);
        b.Integer(vm, OverlayKeys.BattleCrystalsReward, v => _crystals = v, ShowReward);
    }

    public void Hide()
    {
        Rect.SceneObject.SetActive(false);
        _kind = null;
    }

    private void Show(IViewModel vm, bool finished)
    {
        var victory = vm.GetBoolean(OverlayKeys.BattleIsVictory, required: false)?.Value ?? false;
        var defeat = vm.GetBoolean(OverlayKeys.BattleIsDefeat, required: false)?.Value ?? false;
        var draw = vm.GetBoolean(OverlayKeys.BattleIsDraw, required: false)?.Value ?? false;
        var any = victory || defeat || draw;
        Rect.SceneObject.IsActive = any && !finished;
        Animate(any && !finished ? victory ? "victory" : defeat ? "defeat" : "draw" : null);
        Title.Text = victory ? "Round won" : defeat ? "Round lost" : draw ? "Round drawn" : string.Empty;
        Title.Color = victory ? OverlayColors.Victory : defeat ? OverlayColors.Defeat : OverlayColors.Text;
        _rewardsKnown = any;
        ShowReward();
    }

    private void ShowReward()
    {
        if (!_rewardsKnown)
        {
            return;
        }

        // What the round pays: the victory gold plus the result's bonus (negative for less).
        NumberText.Rewards(_reward, _gold + _bonus, _crystals);
    }

    // The banner drops in each time it shows a result it did not show before.
    private void Animate(string? kind)
    {
        if (kind == _kind)
        {
            return;
        }

        _kind = kind;
        if (kind is null || _motion is null)
        {
            return;
        }

        _motion.GetString(NameId.Intern(HudMotion.RoundResultKindKey), required: true)!.Value = kind;
        _motion.GetEvent(NameId.Intern(HudMotion.ShowRoundResultKey), required: true)!.Dispatch();
    }
}
