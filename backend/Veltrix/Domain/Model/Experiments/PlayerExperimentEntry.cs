namespace Veltrix.Domain.Model.Experiments;

/// <summary>One join or leave of an experiments update.</summary>
internal readonly record struct PlayerExperimentEntry(ExperimentId ExperimentId, ExperimentGroup ExperimentGroup)
{
    /// <summary>The id and the group, as analytics name a player's group: "shop-layout:B".</summary>
    public string GroupName => ExperimentId.Value + ":" + ExperimentGroup;
}
