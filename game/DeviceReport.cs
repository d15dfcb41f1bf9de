using System.Globalization;
using Playhost;
using Playhost.Desktop;

namespace Vantor.Game;

/// <summary>
/// With "--report": "device: ..." whenever the window's device memory held by the renderer and the pipeline changes,
/// looked at every 60 updates: textures made in code with a GPU texture of their own and on the shared page, mesh
/// copies and camera targets, each with its bytes. What a battle leaves behind on the device shows as a count that
/// climbs from battle to battle.
/// </summary>
internal static class DeviceReport
{
    public static Action<DesktopHost> Of()
    {
        var frames = 0;
        var last = default((int, long, int, int, long, int, long));
        return window =>
        {
            if (++frames % 60 != 0)
            {
                return;
            }

            var (own, ownBytes, onPage) = window.Renderer.TextureCounts;
            var (meshes, meshBytes, targets, targetBytes) = window.Replay?.DeviceCounts ?? default;
            var now = (own, ownBytes, onPage, meshes, meshBytes, targets, targetBytes);
            if (now == last)
            {
                return;
            }

            last = now;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"device: textures {own} bytes {ownBytes} page {onPage} meshes {meshes} bytes {meshBytes} targets {targets} bytes {targetBytes}");
            GameContent.Report(line);
            PlayhostLog.Log("[DeviceReport] " + line);
        };
    }
}
