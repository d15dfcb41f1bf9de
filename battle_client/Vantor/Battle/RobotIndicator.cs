using Playhost;
using Utility;

namespace Vantor.Battle;

/// <summary>Whose a character is, as its indicator shows it.</summary>
public enum TeamColor
{
    Self = 0,
    Ally = 1,
    Hostile = 2,
}

/// <summary>Flags of a character's view.</summary>
[Flags]
public enum RobotViewFlags : byte
{
    None = 0,
    Ally = 1,
    Protagonist = 2,
}

public static class RobotViewFlagsExtensions
{
    /// <summary>True when every bit of <paramref name="flag"/> is set in the mask (so an empty flag always is).</summary>
    public static bool IsSet(this RobotViewFlags mask, RobotViewFlags flag) => (mask & flag) == flag;

    public static void Set(ref this RobotViewFlags mask, RobotViewFlags flag, bool isOn) => mask = isOn ? mask | flag : mask & ~flag;
}

/// <summary>
/// The team mark of a character: its sprite in the colour of its team (by index of a colour map), faded while in
/// stealth. The same data twice changes nothing; an index outside its map leaves the colour, warned once.
/// </summary>
public sealed class RobotIndicator : Behaviour
{
    public ColorMapAsset? teamColors;
    public ColorMapAsset? teamBattleRoyaleDuoColors;
    public SpriteRenderer? teamSprite;
    public float stealthAlpha = 0.5f;

    private RobotIndicatorData _cachedData = RobotIndicatorData.Invalid;
    private bool _warned;

    public Transform? Transform { get; private set; }

    public void SetTeamColor(RobotIndicatorData data)
    {
        if (data.Equals(_cachedData))
        {
            return;
        }

        _cachedData = data;
        if (!IsAlive(teamSprite))
        {
            return;
        }

        var (map, index) = data.UseTeamColors && data.TeamColor == TeamColor.Hostile ? (teamBattleRoyaleDuoColors, data.Team) : (teamColors, (int)data.TeamColor);
        if (map is null || index < 0 || index >= map.Count)
        {
            if (!_warned)
            {
                _warned = true;
                PlayhostLog.LogWarning($"Team colour {index} is outside the map '{map?.Name}' of {map?.Count ?? 0}: the colour stays.", this);
            }

            return;
        }

        var color = map.GetValueByIndex(index);
        teamSprite!.Color = new Color(color.R, color.G, color.B, data.Stealth ? stealthAlpha : 1);
    }

    protected override void Awake() => Transform = SceneObject.Transform;

    /// <summary>What the indicator shows: whose, which team, whether by team colours, and stealth.</summary>
    public readonly record struct RobotIndicatorData(TeamColor TeamColor, int Team, bool UseTeamColors, bool Stealth)
    {
        public static readonly RobotIndicatorData Invalid = new(TeamColor.Hostile, -100, false, false);
    }
}

/// <summary>A projectile's view: its particles; spawning and its late step do nothing yet.</summary>
public sealed class ProjectileView : Behaviour
{
    public SceneObject? particles;

    public void Spawn()
    {
    }

    protected override void LateUpdate()
    {
    }
}

/// <summary>How long a character's ability timer waits before it resets; nothing reads it yet.</summary>
public sealed class RobotAutoResetAbilityTimer : Behaviour
{
    public float autoResetTime = 0.5f;
}

/// <summary>Marks the renderers of a character that surface effects draw over.</summary>
public sealed class RobotTargetRenderForSurfaceEffects : Behaviour
{
}
