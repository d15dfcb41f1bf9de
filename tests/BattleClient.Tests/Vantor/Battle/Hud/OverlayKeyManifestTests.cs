/*
 * Compares a hand-kept table of HUD keys with the schemas of two view models, the overlay and the
 * satchel scene. Faults walks the table, picks a schema for each row, descends through the named
 * collections and turns each mismatch into a line of text. One test feeds it the models of a
 * started local battle and accepts no line at all. The other feeds it two tiny models with known
 * gaps, so that the checker itself is proved to notice them. When the presentation starts to use a
 * new key, the table needs a row for it.
 */
using Playhost;
using Vantor.Definitions;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;
using T = ReactiveBindings.PropertyType;

namespace BattleClient.Tests.Vantor.Battle.Hud;

/// <summary>
/// The keys the battle presentation writes, reads or subscribes to, checked against the overlay and the satchel scene
/// model that the local battle really loads, so a HUD that lost or retyped a key fails here by name rather than
/// mid-battle. Keys whose absence is a designed state (the meta busy flag without a busyness model, the result
/// animation flag) are left out.
/// </summary>
public sealed class OverlayKeyManifestTests
{
    /// <summary>
    /// A marker that Faults compares with the first field of a row to choose the scene schema; it
    /// isn't a key in any model. Scene rows can name top-level keys only, because the descent into
    /// collections is skipped for them.
    /// </summary>
    private const string SceneModel = "scene";
    /// <summary>
    /// Serves both as a key on the overlay and as the first step of longer paths: joined with
    /// "|player/buffs" it points to the elements of the buff list inside a player's element.
    /// </summary>
    private const string Players = "battle/players";
    /// <summary>
    /// Rows under this collection are looked up in the overlay, not in the scene model. Its id
    /// comes from the class that defines it, so a renamed collection is followed here without a
    /// change to the table.
    /// </summary>
    private const string Items = EquipmentViewModelReference.CollectionId;

