using Vantor.Definitions;

namespace Vantor.Context.Model;

public interface IBattleSeasonModel
{
    /// <summary>The active season's reskin style, or the default style.</summary>
    StyleId ActiveSeasonStyleId { get; }
}
