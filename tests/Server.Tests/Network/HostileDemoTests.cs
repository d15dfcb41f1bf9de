using QorFrame;
using QorFrame.Demo;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>Recorded battles with one spoiled byte or field: the spectator reports it once and plays on to the end.</summary>
public sealed class HostileDemoTests
{
    [Theory]
    [InlineData("demo-block-count-ffff.demo", "Warning Demo frame at byte 57 skipped: Malformed snapshot body: package: Block of 65535 bytes")]
    [InlineData("demo-equipment-blueprint-index.demo", "Error [EquipmentConstructionSystem] Equipment blueprint index 171 of ")]
    [InlineData("demo-character-blueprint-index.demo", "Error [PlayerConstructionSystem] Character blueprint index 16 of ")]
    public void A_spoiled_demo_is_reported_once_and_plays_to_its_end(string file, string report)
    {
        var player = new DemoPlayer(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Network", "Fixtures", file)), new Uri("file:///battle.demo"));
        player.Rewind();
        using var spectator = new PredictingClient(LoopbackMatch.Sample, player, new JoinOptions());
        var frames = 0;
        spectator.RunFrame(new TimeData(0.05f, 0));
        while (spectator.State!.Tick < player.FramesTotal)
        {
            Assert.True(++frames < 20_000, "demo not played to its end");
            spectator.RunFrame(new TimeData(0.05f, frames * 0.05f));
        }

        var lines = spectator.Debugger.Lines.Select(l => l.Level + " " + l.Message).ToList();
        Assert.Single(lines, l => l.StartsWith(report, StringComparison.Ordinal));
    }
}
