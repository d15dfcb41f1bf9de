using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Hud;

public sealed class RoundHudTests : PresentationRig
{
    public RoundHudTests()
    {
        Overlay.Table = SatchelOverlayTable.Build();
        SceneModel.Table = TableJson.Build(new("is-round", PropertyType.Boolean), new("packing-timer", PropertyType.Float, 9f));
        foreach (var (player, name, rating) in new[] { (Protagonist, "me", 1100), (Opponent, "bot", 900) })
        {
            Catalog.TryGetBlueprint(name == "me" ? "knight" : "ranger", out CharacterBlueprint character);
            World.AddComponent(player, new Character { Blueprint = character });
            World.AddComponent(player, new PlayerRating { Value = rating });
            StringBuffer.AddString<PlayerName>(World, player, name);
        }
    }

    private T Hud<T>(string key, PropertyType type) => Value<T>(Overlay, key, type);

    [Theory]
    [InlineData(RoundResult.Draw, "battle/is-draw", 2 - 10)]
    [InlineData((byte)2, "battle/is-defeat", 1 - 10)]
    [InlineData((byte)1, "battle/is-victory", 0)]
    public void A_round_result_shows_its_flag_and_the_bonus_over_a_victory(byte winner, string flag, int bonus)
    {
        Systems(new SatchelRoundPresentationSystem(Overlay, SceneModel));
        World.AddComponent(Battle, new AmountOfRounds { Value = 5 });
        World.AddComponent(Battle, new CurrentRound { Value = 0 });
        World.AddComponent(Battle, new BattleRoundGold { Win = 10, Lose = 1, Draw = 2 });
        World.AddComponent(Battle, new BattleRoundCrystals { Value = 3 });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((1, 5, 0f, 0f), (Hud<int>("battle/round", PropertyType.Integer), Hud<int>("battle/max-round", PropertyType.Integer),
            Hud<float>("battle/packing-timer", PropertyType.Float), Value<float>(SceneModel, "packing-timer", PropertyType.Float)));
        Assert.False(Hud<bool>("battle/is-draw", PropertyType.Boolean) || Hud<bool>("battle/is-defeat", PropertyType.Boolean) || Hud<bool>("battle/is-victory", PropertyType.Boolean));

        World.AddComponent(Battle, new RoundBetweenRounds());
        World.AddComponent(Battle, new RoundResult { ClientId = winner });
        Loop.Present(0, 0, 0.02f);
        Assert.True(Hud<bool>(flag, PropertyType.Boolean));
        Assert.Equal((10, bonus, 3), (Hud<int>("battle/gold-reward", PropertyType.Integer), Hud<int>("battle/gold-reward-bonus", PropertyType.Integer),
            Hud<int>("battle/crystals-reward", PropertyType.Integer)));
    }

    [Fact]
    public void Timers_and_ready_flags_follow_the_round_and_the_fight_timer_keeps_its_last_value()
    {
        Systems(new SatchelRoundPresentationSystem(Overlay, SceneModel));
        World.AddComponent(Battle, new AmountOfRounds { Value = 5 });
        World.AddComponent(Battle, new CurrentRound { Value = 2 });
        World.AddComponent(Battle, new RoundPackingTimer { Value = 3.5f });
        World.AddComponent(Opponent, new ReadyForFight { Ready = true });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((3, 3.5f, 3.5f, false, true), (Hud<int>("battle/round", PropertyType.Integer), Hud<float>("battle/packing-timer", PropertyType.Float),
            Value<float>(SceneModel, "packing-timer", PropertyType.Float), Hud<bool>("battle/player-ready", PropertyType.Boolean),
            Hud<bool>("battle/opponent-is-ready", PropertyType.Boolean)));

        World.RemoveComponent<RoundPackingTimer>(Battle);
        World.AddComponent(Battle, new RoundBattleTimer { Value = 7 });
        Loop.Present(0, 0, 0.02f);
        World.RemoveComponent<RoundBattleTimer>(Battle);
        Loop.Present(0, 0, 0.02f);
        Assert.Equal((0f, 7f), (Hud<float>("battle/packing-timer", PropertyType.Float), Hud<float>("battle/round-timer", PropertyType.Float)));
    }

    [Fact]
    public void The_versus_screen_is_filled_once_in_the_first_pass_with_both_players()
    {
        Systems(new VersusScreenPresentationSystem(Overlay));
        Loop.Present(0, 0, 0.02f);
        Assert.True(Hud<bool>("show-versus", PropertyType.Boolean));
        Assert.Equal(("me", "bot", 1100, 900, "knight", "ranger"), (Hud<string?>("protagonist-name", PropertyType.String), Hud<string?>("enemy-name", PropertyType.String),
            Hud<int>("protagonist-rating", PropertyType.Integer), Hud<int>("enemy-rating", PropertyType.Integer),
            Hud<string?>("protagonist-character-id", PropertyType.String), Hud<string?>("enemy-character-id", PropertyType.String)));
        Assert.True(HasTag<VersusScreenPresentationDone>(Battle));

        World.AddComponent(Opponent, new PlayerRating { Value = 1 });
        Loop.Present(0, 0, 0.02f);
        Assert.Equal(900, Hud<int>("enemy-rating", PropertyType.Integer));
    }

    [Fact]
    public void Leave_tags_the_battle_once_even_when_asked_before_the_battle_exists_and_state_flags_follow_it()
    {
        World.RemoveTag<BattleTag>(Battle);
        var leave = new ManualBattleLeaveSystem(Overlay);
        Systems(leave, new BattleStatePresentationSystem(Overlay), new BattleFinishReasonPresenter(Overlay));
        Overlay.GetEvent(ManualBattleLeaveSystem.LeaveId, required: true)!.Dispatch();
        Loop.Present(0, 0, 0.02f);
        Assert.False(HasTag<LeaveBattleTag>(Battle));
        Assert.False(Hud<bool>("battle/is-started", PropertyType.Boolean));

        World.AddTag<BattleTag>(Battle);
        World.AddComponent(Battle, new BattleStarted());
        World.AddComponent(Battle, new BattleFinished { Reason = BattleFinishReason.PlayerSurrender });
        Loop.Present(0, 0, 0.02f);
        Overlay.GetEvent(ManualBattleLeaveSystem.LeaveId, required: true)!.Dispatch();
        Loop.Present(0, 0, 0.02f);
        Assert.True(HasTag<LeaveBattleTag>(Battle));
        Assert.True(Hud<bool>("battle/switch-scene-in-progress", PropertyType.Boolean));
        Assert.Equal((true, true, "PlayerSurrender"), (Hud<bool>("battle/is-started", PropertyType.Boolean), Hud<bool>("battle/is-finished", PropertyType.Boolean),
            Hud<string?>("battle/finish-reason", PropertyType.String)));
    }
}
