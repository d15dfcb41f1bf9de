/*
 * Checks battle presentation code frame by frame: a test registers a system, puts components or
 * tags on entities, calls Loop.Present and reads what reached the HUD, the world or a recorder.
 * The world, loop, catalog and player entities come from the PresentationRig base, while the
 * constructor adds a HUD view model with the keys these tests need. xUnit builds a new instance
 * for each test case, so nothing written to the HUD carries over. Connection, sound and pool tests
 * share the rig but partly skip the loop and call their subject directly.
 */
using Lattix;
using Playhost;
using Playhost.Audio;
using QorFrame.Stats;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Logs;
using TQ.Logs.Infrastructure;
using Vantor.Battle;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Services;

namespace BattleClient.Tests.Vantor.Battle.Hud;

public sealed class FrameSystemsTests : PresentationRig
{
    private readonly ViewModel _hud;

    public FrameSystemsTests()
    {
        // The countdown starts at 9, a value no test case expects, so a system that writes nothing
        // can't pass by leaving a zero in place. A test that looks up a further key on this model
        // needs it declared here with the right kind.
        _hud = new SceneObject("hud").AddComponent<ViewModel>();
        _hud.Table = TableJson.Build(
            new("battle/start-countdown", PropertyType.Integer, 9),
            new("battle/is-start-countdown", PropertyType.Boolean),
            new(ConnectionIssuesPresenter.IsBadKey, PropertyType.Boolean),
            new(PresentationNotificationsSystem.NotEnoughGoldPath, PropertyType.Event),
            new(PresentationNotificationsSystem.NotEnoughCrystalsPath, PropertyType.Event),
            new(PresentationNotificationsSystem.MergeEventPath, PropertyType.Event),
            new(PresentationNotificationsSystem.MergeViewIdPath, PropertyType.String),
            new(PresentationNotificationsSystem.MergeIdPath, PropertyType.String),
            new(PresentationNotificationsSystem.MergeRarityPath, PropertyType.String));
    }

    /// <summary>
    /// Gives false both for an enemy flag and for no flag at all, so a false result alone doesn't
    /// prove that a flag was assigned.
    /// </summary>
    private bool Flag(Entity entity) => World.TryGetComponent(entity, out TeamFlag flag) && flag.IsAlly;

    private T Hud<T>(string key, PropertyType type) => Value<T>(_hud, key, type);

