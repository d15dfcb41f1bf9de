/*
 * Checks the components that set a camera offset, a canvas scaler's match and a physical canvas
 * scale from the screen and device metrics. Those inputs are static, so the fields remember the
 * screen size and platform, and Dispose restores them and sets the density to 96. Most components
 * are added to an inactive object, filled in and then activated, so their first run sees complete
 * data.
 */
using System.Text.Json;
using Playhost;
using TQ.NativeServices;
using Utility;
using Vantor.Utility;

namespace App.Tests.Utility;

/// <summary>The components that follow the screen's aspect ratio and density.</summary>
public sealed class DeviceLayoutTests : FrameFixture
{
    /// <summary>
    /// Field initialisers of a derived class run before the base class is constructed, so these
    /// values are read before the fixture creates its host.
    /// </summary>
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    private readonly RuntimePlatform _platform = Application.Platform;

    public override void Dispose()
    {
        Metrics("""{"density":96,"physicalDpi":96}""");
        Screen.SetSize(_screen.Width, _screen.Height);
        Application.Platform = _platform;
        base.Dispose();
    }

    /// <summary>
    /// 1100 / 2000 = 0.55 lies midway between the entries 0.5 and 0.6, so the earlier one wins.
    /// 0.65 and 2 are both nearest to 0.6. Only z of the follow offset is replaced; x and y keep 1
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData(1100, 2000, -8f, 0.3f)]
    [InlineData(1300, 2000, -9f, 0.6f)]
    [InlineData(2000, 1000, -9f, 0.6f)]
    public void The_camera_offset_takes_the_entry_of_the_nearest_aspect_and_the_earlier_on_a_tie(int width, int height, float z, float screenX)
    {
        Screen.SetSize(width, height);
        var rig = new SceneObject("rig").AddComponent<VirtualCamera>();
        rig.FollowStage = new FollowStage { FollowOffset = new Vector3(1, 2, 3) };
        rig.AimStage = new AimStage();
        var o = new SceneObject("offset") { IsActive = false };
        var offset = o.AddComponent<ScreenAspectCameraOffset>();
        offset.virtualCamera = rig;
        offset.offsets =
        [
            new() { aspect = 0.5f, zPosition = -8, ScreenX = 0.3f },
            new() { aspect = 0.6f, zPosition = -9, ScreenX = 0.6f },
        ];
        o.SetActive(true);

        Assert.Equal(new Vector3(1, 2, z), rig.FollowStage.FollowOffset);
        Assert.Equal(screenX, rig.AimStage.ScreenX);
    }

    [Fact]
    public void The_camera_offset_without_an_aim_stage_or_entries_changes_nothing()
    {
        var rig = new SceneObject("rig").AddComponent<VirtualCamera>();
        rig.FollowStage = new FollowStage { FollowOffset = new Vector3(0, 0, -10) };
        var offset = new SceneObject("offset").AddComponent<ScreenAspectCameraOffset>();
        offset.virtualCamera = rig;
        // This entry would move z to -3. The camera has no aim stage, so the follow offset stays
        // at -10 too.
        offset.offsets = [new() { aspect = 1, zPosition = -3 }];
        // The object was active before its fields were filled in, so toggling runs the enabling
        // step again with the data present.
        offset.Enabled = false;
        offset.Enabled = true;
        offset.UpdateOffset();

        Assert.Equal(-10, rig.FollowStage.FollowOffset.Z);
    }

    /// <summary>
    /// 0.45 reaches only the 0.4 entry and gives 1. 0.6 reaches both, and the larger minimum, 0.5,
    /// gives 0. 0.3 is below both, so the scaler keeps the 0.25 it was given beforehand.
    /// </summary>
    [Theory]
    [InlineData(450, 1000, 1f)]
    [InlineData(300, 1000, 0.25f)]
    [InlineData(600, 1000, 0f)]
    public void The_scaler_match_is_the_entry_of_the_largest_minimum_ratio_not_above_the_screens(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var canvas = Canvas.Create("canvas");
        canvas.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.25f;
        var change = canvas.SceneObject.AddComponent<ChangeScalerMatchByAspectRatio>();
        change._scalerMatches = [new() { MinAspectRatio = 0.4f, ScalerMatch = 1 }, new() { MinAspectRatio = 0.5f, ScalerMatch = 0 }];
        canvas.SceneObject.SetActive(true);
        Step();

        Assert.Equal(match, canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_scaler_match_is_only_looked_up_again_when_the_ratio_changes()
    {
        Screen.SetSize(450, 1000);
        var canvas = Canvas.Create("canvas");
        canvas.SceneObject.SetActive(false);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        var change = canvas.SceneObject.AddComponent<ChangeScalerMatchByAspectRatio>();
        change._scalerMatches = [new() { MinAspectRatio = 0.4f, ScalerMatch = 1 }];
        canvas.SceneObject.SetActive(true);
        Step();
        Assert.Equal(1, scaler.MatchWidthOrHeight);

        // A value written from outside shows whether the update wrote anything: at the unchanged
        // ratio 0.45 it survives.
        scaler.MatchWidthOrHeight = 0.5f;
        change.UpdateMatch();
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
        // 900 / 2001 is about 0.4498, so the same entry applies, but the changed ratio is enough
        // to write its match again.
        Screen.SetSize(900, 2001);
        change.UpdateMatch();
        Assert.Equal(1, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Android reads physicalDpi, the other two read density, and a 0 falls back to 96 rather than
    /// to the other value. The scale is that density over 72 times the unit factor: 144 / (72 * 2)
    /// = 1 on Android, and 96 / (72 * 4) = 0.333 on the iPhone, whose density is 0. Standalone uses
    /// neither unit factor.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 0, 200, 2f, 96f / (72 * 2))]
    [InlineData(RuntimePlatform.Android, 144, 0, 2f, 144f / (72 * 2))]
    [InlineData(RuntimePlatform.IPhone, 144, 0, 4f, 96f / (72 * 4))]
    [InlineData(RuntimePlatform.Standalone, 0, 120, 1f, 120f / 72)]
    public void The_physical_scaler_reads_the_platforms_density_falling_back_when_it_is_0(
        RuntimePlatform platform, int physicalDpi, int density, float factor, float scale)
    {
        Application.Platform = platform;
        Metrics($$"""{"density":{{density}},"physicalDpi":{{physicalDpi}}}""");
        var canvas = Canvas.Create("canvas");
        var scaler = canvas.SceneObject.AddComponent<PhysicalCanvasScaler>();
        scaler.androidUnitFactor = 2;
        scaler.iosUnitFactor = 4;
        scaler.UiScaleMode = ScaleMode.ConstantPhysicalSize;
        scaler.Handle();

        Assert.Equal(scale, scaler.AppliedScaleFactor, 4);
        // The device's density plays no part here: both Android cases give 72 * 2 * 100 / 96 =
        // 150.
        Assert.Equal(72 * factor * 100 / 96, scaler.AppliedReferencePixelsPerUnit, 3);
        // The canvas lays out over the screen divided by the scale.
        Assert.Equal(Screen.Width / scale, ((RectTransform)canvas.SceneObject.Transform).Size.X, 2);
    }

    /// <summary>
    /// Writes to the current device's metrics, which outlast the test unless Dispose resets them.
    /// The JSON element is valid only until this method returns.
    /// </summary>
    private static void Metrics(string json)
    {
        using var document = JsonDocument.Parse(json);
        PlatformManagement.CurrentDevice.DisplayMetrics.ParseDisplayData(document.RootElement);
    }
}
