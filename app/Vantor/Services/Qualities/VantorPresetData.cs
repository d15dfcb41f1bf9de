namespace Vantor.Services.Qualities;

/// <summary>The custom data of one preset of the game; it holds nothing.</summary>
public sealed class VantorPresetData
{
}
