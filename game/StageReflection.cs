using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Graphics;

namespace Vantor.Game;

/// <summary>
/// Aims the stage's mirror camera from the reflection plane's "_ReflectionView" among the pipeline's global uniforms
/// and keeps the camera's picture, at half the screen's size, on the floor material that samples it. Without a main
/// camera or the uniform the mirror camera rests. It draws the main camera's layers but the floor's own.
/// </summary>
public sealed class StageReflection : Behaviour
{
    public const string TextureProperty = "_ReflectionTex";

    public Camera? mirror;
    public Material? floorMaterial;
    private RenderTexture? _texture;

    /// <summary>The texture the mirror camera draws into, made at the first frame.</summary>
    public RenderTexture? Texture => _texture;

    protected override void LateUpdate()
    {
        if (mirror is null)
        {
            return;
        }

        var main = RenderUtils.GetMainCamera();
        if (main is null || !TryGetReflectionView(out var view))
        {
            mirror.Enabled = false;
            return;
        }

        // The view looks down negative z: its inverse is the mirror camera's place and turn, z flipped.
        var world = view.Inverse;
        var t = mirror.SceneObject.Transform;
        t.Position = (Vector3)world.GetColumn(3);
        t.Rotation = Quaternion.LookRotation(-(Vector3)world.GetColumn(2), (Vector3)world.GetColumn(1));
        (mirror.Orthographic, mirror.FieldOfView, mirror.NearClipPlane, mirror.FarClipPlane) =
            (main.Orthographic, main.FieldOfView, main.NearClipPlane, main.FarClipPlane);
        // The floor mirrors what the main camera draws, less itself: props the content view hides leave no reflection.
        mirror.CullingMask = main.CullingMask & ~(1 << SceneObject.Layer);
        FitTexture();
        mirror.Enabled = true;
    }

    protected override void OnDestroy()
    {
        if (_texture is not null)
        {
            Destroy(_texture);
            _texture = null;
        }
    }

    private void FitTexture()
    {
        int width = Math.Max(1, Screen.Width / 2), height = Math.Max(1, Screen.Height / 2);
        if (_texture is { } kept && kept.Width == width && kept.Height == height)
        {
            return;
        }

        if (_texture is not null)
        {
            Destroy(_texture);
        }

        _texture = RenderTexture.Create("stage reflection", width, height);
        mirror!.TargetTexture = _texture;
        floorMaterial?.SetTexture(Shader.PropertyToID(TextureProperty), _texture);
    }

    // A view matrix keeps 1 in its corner; the uniform's placeholder before the plane wrote it is all zeros.
    private static bool TryGetReflectionView(out Matrix4x4 view)
    {
        view = default;
        if (GraphicsSettings.RenderPipelineAsset is not PipelineAsset { GlobalUniforms: { } uniforms })
        {
            return false;
        }

        foreach (var entry in uniforms.MatrixValues)
        {
            if (entry.Name == ReflectionPlane.ReflectionViewID && entry.Value.M33 != 0)
            {
                view = entry.Value;
                return true;
            }
        }

        return false;
    }
}
