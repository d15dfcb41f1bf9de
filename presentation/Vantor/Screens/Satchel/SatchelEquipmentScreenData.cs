/*
 * Carries the tab to open as screen data; a default value means Character, which is 0.
 */
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>The collection screen's opening tab.</summary>
public readonly record struct SatchelEquipmentScreenData(SatchelEquipmentScreenData.CollectionTab Tab) : IScreenData
{
    public enum CollectionTab
    {
        Character = 0,
        Equipment = 1,
    }
}
