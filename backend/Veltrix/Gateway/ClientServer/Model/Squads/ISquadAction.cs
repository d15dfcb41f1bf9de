namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>One thing a squad member asks the squad to do; immutable.</summary>
public interface ISquadAction
{
    /// <summary>Calls the visitor's operation for this action's own type.</summary>
    T Visit<T>(ISquadActionVisitor<T> visitor);
}
