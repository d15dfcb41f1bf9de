using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>Which tab the satchel collection opens on: a <see cref="SatchelEquipmentScreen.Tabs"/> value.</summary>
public readonly record struct SatchelEquipmentScreenData(int Tab) : IScreenData
{
    public static SatchelEquipmentScreenData CreateCharacters() => new((int)SatchelEquipmentScreen.Tabs.Character);

    public static SatchelEquipmentScreenData CreateEquipments() => new((int)SatchelEquipmentScreen.Tabs.Equipment);
}
