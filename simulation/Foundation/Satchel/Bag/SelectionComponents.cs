using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The protagonist's item the player holds, set by the client's presentation each pass.</summary>
public struct SelectedEquipmentTag : ITagComponent;
