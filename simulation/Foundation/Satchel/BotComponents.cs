using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The bot's preset.</summary>
public struct SatchelBot : IComponentData
{
    public SatchelBotPresetBlueprint Blueprint;
}

/// <summary>The bot's bag; none when the preset's bag id is unknown.</summary>
public struct SatchelBotBag : IComponentData
{
    public BotBagBlueprint Blueprint;
}
