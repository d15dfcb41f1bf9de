using Playhost;

namespace Vantor.Graphics;

public static class RenderUtils
{
    /// <summary>The first enabled camera tagged "MainCamera", or null (unlike <see cref="Camera.Main"/>, no fallback).</summary>
    public static Camera? GetMainCamera()
    {
        foreach (var camera in Camera.All)
        {
            if (camera.SceneObject.Tag == Camera.MainCameraTag)
            {
                return camera;
            }
        }

        return null;
    }
}
