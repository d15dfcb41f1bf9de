using Vantor.Context.Model;
using Vantor.Definitions;

namespace Vantor.Services.Styles;

/// <summary>The style of a scene's home screen.</summary>
public interface IDefaultScreenStyleProvider
{
    StyleId DefaultScreenStyle { get; }
}

/// <summary>The home screen follows the active battle season.</summary>
public sealed class BattleSeasonStyleProvider(IBattleSeasonModel battleSeason) : IDefaultScreenStyleProvider
{
    private readonly IBattleSeasonModel _battleSeason = battleSeason ?? throw new ArgumentNullException(nameof(battleSeason));

    public StyleId DefaultScreenStyle => _battleSeason.ActiveSeasonStyleId;
}

public sealed class DefaultScreenStyleProvider : IDefaultScreenStyleProvider
{
    public StyleId DefaultScreenStyle => StyleId.Default;
}
