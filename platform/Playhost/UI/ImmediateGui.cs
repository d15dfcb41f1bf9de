namespace Playhost;

/// <summary>The engine's immediate-mode GUI: calls made while it draws lay out from top to bottom.</summary>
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
    void DrawTexture(Texture texture, float width, float height, Rect texCoords);
}
