/*
 * Plays a headless match tick by tick and reports its rounds, its winner and, on request, its
 * speed. Run takes a seated driver from Start and loops: scripted players submit input, the driver
 * steps, and the tags and components on the battle entity decide whether a round line or the final
 * outcome is written. Start seats either two catalog bots without a room or two scripted players
 * who join a local room by ticket. The order of the seats carries through to the lives and gold of
 * each round line. The battle server shares the static seating and equipment helpers.
 */
using System.Diagnostics;
using System.Globalization;
using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using Vantor.Server.Scripting;

namespace Vantor.Server.Match;

/// <summary>How one headless match is played.</summary>
public sealed record MatchOptions
{
    public const int DefaultMaxTicks = 72_000;

    /// <summary>
    /// Goes to the driver as its match seed and also seeds the separate generator behind the bots'
    /// ratings, levels and generated names.
    /// </summary>
    public ulong Seed { get; init; }

    /// <summary>
    /// Compared with the driver's tick before each step; a battle not finished by then is reported
    /// as unfinished, with no exception.
    /// </summary>
    public int MaxTicks { get; init; } = DefaultMaxTicks;

    /// <summary>
    /// Adds the world hash and the tick rates to the output; the outcome carries the hash either
    /// way.
    /// </summary>
    public bool Stats { get; init; }

    public string BattleModeId { get; init; } = "satchel-duel";

    /// <summary>Two catalog bots by default; scripted players only when asked.</summary>
    public MatchPlayers Players { get; init; } = MatchPlayers.Bots;

    /// <summary>The two bot presets by id; empty for the catalog's first two.</summary>
    public IReadOnlyList<string> BotPresets { get; init; } = [];
}

public enum MatchPlayers
{
    Bots,
    Scripted,
}

/// <summary>The outcome of a match as the command reports it.</summary>
public sealed record MatchOutcome(bool Finished, int Rounds, int FinishTick, string? WinnerName, int WinnerTeam, ulong WorldHash);

/// <summary>Plays one match, bot against bot in a local battle or two scripted players in a local room, until the battle finishes.</summary>
public sealed class MatchRunner
{
    /// <summary>
    /// Indexed by seat: SeatHumans passes the same index to the room as the team, and the length is
    /// the most humans it accepts.
    /// </summary>
    private static readonly (string Name, string Character)[] Players = [("alder", "knight"), ("birch", "ranger")];

    private readonly ISatchelDefinitionCatalog _catalog;
    private readonly MatchOptions _options;
    private readonly TextWriter _output;

    public MatchRunner(ISatchelDefinitionCatalog catalog, MatchOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        _catalog = catalog;
        _options = options;
        _output = output;
    }

    /// <summary>Called after every tick, for tests that watch the match.</summary>
    public Action<HeadlessDriver>? AfterTick { get; init; }