    /// <summary>
    /// Returns a live list: each raised event appends its key later, in the order of raising. Call
    /// it before the frames under test, since earlier events are not recorded.
    /// </summary>
    private List<string> Events(params string[] keys)
    {
        var seen = new List<string>();
        foreach (var key in keys)
        {
            _hud.GetEvent(NameId.Intern(key), required: true)!.Subscribe(() => seen.Add(key));
        }

        return seen;
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 shows 2 and 3.5 shows 4; rounding halves up would
    /// give 3 for the first. Just past the end, -0.4 shows 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.4f, 0)]
    [InlineData(0.49f, 0)]
    public void The_start_countdown_shows_whole_seconds_to_even_and_never_below_zero(float secondsLeft, int shown)
    {
        Systems(new BattleBeforeStartViewSystem(null, _hud));
        World.AddComponent(Battle, new BattleStartCountdown { EndTick = (Tick)(ushort)100 });
        // The frame time is set back from the moment of tick 100, which leaves exactly secondsLeft
        // on the countdown.
        Loop.Present(0, 100 * Loop.TickDuration - secondsLeft, 0.02f);

        Assert.Equal(shown, Hud<int>("battle/start-countdown", PropertyType.Integer));
        Assert.True(Hud<bool>("battle/is-start-countdown", PropertyType.Boolean));

        // Once the countdown component is gone the flag drops, but the number keeps its last
        // value, so a view has to go by the flag and not by the number.
        World.RemoveComponent<BattleStartCountdown>(Battle);
        World.AddComponent(Battle, new BattleStarted());
        Loop.Present(0, 99, 0.02f);
        Assert.False(Hud<bool>("battle/is-start-countdown", PropertyType.Boolean));
        Assert.Equal(shown, Hud<int>("battle/start-countdown", PropertyType.Integer));
    }

    /// <summary>
    /// With input the client is a player and its side is unknown until an entity carries
    /// ProtagonistTag; without input there is no such player to wait for and flags come in the
    /// first frame.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Team_flags_wait_for_the_local_player_unless_the_client_only_watches(bool hasInput, bool flaggedAtOnce)
    {
        // The rig has already tagged the local player, so the tag is taken off to get the state
        // before that player is known.
        World.RemoveTag<ProtagonistTag>(Protagonist);
        Loop.Execution = new ExecutionFlags { HasInput = hasInput };
        Systems(new TeamFlagAssignmentSystem());
        World.AddComponent(Protagonist, new PlayerTeam(new Team(1)));
        World.AddComponent(Protagonist, new Team(1));
        World.AddComponent(Opponent, new PlayerTeam(new Team(0)));
        World.AddComponent(Opponent, new Team(0));

        Loop.Present(0, 0, 0.02f);
        Assert.Equal(flaggedAtOnce, World.HasComponent<TeamFlag>(Opponent));
        if (flaggedAtOnce)
        {
            // A watcher's side is 0.
            Assert.True(Flag(Opponent));
            Assert.False(Flag(Protagonist));
            return;
        }

        // Now sides are judged from the tagged player's team 1, the reverse of the watcher's case:
        // the protagonist is the ally and the opponent on team 0 is not.
        World.AddTag<ProtagonistTag>(Protagonist);
        Loop.Present(0, 0, 0.02f);
        Assert.True(Flag(Protagonist));
        Assert.False(Flag(Opponent));

        // Once set, a flag stays.
        World.AddComponent(Opponent, new Team(1));
        // The opponent now shares team 1 with the local player, so a flag worked out afresh would
        // be true; the false below shows that it was kept.
        Loop.Present(0, 0, 0.02f);
        Assert.False(Flag(Opponent));
    }

    /// <summary>
    /// Four stacks in the order first, second, first, first must give (first, 3) and (second, 1).
    /// The blueprints are built from 1 and 0, so sorting by that number would swap the two rows and
    /// fail.
    /// </summary>
    [Fact]
    public void Effect_amounts_count_stacks_per_effect_in_order_of_first_appearance()
    {
        Systems(new StatusEffectAmountCalculationSystem());
        var first = new StatusEffectBlueprint(1);
        var second = new StatusEffectBlueprint(0);
        var items = World.RequireBuffer<ActiveStatusEffectItem>(Opponent);
        foreach (var blueprint in new[] { first, second, first, first })
        {
            items.Push(new ActiveStatusEffectItem { Blueprint = blueprint });
        }

        // A leftover row is planted to show that the amounts are rebuilt and not added to: it must
        // vanish, and the second frame must still give 3 and 1 instead of 6 and 2.
        var amounts = World.RequireBuffer<ActiveStatusEffectAmount>(Opponent);
        amounts.Push(new ActiveStatusEffectAmount { Blueprint = new StatusEffectBlueprint(5), Amount = 9 });
        Loop.Present(0, 0, 0.02f);
        Loop.Present(0, 0, 0.02f);

        var shown = World.GetBuffer<ActiveStatusEffectAmount>(Opponent).Items.ToArray().Select(a => (a.Blueprint, a.Amount));
        Assert.Equal([(first, 3), (second, 1)], shown);
    }

    [Fact]
    public void Notifications_raise_their_events_once_and_only_the_last_merge_step_shows()
    {
        Systems(new PresentationNotificationsSystem(_hud));
        var seen = Events(PresentationNotificationsSystem.NotEnoughGoldPath, PresentationNotificationsSystem.NotEnoughCrystalsPath,
            PresentationNotificationsSystem.MergeEventPath);
        // The two items differ in outcome: a merge result with iron-mace is consumed without an
        // event, while one with steel-maul raises the merge event.
        Catalog.TryGetBlueprint("iron-mace", out EquipmentBlueprint mergeable);
        Catalog.TryGetBlueprint("steel-maul", out EquipmentBlueprint last);

        World.AddTag<NotificationNotEnoughGoldTag>(Protagonist);
        World.AddTag<NotificationNotEnoughGoldTag>(Opponent);
        World.AddTag<NotificationNotEnoughCrystalsTag>(Opponent);
        World.AddComponent(Protagonist, new NotificationMergeResult(new Equipment(mergeable)));
        Loop.Present(0, 0, 0.02f);
        // The second frame would raise the gold event again if the tag had survived the first.
        Loop.Present(0, 0, 0.02f);
        // One gold event from two tagged players, and none for the opponent's crystals, shows that
        // just the local player's notices reach the HUD. The asserts below show that the
        // opponent's tags are still removed.
        Assert.Equal([PresentationNotificationsSystem.NotEnoughGoldPath], seen);
        Assert.False(HasTag<NotificationNotEnoughGoldTag>(Opponent));
        Assert.False(HasTag<NotificationNotEnoughCrystalsTag>(Opponent));
        Assert.False(World.HasComponent<NotificationMergeResult>(Protagonist));

        World.AddComponent(Protagonist, new NotificationMergeResult(new Equipment(last)));
        Loop.Present(0, 0, 0.02f);
        Assert.Equal([PresentationNotificationsSystem.NotEnoughGoldPath, PresentationNotificationsSystem.MergeEventPath], seen);
        Assert.Equal(("equipment/steel-maul", "steel-maul", "Epic"), (
            Hud<string?>(PresentationNotificationsSystem.MergeViewIdPath, PropertyType.String),
            Hud<string?>(PresentationNotificationsSystem.MergeIdPath, PropertyType.String),
            Hud<string?>(PresentationNotificationsSystem.MergeRarityPath, PropertyType.String)));
    }

    /// <summary>
    /// The count must run past the allowed number without a break. If 3 were allowed, three bad
    /// records, a good one and three more bad ones would leave the mark off, and the next bad one
    /// would set it.
    /// </summary>
    [Fact]
    public void A_bad_connection_needs_more_bad_records_in_a_row_than_the_catalog_allows_and_logs_only_changes()
    {
        using var log = new LogCapture();
        var allowed = Catalog.MatchDefinition.BadPingTicksCount;
        // Just above the threshold, so the record counts as bad by the smallest useful margin.
        var bad = Catalog.MatchDefinition.BadPingThreshold + 0.01f;
        var presenter = new ConnectionIssuesPresenter(null, Catalog, _hud);
        for (var i = 0; i < allowed; i++)
        {
            presenter.OnPacketStats(new PacketStats(i, 0, 0, 0, bad, 0));
        }

        presenter.OnPacketStats(new PacketStats(0, 0, 0, 0, 0, 0));
        for (var i = 0; i < allowed; i++)
        {
            presenter.OnPacketStats(new PacketStats(i, 0, 0, 0, bad, 0));
        }

        Assert.False(Hud<bool>(ConnectionIssuesPresenter.IsBadKey, PropertyType.Boolean));
        presenter.OnPacketStats(new PacketStats(0, 0, 0, 0, bad, 0));
        Assert.True(Hud<bool>(ConnectionIssuesPresenter.IsBadKey, PropertyType.Boolean));
        // Another bad record while the mark is already set must not log again, which the list of
        // two log lines below checks.
        presenter.OnPacketStats(new PacketStats(0, 0, 0, 0, bad, 0));
        // A value equal to the threshold counts as good, and a single good record clears the mark
        // at once.
        presenter.OnPacketStats(new PacketStats(0, 0, 0, 0, Catalog.MatchDefinition.BadPingThreshold, 0));
        Assert.False(Hud<bool>(ConnectionIssuesPresenter.IsBadKey, PropertyType.Boolean));

        // The text is cut from "isBad" on, so whatever the logger puts in front doesn't matter.
        // Exactly two lines also prove that the mark didn't flicker during the first run of bad
        // records.
        Assert.Equal(["isBadConnection was changed, new value = True", "isBadConnection was changed, new value = False"],
            log.Of(LogLevel.Warning).Where(l => l.Contains("isBadConnection", StringComparison.Ordinal)).Select(l => l[l.IndexOf("isBad", StringComparison.Ordinal)..]));
        ((IDisposable)presenter).Dispose();
    }

    /// <summary>
    /// Overrides the two calls to note their arguments instead of passing them on to the base. The
    /// fade-out choice and the parameter name are dropped, so tests can't check them here.
    /// </summary>
    private sealed class RecordingSound(IResourceService resources) : SoundService(resources)
    {
        public List<string> Music { get; } = [];

        public List<float> Areas { get; } = [];

        public override void PlayMusic(EventReference reference, bool releaseFadeout) => Music.Add(reference.Path);

        public override void SetMusicParameter(string name, float value) => Areas.Add(value);
    }

    [Fact]
    public void Music_starts_with_packing_and_follows_the_round_stage_until_the_finish()
    {
        var sound = new RecordingSound(Resources);
        Systems(new BattleMusicSystem(new BattleMusic { RoundPackingMusic = "pack", RoundBattleMusic = "fight" }, sound));
        World.AddComponent(Battle, new BattleStarted());
        Packing(true);
        Loop.Present(0, 0, 0.02f);
        Packing(false);
        World.AddComponent(Battle, new RoundBattleTimer());
        Loop.Present(0, 0, 0.02f);
        // A repeated frame in the same stage must not start the track again, or "fight" would be
        // listed twice.
        Loop.Present(0, 0, 0.02f);
        World.RemoveComponent<RoundBattleTimer>(Battle);
        Packing(true);
        Loop.Present(0, 0, 0.02f);
        // The round timer would normally bring "fight" back, so its absence from the list shows
        // that the finish stops further changes.
        World.AddComponent(Battle, new BattleFinished());
        Packing(false);
        World.AddComponent(Battle, new RoundBattleTimer());
        Loop.Present(0, 0, 0.02f);

        Assert.Equal(["pack", "fight", "pack"], sound.Music);
        Assert.Equal([0f, 1f, 0f], sound.Areas);
    }

    [Fact]
    public void Pooled_effect_lists_stop_their_playing_effects_when_recycled()
    {
        var effect = Pool.PopEffect(Pool.Ids.First(), null, resetLocalPose: true);
        effect.Play();
        var list = new ActiveEffects();
        list.Add(effect);
        // Guards the test itself: without a playing effect, the check after the push would pass
        // for nothing.
        Assert.True(effect.IsPlaying);

        var pool = new ManagedComponentPool<ActiveEffects>(0);
        // Handing the list back is what stops its effects and empties it; nothing else here calls
        // stop or clear.
        pool.Push(list);

        Assert.False(effect.IsPlaying);
        Assert.Equal(0, list.Count);
    }
}
