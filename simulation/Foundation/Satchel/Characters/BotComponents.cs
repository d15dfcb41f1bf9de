using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The bot's preset.</summary>
public struct SatchelBot : IComponentData
{
    public SatchelBotPresetBlueprint Blueprint;

    public SatchelBot(SatchelBotPresetBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>The bot's bag; none when the preset's bag id is unknown.</summary>
public struct SatchelBotBag : IComponentData
{
    public BotBagBlueprint Blueprint;

    public SatchelBotBag(BotBagBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>The bot's test items were made from its deck.</summary>
public struct EquipmentTestCreatedTag : ITagComponent;