    /// <summary>(view model, key, kind): the view model is the overlay (""), the scene model, or a path of collections.</summary>
    internal static readonly (string Where, string Key, T Kind)[] Manifest =
    [
        // Emoji picker and bubbles.
        ("", "message/emoji", T.Collection), ("message/emoji", "emoji/id", T.String),
        ("", "message/protagonist-id", T.String), ("", "message/protagonist-use", T.Event),
        ("", "message/protagonist-show", T.Event), ("", "message/protagonist-hide", T.Event),
        ("", "message/antagonist-id", T.String), ("", "message/antagonist-show", T.Event), ("", "message/antagonist-hide", T.Event),

        // Versus screen, round HUD, state, finish reason, leave and mode.
        ("", "show-versus", T.Boolean), ("", "protagonist-name", T.String), ("", "enemy-name", T.String),
        ("", "protagonist-rating", T.Integer), ("", "enemy-rating", T.Integer),
        ("", "protagonist-character-id", T.String), ("", "enemy-character-id", T.String),
        ("", "protagonist-team", T.String), ("", "enemy-team", T.String),
        ("", "battle/packing-timer", T.Float), ("", "battle/round-timer", T.Float), ("", "battle/round", T.Integer),
        ("", "battle/max-round", T.Integer), (SceneModel, "packing-timer", T.Float),
        ("", "battle/player-ready", T.Boolean), ("", "battle/opponent-is-ready", T.Boolean),
        ("", "battle/is-started", T.Boolean), ("", "battle/is-finished", T.Boolean), ("", "battle/finish-reason", T.String),
        ("", "battle/leave", T.Event), ("", "battle/switch-scene-in-progress", T.Boolean), ("", "battle/mode", T.String),
        ("", "battle/is-draw", T.Boolean), ("", "battle/is-defeat", T.Boolean), ("", "battle/is-victory", T.Boolean),
        ("", "battle/gold-reward", T.Integer), ("", "battle/gold-reward-bonus", T.Integer), ("", "battle/crystals-reward", T.Integer),

        // Player panels, the local player, packing pulses and the result.
        ("", Players, T.Collection),
        (Players, "player/nickname", T.String), (Players, "player/character-id", T.String), (Players, "player/is-protagonist", T.Boolean),
        (Players, "player/health", T.Integer), (Players, "player/max-health", T.Integer), (Players, "player/stamina", T.Integer),
        (Players, "player/max-stamina", T.Integer), (Players, "player/armor", T.Integer), (Players, "player/lives", T.Integer),
        (Players, "player/max-lives", T.Integer), (Players, "player/rating", T.Integer),
        (Players, "player/buffs", T.Collection), (Players, "player/debuffs", T.Collection),
        (Players, "player/show-fatigue", T.Event), (Players, "player/is-fatigue", T.Boolean), (Players, "player/fatigue/value", T.Integer),
        (Players, "player/is-afk", T.Boolean), (Players, "layout/size", T.Float),
        (Players + "|player/buffs", "effect/view-id", T.String), (Players + "|player/buffs", "effect/amount", T.Integer),
        (Players + "|player/debuffs", "effect/view-id", T.String), (Players + "|player/debuffs", "effect/amount", T.Integer),
        ("", "opponent/is-surrendered", T.Boolean),
        ("", "teammate/nickname", T.String), ("", "teammate/lives", T.Integer), ("", "teammate/never-joined", T.Boolean),
        ("", "protagonist/nickname", T.String), ("", "protagonist/lives", T.Integer), ("", "protagonist/character-id", T.String),
        ("", "character-info/trigger/type", T.String), ("", "character-info/trigger/value", T.String),
        ("", "character-info/trigger/stat-id", T.String), ("", "character-info/abilities", T.Collection),
        ("character-info/abilities", "ability/type", T.String), ("character-info/abilities", "ability/value", T.String),
        ("character-info/abilities", "ability/stat-id", T.String), ("character-info/abilities", "ability/charges", T.Integer),
        ("character-info/abilities", "ability/chance", T.String),
        ("", "battle/player-gold", T.Integer), ("", "battle/player-crystal", T.Integer), ("", "battle/reroll-price", T.Integer),
        ("", "battle/shop-is-freeze", T.Boolean),
        ("", "battle/player-gold-increase-delta", T.Integer), ("", "battle/player-gold-increase", T.Event),
        ("", "battle/player-gold-decrease", T.Event), ("", "battle/player-crystal-increase-delta", T.Integer),
        ("", "battle/player-crystal-increase", T.Event), ("", "battle/player-crystal-decrease", T.Event),
        ("", "battle/result", T.String),
        ("", "battle/player/rating", T.Integer), ("", "battle/tavern/rating", T.Integer), ("", "battle/player/rating-delta", T.Integer),
        ("", "battle/tavern/id", T.String), ("", "battle/tavern/value", T.Integer), ("", "battle/tavern/progress", T.Float),
        ("", "leaderboard/is-available", T.Boolean), ("", "leaderboard/points/current", T.Integer), ("", "leaderboard/points/diff", T.Integer),

        // Damage numbers on the panels and on the item views.
        (Players, "player/damage-number/value", T.String), (Players, "player/damage-number/show", T.Event),
        (Players, "player/damage-number/icon-id", T.String), (Players, "player/damage-number/impact-id", T.Integer),
        (Items, "player/damage-number/value", T.String), (Items, "player/damage-number/show", T.Event),
        (Items, "player/damage-number/icon-id", T.String), (Items, "player/damage-number/impact-id", T.Integer),

        // Countdown, notifications and the connection mark.
        ("", "battle/start-countdown", T.Integer), ("", "battle/is-start-countdown", T.Boolean),
        ("", "notification/floating/no-ehough", T.Event), ("", "notification/floating/gems-no-ehough", T.Event),
        ("", "notification/max-merge", T.Event), ("", "notification/max/item", T.String), ("", "notification/max/name", T.String),
        ("", "notification/max/rarity", T.String), ("", "connection/is-bad", T.Boolean),

        // Drag and drop: the held flag, the gold delta and the sell box.
        ("", "dnd/is-active", T.Boolean), ("", "battle/player-gold-delta", T.Integer),
        (SceneModel, "sell-square/is-active", T.Boolean), (SceneModel, "sell-square/is-highlighted", T.Boolean), (SceneModel, "sell-square/value", T.Integer),

        // Round state, the battle-items toggle and the item events of a fight.
        (SceneModel, "is-round", T.Boolean), ("", "packing/show-battle-items", T.Boolean),
        (Items, "equipment/stamina-out", T.Event), (Items, "equipment/mana-out", T.Event), (Items, "equipment/is-miss", T.Event),

        // Stat lists and the item view models' place on screen.
        ("", "battle/bag-stats", T.Collection), ("", "battle/player-stats", T.Collection),
        .. StatItem("battle/bag-stats"), .. StatItem("battle/player-stats"),
        (Items, "equipment/is-protagonist", T.Boolean), (Items, "equipment/pos-x", T.Float), (Items, "equipment/pos-y", T.Float),
        (Items, "equipment/rotate", T.Float), (Items, "equipment/is-visible", T.Boolean),

        // The item popup.
        ("", "info-popup/is-enabled", T.Boolean), ("", "info-popup/is-visible", T.Boolean), ("", "info-popup/hide", T.Event),
        ("", "info-popup/pos-x", T.Float), ("", "info-popup/pos-y", T.Float),
        ("", "info-popup/size-x", T.Integer), ("", "info-popup/size-y", T.Integer),
        ("", "item/blueprint-id", T.Integer), ("", "item/id", T.String), ("", "item/merge-level", T.Integer), ("", "item/rarity", T.String),
        ("", "item/damage", T.Integer), ("", "item/damage-min", T.Integer), ("", "item/stamina", T.String), ("", "item/cooldown", T.String),
        ("", "item/show-stats", T.Boolean), ("", "item/has-ability", T.Boolean), ("", "item/triggers", T.Collection),
        ("item/triggers", "has-trigger", T.Boolean), ("item/triggers", "trigger/type", T.String),
        ("item/triggers", "trigger/value", T.String), ("item/triggers", "trigger/stat-id", T.String),
        ("item/triggers", "trigger/ability", T.Collection), ("item/triggers", "layout/size", T.Float),
        ("item/triggers|trigger/ability", "layout/size", T.Float),
        ("item/triggers|trigger/ability", "ability/type", T.String), ("item/triggers|trigger/ability", "ability/value", T.String),
        ("item/triggers|trigger/ability", "ability/stat-id", T.String), ("item/triggers|trigger/ability", "ability/charges", T.Integer),
        ("item/triggers|trigger/ability", "ability/chance", T.String),
        ("", "buffs-debuffs/hint", T.Collection), ("buffs-debuffs/hint", "hint/id", T.String),
    ];

