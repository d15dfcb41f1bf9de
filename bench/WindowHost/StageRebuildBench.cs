using System.Globalization;
using Playhost;
using Playhost.Rendering;
using TQ.Common.Playhost;
using Vantor.Game;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Bench.WindowHost;

/// <summary>
/// The lobby's stage built again and dropped round after round in one window, as the game does on every return from
/// a battle: after each round, the meshes the window's pipeline holds a device copy of, the scene's objects and the
/// process's private memory (RssAnon) and managed heap. The private memory from round 3 on is the figure.
/// </summary>
public static class StageRebuildBench
{
    private const int Width = 1280;
    private const int Height = 720;

    // "stage-rebuild [rounds] [frames] [keep]": keep is the frames a mesh's device copy outlives its last draw.
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 700;
        using var host = new StageHost();
        host.RunOneFrame();
        if (args.Length > 2)
        {
            host.Replay.KeepMeshFrames = int.Parse(args[2], CultureInfo.InvariantCulture);
        }

        FrameSynchronizationContext.Install();
        TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
        GameArt.Register((SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load());
        // Drawn through the game's render pipeline, as the lobby is.
        GraphicsSettings.RenderPipelineAsset = Playhost.Resources.Load<QorRender.PipelineAsset>(GameWindow.PipelineAddress)
            ?? throw new InvalidOperationException("The render pipeline asset '" + GameWindow.PipelineAddress + "' is missing.");
        FrameLoop.PrintDevice(host);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a mesh's device copy is kept {host.Replay.KeepMeshFrames} frames after its last draw; {frames} frames after each drop"));
        Console.WriteLine("| Round | device meshes, stage shown | after the drop | scene objects | RssAnon MiB | managed heap MiB |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        var anon = new List<double>();
        for (var round = 1; round <= rounds; round++)
        {
            // The stage's frames, then the frames of a battle without it (a battle is longer than the copies are kept).
            LobbyStage.Build();
            for (var i = 0; i < 60; i++)
            {
                host.RunOneFrame();
            }

            var shown = host.Replay.GpuMeshCount;
            Scene.LoadNewScene();
            for (var i = 0; i < frames; i++)
            {
                host.RunOneFrame();
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var mib = RssAnonMiB();
            anon.Add(mib);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {round} | {shown} | {host.Replay.GpuMeshCount} | {Scene.Objects.Count} | {mib:0.0} | {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} |"));
        }

        var from = Math.Min(2, anon.Count - 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage-rebuild: private memory {anon[^1] - anon[from]:+0.0;-0.0} MiB from round {from + 1} to {anon.Count}, load {Bench.Gateway.Figures.Load()}"));
        Application.Quit();
        host.RunOneFrame();
        return 0;
    }

    private static double RssAnonMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                return double.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }

        return double.NaN;
    }

    private sealed class StageHost() : BareQuadsHost("stage rebuild", Width, Height);
}
