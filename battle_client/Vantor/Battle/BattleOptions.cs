using System.Text;
using Playhost;
using QorPlay.Catalog;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Veltrix.Domain.Model;

namespace Vantor.Battle;

/// <summary>The defaults of a local battle, the battle address and debug switches.</summary>
public sealed class BattleOptions : DataAsset
{
    public string address = string.Empty;
    public string nickname = string.Empty;
    public int level;
    public int rating;
    public byte division;
    public SatchelPlayerData character;
    public int experimentGroup;
    public bool useRandomPlayerTeam;
    public int playerTeam;
    public BattleScenesConfig battleScenes = new();
    public BattleEffectConfig battleEffects = new();
    public float inputSmoothness;
    public string gameEventId = string.Empty;
    public string modeId = string.Empty;
    public string localBattleId = string.Empty;
    public bool endBattleImmediately;
    public int endBattleResult;
    public byte[] teamSizes = [];
    public string Script = string.Empty;
    public string BotId = string.Empty;

    public bool IsAddressValid => Uri.IsWellFormedUriString(address, UriKind.RelativeOrAbsolute);

    public int GetExperimentGroup() => experimentGroup;

    public LocalGameDefinition GetLocalGame() =>
        new(GameId.Generate(), gameEventId, modeId, battleScenes.SelectedScene, 0, localBattleId, Script, BotId);

    /// <summary>
    /// The battle address with the join ticket, the game id and the four descriptor values appended to its query,
    /// each escaped as URI data so that none can add a pair of its own; a "file" address stays as it is.
    /// </summary>
    public Uri GetUri(string ticket, LocalGameDefinition definition) => GetUri(address, ticket, definition);

    public static Uri GetUri(string address, string ticket, LocalGameDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(ticket);
        var parsed = new Uri(address, UriKind.RelativeOrAbsolute);
        if (parsed.IsAbsoluteUri && parsed.Scheme == Uri.UriSchemeFile)
        {
            return parsed;
        }

        var fragmentAt = address.IndexOf('#', StringComparison.Ordinal);
        var fragment = fragmentAt < 0 ? string.Empty : address[fragmentAt..];
        var head = fragmentAt < 0 ? address : address[..fragmentAt];
        var queryAt = head.IndexOf('?', StringComparison.Ordinal);
        var query = queryAt < 0 ? string.Empty : head[(queryAt + 1)..];
        var path = queryAt < 0 ? head : head[..queryAt];

        var text = new StringBuilder();
        Append(text, UrlParameters.AuthToken, ticket);
        Append(text, UrlParameters.GameIdToken, definition.Id?.Value ?? string.Empty);
        Append(text, UrlParameters.GameEventId, definition.GameEventId);
        Append(text, UrlParameters.BattleModeId, definition.BattleModeId);
        Append(text, UrlParameters.BattleScene, definition.Scene);
        Append(text, UrlParameters.LocalBattleId, definition.LocalBattleId);
        return new Uri(path + "?" + query + text + fragment, UriKind.RelativeOrAbsolute);
    }

    /// <summary>The player's parameters without a meta player: rating 100 and tavern 1 whatever is authored.</summary>
    public PlayerParameters GetSatchelPlayerParameters(ISatchelDefinitionCatalog catalog) =>
        new(nickname, new SatchelPlayerParameters(nickname, 100, 1, character.GetSetup(catalog)));

    private static void Append(StringBuilder text, string key, string? value) =>
        text.Append('&').Append(key).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
}

/// <summary>The scene list of the battle and the selected one.</summary>
public sealed class BattleScenesConfig
{
    public List<string> ScenesList = [];
    public string SelectedScene = string.Empty;
}

/// <summary>Haptic types of the damage feedback (the native vibration bridge's numbering).</summary>
public sealed class BattleEffectConfig
{
    public const int MediumImpact = 6;

    public int OutcomeDamageHaptic = MediumImpact;
    public int IncomeDamageHaptic = MediumImpact;
}

/// <summary>The character and deck of a player without a meta player.</summary>
public struct SatchelPlayerData
{
    public BattleOptionItem<CharacterBlueprint> character;
    public BattleOptionItem<EquipmentBlueprint>[] deck;

    /// <summary>An unknown character is the catalog's first; an unknown item is the invalid item.</summary>
    public readonly CharacterSetupData GetSetup(ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (!catalog.TryGetBlueprint(character.blueprint.Id, out CharacterBlueprint characterBlueprint))
        {
            var all = catalog.GetBlueprints<CharacterBlueprint>();
            characterBlueprint = all.Count > 0 ? all[0] : default;
        }

        var entries = deck ?? [];
        var equipment = new EquipmentData[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            if (!catalog.TryGetBlueprint(entries[i].blueprint.Id, out EquipmentBlueprint item))
            {
                item = EquipmentBlueprint.Invalid;
            }

            equipment[i] = new EquipmentData(item, entries[i].level);
        }

        return new CharacterSetupData(characterBlueprint, character.level, new ReadOnlyArray<EquipmentData>(equipment));
    }
}

/// <summary>One authored catalog entry with its grade.</summary>
public struct BattleOptionItem<T>
    where T : struct, IBlueprint<T>
{
    public const byte MaxRank = 1;
    public const byte MaxLevel = 15;

    public BlueprintReference<T> blueprint;
    public byte rank;
    public byte level;

    public readonly Grade Grade => new(rank, level);
}