    /// <summary>
    /// Gives the same six element keys for whichever list is named. The table spreads it in twice,
    /// for the bag and the player stats, so a key added here is demanded of both lists.
    /// </summary>
    private static IEnumerable<(string, string, T)> StatItem(string list) =>
    [
        (list, "stat/id", T.String), (list, "stat/value", T.String), (list, "stat/has-change", T.Boolean),
        (list, "stat/change-value", T.String), (list, "stat/is-upgrade", T.Boolean), (list, "layout/size", T.Float),
    ];

    /// <summary>Every manifest key that the two view models lack or hold with another kind, as a line each.</summary>
    internal static List<string> Faults(ISchema overlay, ISchema scene)
    {
        // Faults are gathered instead of stopping at the first, so one run names all the keys that
        // a changed HUD has lost.
        var faults = new List<string>();
        foreach (var (where, key, kind) in Manifest)
        {
            // Anything but the scene marker starts at the overlay, including the empty string,
            // which means the overlay's own top level.
            var schema = where == SceneModel ? scene : overlay;
            // Text for the message only; the lookup goes by the schema variable, and the two are
            // moved on together in the loop below.
            var path = where == SceneModel ? "satchel scene" : "overlay";
            // Just rows inside a collection descend. An empty string has to be kept out, since
            // splitting it would still yield one empty name to look up.
            if (where.Length > 0 && where != SceneModel)
            {
                // Goes one level down for each part. "battle/players|player/buffs" takes two steps
                // and leaves the path "overlay > battle/players > player/buffs".
                foreach (var collection in where.Split('|'))
                {
                    path += " > " + collection;
                    // When a collection is missing, the schema becomes null and stays null for the
                    // remaining parts, while the path still grows to its full length, so the
                    // message shows where the key should have been.
                    schema = schema?.GetNestedSchema(new PropertyKey(collection, T.Collection));
                }
            }

            // The report is per key and not per collection: a lost player/debuffs list gives one
            // line for effect/view-id and another for effect/amount. Going on with the next row
            // also keeps the code below from using a null schema.
            if (schema is null)
            {
                faults.Add($"{path}: {key} ({kind}) has no collection to live in");
                continue;
            }

            var keys = new List<PropertyKey>();
            schema.GetProperties(keys);
            // A property key is made of name and kind together, so a key with the right name and
            // another kind doesn't match here and goes on to be reported.
            if (keys.Contains(new PropertyKey(key, kind)))
            {
                continue;
            }

            // Looks again by name alone, to tell a retyped key from a lost one. The name is
            // interned so that it can be compared with the ids in the schema.
            var other = keys.Where(k => k.Id == NameId.Intern(key)).Select(static k => k.Type.ToString()).ToList();
            // No hit by name means the key is missing. Otherwise the kinds found are listed, as in
            // "battle/round is Float, not Integer"; they are joined because the list may hold more
            // than one.
            faults.Add(other.Count == 0
                ? $"{path}: {key} ({kind}) is missing"
                : $"{path}: {key} is {string.Join(", ", other)}, not {kind}");
        }

        return faults;
    }

