using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>One player's parameters as the match room (or the bot factory) gives them.</summary>
public struct PlayerParameters
{
    public SatchelPlayerParameters SatchelParameters;

    /// <summary>Shown in the battle; becomes the player's name.</summary>
    public string Nickname;

    /// <summary>None for bots.</summary>
    public string? AvatarId;

    public int Level;

    public int PlayerRating;

    public int PlayerTavern;

    public float PlayerWinRate;

    /// <summary>Filled by the match room; the rules do not read it.</summary>
    public int ModifiedRating;

    public PlayerParameters(string nickname, SatchelPlayerParameters satchelParameters)
    {
        SatchelParameters = satchelParameters;
        Nickname = nickname;
        AvatarId = null;
        Level = 0;
        PlayerRating = satchelParameters.PlayerRating;
        PlayerTavern = satchelParameters.PlayerTavern;
        PlayerWinRate = 0;
        ModifiedRating = 0;
    }
}

/// <summary>The bag-battle part of a player's parameters.</summary>
public struct SatchelPlayerParameters
{
    public string Nickname;
    public int PlayerRating;
    public int PlayerTavern;
    public CharacterSetupData CharacterSetupData;

    public SatchelPlayerParameters(string nickname, int rating, int tavern, CharacterSetupData characterSetupData)
    {
        Nickname = nickname;
        PlayerRating = rating;
        PlayerTavern = tavern;
        CharacterSetupData = characterSetupData;
    }
}

/// <summary>The character a player brings, its level and every item the player owns.</summary>
public struct CharacterSetupData
{
    public CharacterBlueprint Character;
    public int CharacterLevel;
    public ReadOnlyArray<EquipmentData> Equipment;

    public CharacterSetupData(CharacterBlueprint character, int level, ReadOnlyArray<EquipmentData> equipment)
    {
        Character = character;
        CharacterLevel = level;
        Equipment = equipment;
    }
}

/// <summary>One owned item and its level.</summary>
public struct EquipmentData
{
    public EquipmentBlueprint EquipmentBlueprint;
    public int EquipmentLevel;

    public EquipmentData(EquipmentBlueprint blueprint, int level)
    {
        EquipmentBlueprint = blueprint;
        EquipmentLevel = level;
    }
}
