namespace Veltrix.Domain.Model.Squads;

/// <summary>One change of a squad as the backend sends it.</summary>
public interface ISquadEvent
{
    /// <summary>Calls the visitor's overload for this event's own type.</summary>
    void Visit(ISquadEventVisitor visitor);

    /// <summary>Calls the visitor's overload for this event's own type and returns its answer.</summary>
    T Visit<T>(ISquadEventVisitor<T> visitor);
}