    /// <summary>
    /// The type argument must fit the kind: String goes with string and Integer with int. A wrong
    /// pair fails at the cast, and a key that isn't found fails on the null, so a mistake can't
    /// pass as a default value.
    /// </summary>
    private static TValue Value<TValue>(IViewModel model, string key, T kind) =>
        ((IProperty<TValue>)model.LookupProperty(new PropertyKey(key, kind))!).Value;

    [Fact]
    public void The_loaded_overlay_and_scene_model_hold_every_key_the_presentation_uses_with_its_kind()
    {
        // Disposed when the test ends, also after a failed assert, so the schemas and values have
        // to be read inside this method.
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();
        var loop = bootstrap.Presentation!.Loop;
        // A few presented frames: every system has looked its keys up and run at least once without failing.
        LocalBattleHarness.Step(40);

        // The schemas are read after the frames have run, from the very models the loop uses. The
        // cast to ViewModelBase is there to reach Schema.
        var faults = Faults(((ViewModelBase)loop.OverlayViewModel!).Schema!, ((ViewModelBase)loop.SatchelSceneViewModel!).Schema!);

        // The faults are joined into the message, one to a line, so a failed run shows the whole
        // list.
        Assert.True(faults.Count == 0, "The HUD lacks keys:\n" + string.Join("\n", faults));
        var overlay = loop.OverlayViewModel!;
        // Matching schemas prove just that the keys exist. These three values show that the
        // running battle has also filled some of them: its mode, its first round and the local
        // player's character.
        Assert.Equal(("SatChel", 1, "knight"), (Value<string?>(overlay, "battle/mode", T.String), Value<int>(overlay, "battle/round", T.Integer),
            Value<string?>(overlay, "protagonist/character-id", T.String)));
    }

    [Fact]
    public void A_missing_or_retyped_key_is_named_with_its_place()
    {
        var overlay = new SceneObject("overlay").AddComponent<ViewModel>();
        // Each gap here leads to one of the messages below: the round has the wrong kind, the
        // player element lacks its health, the buff list has no element keys, and there is no
        // debuff list at all.
        overlay.Table = TableJson.BuildTree([new P("battle/round", T.Float)],
            new TableJson.Collection(Players, [new P("player/nickname", T.String)], new TableJson.Collection("player/buffs", [])));
        var scene = new SceneObject("scene").AddComponent<ViewModel>();
        // Has a single correct key, so the packing timer is missing from the scene model.
        scene.Table = TableJson.Build(new P("is-round", T.Boolean));

        var faults = Faults(overlay.Schema!, scene.Schema!);

        // Single lines are looked for, not the whole list, because these small models lack most of
        // the table's other keys too and are reported for them.
        Assert.Contains("overlay: battle/round is Float, not Integer", faults);
        Assert.Contains("overlay > battle/players: player/health (Integer) is missing", faults);
        Assert.Contains("overlay > battle/players > player/buffs: effect/amount (Integer) is missing", faults);
        // The path names the debuff list although it doesn't exist, and the wording differs from
        // that of a key missing in a list that is there, as with the buffs one line up.
        Assert.Contains("overlay > battle/players > player/debuffs: effect/view-id (String) has no collection to live in", faults);
        Assert.Contains("satchel scene: packing-timer (Float) is missing", faults);
        // The counter-check: the nickname and is-round exist with the right kind, one inside a
        // collection and one in the scene model, so a checker that reported everything would fail
        // here.
        Assert.DoesNotContain(faults, static f => f.Contains("player/nickname", StringComparison.Ordinal) || f.Contains("is-round", StringComparison.Ordinal));
    }
}