    public MatchOutcome Run()
    {
        using var driver = Start(out var seats, out var scripted);
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var rounds = 0;
        var packing = new Stopwatch();
        // Both watches are stopped and resumed without a reset, so each sums the stepping time of
        // its own phase over all rounds.
        var fight = new Stopwatch();
        long packingTicks = 0;
        long fightTicks = 0;

        while (driver.Tick < _options.MaxTicks)
        {
            // Input has to be in before the step that should use it; in a bot match the array is
            // empty and the loop does nothing.
            foreach (var player in scripted)
            {
                player.PlayDefault();
                player.Submit();
            }

            // Read before the step, so a tick is booked under the phase it began in: the one that
            // ends a fight still counts as fight. Whatever runs without the timer counts as
            // packing.
            var fighting = world.HasComponent<RoundBattleTimer>(battle);
            var watch = fighting ? fight : packing;
            watch.Start();
            driver.Step();
            watch.Stop();
            if (fighting)
            {
                fightTicks++;
            }
            else
            {
                packingTicks++;
            }

            // Runs with both watches stopped, so a slow callback does not lower the reported
            // rates, and before the finish check, so it also sees the last tick.
            AfterTick?.Invoke(driver);
            // Checked ahead of the battle's end: when the last round and the battle finish on the
            // same tick, that round is still counted and printed before the winner.
            if (world.HasTag<RoundBattleFinished>(battle))
            {
                rounds++;
                Say(RoundLine(world, battle, seats, rounds));
            }

            if (world.TryGetComponent<BattleFinished>(battle, out var finished))
            {
                var outcome = Outcome(world, battle, seats, rounds, driver.Tick);
                Say(WinnerLine(outcome));
                WriteStats(outcome, packing, packingTicks, fight, fightTicks);
                _ = finished;
                return outcome;
            }
        }

        // Reached only through the tick limit. There is no winner and the team is -1, yet the
        // world is hashed, so unfinished runs can be compared too.
        var unfinished = new MatchOutcome(false, rounds, driver.Tick, null, -1, WorldHash.Compute(world));
        Say(string.Format(CultureInfo.InvariantCulture, "unfinished after {0} ticks, rounds {1}", driver.Tick, rounds));
        WriteStats(unfinished, packing, packingTicks, fight, fightTicks);
        return unfinished;
    }

    /// <summary>
    /// The match's driver with both seats taken, before its first tick; the caller steps it (scripted players
    /// submit their input before each step) and disposes it. <see cref="Run"/> plays it to the end.
    /// </summary>
    public HeadlessDriver Start(out Entity[] seats, out ScriptedPlayer[] scripted)
    {
        var bots = _options.Players == MatchPlayers.Bots;
        // Resolved before the driver exists, so a wrong preset id throws with nothing to dispose.
        var presets = bots ? ResolvePresets(_catalog, _options.BotPresets) : [];
        var driver = new HeadlessDriver(_catalog, new HeadlessOptions
        {
            BattleModeId = _options.BattleModeId,
            MatchSeed = _options.Seed,
            RestartAfterFinishTimeout = 200,
            WithRoom = !bots,
        });
        try
        {
            // Comes before the seats, which for scripted players are read from these players'
            // entities.
            scripted = bots ? [] : Seat(driver);
            seats = bots ? SeatBots(driver, presets) : [.. scripted.Select(static p => p.Entity)];
            return driver;
        }
        catch
        {
            // A caller gets no driver when seating throws, so it must be released here.
            driver.Dispose();
            throw;
        }
    }

    /// <summary>The presets named, or the catalog's first two; an unknown id is an argument error.</summary>
    public static SatchelBotPresetBlueprint[] ResolvePresets(ISatchelDefinitionCatalog catalog, IReadOnlyList<string> ids)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(ids);
        if (ids.Count == 0)
        {
            var all = catalog.GetBlueprints<SatchelBotPresetBlueprint>();
            return all.Count >= 2 ? [all[0], all[1]] : throw new ArgumentException("the catalog holds fewer than two bot presets");
        }

        if (ids.Count != 2)
        {
            throw new ArgumentException("two bot presets are needed, got " + ids.Count.ToString(CultureInfo.InvariantCulture));
        }

        var presets = new SatchelBotPresetBlueprint[2];
        for (var i = 0; i < 2; i++)
        {
            // Ids are looked up one by one and not compared with each other, so naming the same
            // preset twice gives a match between two bots of that preset.
            if (!catalog.TryGetBlueprint(ids[i], out presets[i]))
            {
                throw new ArgumentException("unknown bot preset: " + ids[i]);
            }
        }

