namespace Veltrix.Infrastructure.Events;

/// <summary>A top-level entity of a player's tree, whose whole state is its immutable snapshot.</summary>
public interface IEventsPlayerEntity<out TSnapshot> : IEventsPlayer
{
    TSnapshot CreateSnapshot();
}
