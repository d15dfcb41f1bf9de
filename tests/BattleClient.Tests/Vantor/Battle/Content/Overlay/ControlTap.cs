using Playhost;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

internal static class ControlTap
{
    /// <summary>Starts an input frame holding a press and a release at the control's centre, as the window delivers them.</summary>
    public static void Queue(SceneObject control)
    {
        var rect = ((RectTransform)control.Transform).ScreenRect;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Playhost.Input.BeginFrame();
        Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, centre));
        Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, centre));
    }
}
