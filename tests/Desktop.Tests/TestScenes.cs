using Playhost;

namespace Desktop.Tests;

/// <summary>Scenes the drawing tests and the window test look at.</summary>
public static class TestScenes
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f, 1);

    /// <summary>
    /// World: a red square at (-4, 0), a blue one at (0, 0) under a green one at (0.5, 0), a white line along
    /// y = -3. Canvas: a nine-slice frame at the top right, a half-filled bar at the bottom left, a label.
    /// At 160x90 one world unit is 10 pixels.
    /// </summary>
    public static void BuildStatic()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.5f;
        camera.BackgroundColor = Background;

        Square("red", new Vector3(-4, 0, 0), Color.Red, 0);
        Square("blue", Vector3.Zero, Color.Blue, 0);
        Square("green", new Vector3(0.5f, 0, 0), Color.Green, 1);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.From = new Vector2(-6, -3);
        line.To = new Vector2(6, -3);
        line.Width = 0.2f;

        var canvas = Canvas.Create("canvas");
        var frameTexture = Texture.Generate("frame", 8, 8, (x, y) => x < 2 || y < 2 || x > 5 || y > 5 ? Color.White : Color.Black);
        var frame = Rect("frame", canvas, anchor: Vector2.One, new Vector2(-2, -2), new Vector2(40, 20));
        var image = frame.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite.Create(frameTexture, border: new Vector4(2, 2, 2, 2));
        image.Type = ImageType.Sliced;

        var bar = Rect("bar", canvas, anchor: Vector2.Zero, new Vector2(2, 2), new Vector2(40, 10));
        var fill = bar.SceneObject.AddComponent<Image>();
        fill.Color = Color.Yellow;
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.5f;

        var label = Rect("label", canvas, anchor: new Vector2(0, 1), new Vector2(2, -2), new Vector2(60, 20));
        var text = label.SceneObject.AddComponent<TextLabel>();
        text.Text = "Hello";
        text.FontSize = 16;
        text.Alignment = TextAnchor.UpperLeft;
    }

    public static RectTransform Rect(string name, Canvas canvas, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Create(name, canvas.SceneObject.Transform);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static void Square(string name, Vector3 position, Color color, int order)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(2, 2);
        r.Color = color;
        r.SortingOrder = order;
    }
}
