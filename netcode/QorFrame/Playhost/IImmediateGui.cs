using Rect = Playhost.Rect;
namespace QorFrame.Playhost;

/// <summary>The immediate-mode GUI of the engine, as far as the framework draws with it.</summary>
public interface IImmediateGui
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Starts a boxed layout area; the calls up to <see cref="EndArea"/> lay out inside it from top to bottom.</summary>
    void BeginArea(Rect rect);

    void EndArea();

    void BeginHorizontal();

    void EndHorizontal();

    /// <summary>A text; a width of 0 takes the text's own width.</summary>
    void Label(string text, float width);

    /// <summary>Reserves a layout rectangle of the given size that does not stretch and draws the texture region into it.</summary>
    void DrawTexture(PixelTexture texture, float width, float height, Rect texCoords);
}
