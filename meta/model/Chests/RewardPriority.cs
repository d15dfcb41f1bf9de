namespace Vantor.Meta.Model;

/// <summary>How prominently the reward screens show a reward.</summary>
public enum RewardPriority
{
    Main = 0,
    Secondary = 1,
    Auxiliary = 2,
}
