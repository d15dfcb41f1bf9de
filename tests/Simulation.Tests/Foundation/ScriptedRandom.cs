namespace Simulation.Tests.Foundation;

/// <summary>General-purpose generator that hands out scripted draws and records the bounds it was asked for.</summary>
internal sealed class ScriptedRandom(int[]? draws = null, double[]? doubles = null) : Random
{
    private int _nextDraw;
    private int _nextDouble;

    public List<int> Bounds { get; } = [];

    public int DoublesDrawn => _nextDouble;

    public override int Next(int maxValue)
    {
        Bounds.Add(maxValue);
        return draws![_nextDraw++];
    }

    public override double NextDouble() => doubles![_nextDouble++];
}