        return presets;
    }

    // Level, rating and generated names come from the host's own generator, reproducible under the match seed.
    private Entity[] SeatBots(HeadlessDriver driver, SatchelBotPresetBlueprint[] presets)
    {
        // The draws share one generator and run per bot as rating, name if the preset has none,
        // then level. Reordering them, or adding one between, would give the same seed different
        // bots.
        var random = MatchRandom.Create(_options.Seed, typeof(MatchRunner));
        driver.State.AddTeamSizes([1, 1]);
        var seats = new Entity[presets.Length];
        var described = new string[presets.Length];
        for (var i = 0; i < presets.Length; i++)
        {
            ref readonly var preset = ref _catalog.GetDefinition(presets[i]);
            var rating = random.Next(preset.MinRating, preset.MaxRating);
            var name = string.IsNullOrEmpty(preset.BotName) ? PlayerNameGenerator.GenerateBotName(_catalog.NameGenerator, random) : preset.BotName;
            _catalog.TryGetBlueprint(preset.Character, out CharacterBlueprint character);
            var level = random.Next(preset.MinLevel, preset.MaxLevel + 1);
            seats[i] = driver.State.AddSatchelBot(presets[i], new CharacterSetupData(character, level, default), name, rating);
            described[i] = string.Format(CultureInfo.InvariantCulture, "{0} ({1}, {2} level {3}, rating {4})", name, preset.Id, preset.Character, level, rating);
        }

        Say("bots: " + string.Join(" vs ", described));
        return seats;
    }

    private ScriptedPlayer[] Seat(HeadlessDriver driver)
    {
        // The order counts: the room gets its players first, the state then spawns them, and only
        // after that does each connect with its ticket.
        var tickets = SeatHumans(_catalog, driver.Room!, Players.Length);
        driver.State.SpawnPlayers();
        var players = new ScriptedPlayer[Players.Length];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = new ScriptedPlayer(driver, driver.Connect(tickets[i]));
        }

        return players;
    }

    /// <summary>
    /// Seats the first <paramref name="humans"/> of the two seats in <paramref name="room"/>, each with the character
    /// of its seat, level 1, rating 1000 and every item owned; returns their join tickets in seat order.
    /// </summary>
    public static IReadOnlyList<string> SeatHumans(ISatchelDefinitionCatalog catalog, LocalMatchRoom room, int humans)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(room);
        ArgumentOutOfRangeException.ThrowIfNegative(humans);
        // Zero is allowed and gives an empty list; 1 seats only the first entry and leaves the
        // second to the caller, as the battle server does when a bot takes it.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(humans, Players.Length);
        var owned = OwnedEquipment(catalog);
        var tickets = new List<string>(humans);
        for (var i = 0; i < humans; i++)
        {
            var (name, characterId) = Players[i];
            catalog.TryGetBlueprint(characterId, out CharacterBlueprint character);
            var setup = new CharacterSetupData(character, 1, new ReadOnlyArray<EquipmentData>(owned));
            tickets.Add(room.AddPlayer(name, new PlayerParameters(name, new SatchelPlayerParameters(name, 1000, 1, setup)), i));
        }

        return tickets;
    }


    /// <summary>The logger name of the match's own lines.</summary>
    public const string Logger = "match";

    // A line of the match's output, which the command's log keeps too.
    private void Say(string line)
    {
        _output.WriteLine(line);
        ServerLog.Current?.Info(Logger, line);
    }

    /// <summary>Every first-step item of the catalog at level 1, the characters' passive items aside: the shop's deck.</summary>
    public static EquipmentData[] OwnedEquipment(ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // Collected over all characters before any item is chosen, so an item that is passive for
        // one character is left out of the deck for everyone.
        var passive = new HashSet<EquipmentBlueprint>();
        foreach (var character in catalog.GetBlueprints<CharacterBlueprint>())
        {
            foreach (var reference in catalog.GetDefinition(character).PassiveItems)
            {
                if (catalog.TryGetBlueprint(reference, out EquipmentBlueprint item))
                {
                    passive.Add(item);
                }
            }
        }

        var items = new List<EquipmentData>();
        foreach (var blueprint in catalog.GetBlueprints<EquipmentBlueprint>())
        {
            if (catalog.GetDefinition(blueprint).MergeStep == 1 && !passive.Contains(blueprint))
            {
                items.Add(new EquipmentData(blueprint, 1));
            }
        }

        return [.. items];
    }

    /// <summary>
    /// The left number of each pair belongs to seat 0 and the right to seat 1, whoever won: "round
    /// 2: birch, lives 3-2, gold 5-4" gives alder 3 lives and 5 gold.
    /// </summary>
    private static string RoundLine(World world, Entity battle, Entity[] players, int round)
    {
        var result = world.GetComponentOrDefault<RoundResult>(battle).ClientId;
        // The draw value stands in place of a client id, so it is tested before any player is
        // looked up by it.
        var winner = result == RoundResult.Draw ? "draw" : NameOf(world, world.GetEntityByComponent(new ClientId(result)));
        var a = players[0];
        var b = players[1];
        return string.Format(
            CultureInfo.InvariantCulture,
            "round {0}: {1}, lives {2}-{3}, gold {4}-{5}",
            round,
            winner,
            world.GetComponentOrDefault<Lives>(a).Value,
            world.GetComponentOrDefault<Lives>(b).Value,
            world.GetComponentOrDefault<PlayerGold>(a).Value,
            world.GetComponentOrDefault<PlayerGold>(b).Value);
    }

    /// <summary>
    /// Name and team are set together, from the seat whose team won. A draw keeps null and -1,
    /// since 0 is a real team index.
    /// </summary>
    private static MatchOutcome Outcome(World world, Entity battle, Entity[] players, int rounds, int tick)
    {
        var victory = world.GetComponentOrDefault<TeamVictory>(battle);
        string? name = null;
        var team = -1;
        if (!victory.IsDraw)
        {
            foreach (var player in players)
            {
                if (world.GetComponentOrDefault<PlayerTeam>(player).Value == victory.TeamIndex)
                {
                    name = NameOf(world, player);
                    team = victory.TeamIndex;
                }
            }
        }

        return new MatchOutcome(true, rounds, tick, name, team, WorldHash.Compute(world));
    }

    private static string WinnerLine(MatchOutcome outcome) => outcome.WinnerName is { } name
        ? string.Format(CultureInfo.InvariantCulture, "winner: {0} (team {1}), rounds {2}, finish tick {3}", name, outcome.WinnerTeam, outcome.Rounds, outcome.FinishTick)
        : string.Format(CultureInfo.InvariantCulture, "winner: draw, rounds {0}, finish tick {1}", outcome.Rounds, outcome.FinishTick);

    /// <summary>
    /// The fallback also keeps a nameless winner apart from a draw, because WinnerLine takes a null
    /// name to mean a draw.
    /// </summary>
    private static string NameOf(World world, Entity player) => StringBuffer.GetString<PlayerName>(world, player) ?? "?";

    private void WriteStats(MatchOutcome outcome, Stopwatch packing, long packingTicks, Stopwatch fight, long fightTicks)
    {
        if (!_options.Stats)
        {
            return;
        }

        // Padded to 16 lowercase hex digits so hashes line up and compare as text: 255 prints as
        // 00000000000000ff.
        Say(string.Format(CultureInfo.InvariantCulture, "world hash: {0:x16}", outcome.WorldHash));
        Say(string.Format(
            CultureInfo.InvariantCulture,
            "ticks per second: packing {0:F0} ({1} ticks), fight {2:F0} ({3} ticks)",
            Rate(packingTicks, packing),
            packingTicks,
            Rate(fightTicks, fight),
            fightTicks));
    }

    /// <summary>
    /// A phase that never ran has zero time and would divide 0 by 0 into NaN; it reports 0 instead.
    /// 1200 ticks in 0.5 seconds give 2400.
    /// </summary>
    private static double Rate(long ticks, Stopwatch watch) => watch.Elapsed.TotalSeconds > 0 ? ticks / watch.Elapsed.TotalSeconds : 0;
}
