using Vantor.Foundation;

namespace Vantor.Server.Hosting;

/// <summary>Remembers every finish request of the game state, with the tick it came in.</summary>
public sealed class RecordingHost : IHost
{
    private readonly List<(int Tick, bool CloseMatch)> _calls = [];

    /// <summary>The tick the driver is stepping, stamped on each call.</summary>
    public int CurrentTick { get; set; }

    public IReadOnlyList<(int Tick, bool CloseMatch)> Calls => _calls;

    public void FinishBattle(bool closeMatch) => _calls.Add((CurrentTick, closeMatch));
}
