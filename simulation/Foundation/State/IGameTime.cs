namespace Vantor.Foundation;

/// <summary>The battle clock as the systems read it.</summary>
public interface IGameTime
{
    /// <summary>The rules' tick, kept to 16 bits.</summary>
    Tick Tick { get; }

    double TickRate { get; }

    double TickDuration { get; }
}
