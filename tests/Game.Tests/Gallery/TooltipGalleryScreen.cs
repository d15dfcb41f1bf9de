using Playhost;
using ReactiveBindings.Applicators;
using static Game.Tests.Gallery.GalleryWidgets;

namespace Game.Tests.Gallery;

/// <summary>
/// The tooltip components over a strip of three cells that slides under a viewport: the first cell's tooltip (top
/// arrow, or pinned to the viewport's edge with a side arrow), the second cell's off-view pointer, the third cell's
/// hint above or below it, and a badge on the tooltip shown while it is pinned left of the viewport's centre.
/// </summary>
public sealed class TooltipGalleryScreen
{
    public const int Width = 400;
    public const int Height = 240;
    public const float ViewportWidth = 300;
    public const float ViewportHeight = 160;

    public static readonly Color TooltipColor = new(0.9f, 0.85f, 0.3f, 1);
    public static readonly Color ArrowColor = new(0.9f, 0.2f, 0.2f, 1);
    public static readonly Color PointerColor = new(0.3f, 0.8f, 0.4f, 1);
    public static readonly Color HintColor = new(0.35f, 0.55f, 0.95f, 1);

    private TooltipGalleryScreen()
    {
    }

    public RectTransform Viewport { get; private set; } = null!;

    /// <summary>The strip the cells ride on; its anchored x slides them.</summary>
    public RectTransform Strip { get; private set; } = null!;

    public RectTransform Tooltip { get; private set; } = null!;

    public SceneObject[] TooltipArrows { get; private set; } = [];

    public RectTransform Pointer { get; private set; } = null!;

    public RectTransform Hint { get; private set; } = null!;

    public SceneObject Badge { get; private set; } = null!;

    /// <summary>The screen's centre, where the viewport's centre lies (pixels, y up).</summary>
    public static Vector2 Middle => new(Width / 2f, Height / 2f);

    public static TooltipGalleryScreen Build()
    {
        var canvas = Canvas.Create("tooltip gallery");
        var root = canvas.SceneObject.Transform;
        Plate(root, "backdrop", 0, 0, Width, Height, new Color(0.1f, 0.1f, 0.12f, 1));
        var screen = new TooltipGalleryScreen();
        screen.Viewport = Plate(root, "viewport", 0, 0, ViewportWidth, ViewportHeight, new Color(0.2f, 0.2f, 0.25f, 1));
        screen.Strip = Rect(screen.Viewport, "strip", 0, 0, 10, 10);
        var cells = new RectTransform[3];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = Plate(screen.Strip, "cell " + i, -90 + 90 * i, -40 + 40 * i, 40, 30, new Color(0.6f, 0.6f, 0.65f, 1));
        }

        screen.Tooltip = Plate(cells[0], "tooltip", 0, 0, 80, 30, TooltipColor);
        string[] sides = ["top", "right", "left"];
        screen.TooltipArrows = [.. sides.Select((side, i) =>
            Plate(screen.Tooltip, "arrow " + side, i == 0 ? 0 : i == 1 ? 46 : -46, i == 0 ? 19 : 0, 8, 8, ArrowColor).SceneObject)];
        screen.Badge = Plate(screen.Tooltip, "badge", 0, 0, 10, 10, Color.White).SceneObject;
        var tooltip = cells[0].SceneObject.AddComponent<TooltipPositionApplicator>();
        (tooltip.tooltip, tooltip.border) = (screen.Tooltip, screen.Viewport);
        (tooltip.triangleTop, tooltip.triangleRight, tooltip.triangleLeft) = (screen.TooltipArrows[0], screen.TooltipArrows[1], screen.TooltipArrows[2]);
        var badge = screen.Tooltip.SceneObject.AddComponent<TooltipTriangleConditionApplicator>();
        badge.parent = screen.Tooltip;
        badge.triangles = [new() { stagenode = screen.Badge, xMin = -1000, xMax = -1, yMin = -1000, yMax = 1000 }];

        screen.Pointer = Plate(root, "pointer", 0, 0, 20, 20, PointerColor);
        var pointerRight = Plate(screen.Pointer, "pointer right", 14, 0, 8, 8, ArrowColor).SceneObject;
        var pointerLeft = Plate(screen.Pointer, "pointer left", -14, 0, 8, 8, ArrowColor).SceneObject;
        var pointer = cells[1].SceneObject.AddComponent<CollectionElementTooltipPointerApplicator>();
        (pointer.tooltip, pointer.border, pointer.triangleRight, pointer.triangleLeft) = (screen.Pointer, screen.Viewport, pointerRight, pointerLeft);

        screen.Hint = Plate(root, "hint", 0, 0, 90, 24, HintColor);
        var hint = cells[2].SceneObject.AddComponent<HintPositionApplicator>();
        (hint.hint, hint.border) = (screen.Hint, screen.Viewport);
        return screen;
    }

    /// <summary>Slides the strip so its centre lies this far from the viewport's centre.</summary>
    public void Slide(float x) => Strip.AnchoredPosition = new Vector2(x, Strip.AnchoredPosition.Y);
}
