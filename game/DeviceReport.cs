using System.Globalization;
using Playhost;
using Playhost.Desktop;

namespace Vantor.Game;

/// <summary>
/// With "--report", every 60 updates while the pipeline draws: "device: ..." with the window's device memory held by
/// the renderer and the pipeline (textures made in code with a GPU texture of their own and on the shared page, mesh
/// copies and camera targets, each with its bytes) and the pipeline's drawn frames, which a mesh copy's keep counts. What a battle leaves behind on the device shows as a count that
/// climbs from battle to battle.
/// </summary>
internal static class DeviceReport
{
    public static Action<DesktopHost> Of()
    {
        var frames = 0;
        var last = default((int, long, int, int, long, int, long));
        var lastFrame = -1;
        return window =>
        {
            if (++frames % 60 != 0)
            {
                return;
            }

            var (own, ownBytes, onPage) = window.Renderer.TextureCounts;
            var (meshes, meshBytes, targets, targetBytes) = window.Replay?.DeviceCounts ?? default;
            var now = (own, ownBytes, onPage, meshes, meshBytes, targets, targetBytes);
            var frame = window.Replay?.Frame ?? 0;
            if (now == last && frame == lastFrame)
            {
                return;
            }

            var changed = now != last;
            (last, lastFrame) = (now, frame);
            var line = string.Create(CultureInfo.InvariantCulture,
                $"device: textures {own} bytes {ownBytes} page {onPage} meshes {meshes} bytes {meshBytes} targets {targets} bytes {targetBytes} frame {frame}");
            GameContent.Report(line);
            if (changed)
            {
                PlayhostLog.Log("[DeviceReport] " + line);
            }
        };
    }
}
