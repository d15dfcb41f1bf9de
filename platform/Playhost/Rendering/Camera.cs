using Playhost.Rendering;

namespace Playhost;

/// <summary>Kinds of camera, as bits of a mask.</summary>
[Flags]
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    VR = 8,
    Reflection = 16,
}

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A camera at its object's place, looking down the object's z axis. By default it is the 2D camera: orthographic,
/// fitting the screen as it is at each call (a resize refits it), <see cref="OrthographicSize"/> world units from the
/// centre to the top edge, clearing to its background colour. Switched to perspective, or given a viewport, depth
/// order, culling mask or target texture, it is a 3D camera for the render pipeline.
/// </summary>
public sealed class Camera : Behaviour
{
    private static List<Camera> EnabledOnes => Host.Current.Enabled.Cameras;

    private static List<Camera> Sorted => Host.Current.Enabled.SortedCameras;
    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private float _orthographicSize = 5;
    private float _fieldOfView = 60;
    private float _near = 0.3f;
    private float _far = 1000;
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in EnabledOnes)
            {
                if (camera.SceneObject.Tag == MainCameraTag)
                {
                    return camera;
                }
            }

            return EnabledOnes.Count > 0 ? EnabledOnes[0] : null;
        }
    }

    public const string MainCameraTag = "MainCamera";

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => EnabledOnes;

    /// <summary>Enabled cameras in drawing order: by <see cref="Depth"/>, equal depths in enable order. The list is reused.</summary>
    public static List<Camera> AllInDepthOrder()
    {
        Sorted.Clear();
        Sorted.AddRange(EnabledOnes);
        // A stable insertion sort: the list is short and a sort by comparison is not stable.
        for (var i = 1; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            var j = i - 1;
            while (j >= 0 && ByDepth(Sorted[j], c) > 0)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }

            Sorted[j + 1] = c;
        }

        return Sorted;
    }

    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>True (the default) for the 2D fit; false for a perspective camera.</summary>
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _orthographicSize = value;
        }
    }

    /// <summary>The vertical view angle of a perspective camera, in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1e-3f, 179);
    }

    /// <summary>Nearest distance the camera draws; a camera-space canvas is placed there.</summary>
    public float NearClipPlane
    {
        get => _near;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _near = value;
        }
    }

    public float FarClipPlane
    {
        get => _far;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _far = value;
        }
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The object layers it draws.</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Where it draws instead of the window; null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport as fractions of its target: (0, 0, 1, 1) is the whole of it.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            var x = Math.Clamp(value.X, 0, 1);
            var y = Math.Clamp(value.Y, 0, 1);
            _rect = new Rect(x, y, Math.Clamp(value.Width, 0, 1 - x), Math.Clamp(value.Height, 0, 1 - y));
        }
    }

    /// <summary>Width and height of what it draws into: its target texture, else the screen.</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>Its viewport in target pixels; empty when the target has no area.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x0 = MathF.Round(_rect.X * w);
            var y0 = MathF.Round(_rect.Y * h);
            return new Rect(x0, y0, MathF.Round((_rect.X + _rect.Width) * w) - x0, MathF.Round((_rect.Y + _rect.Height) * h) - y0);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect => PixelRect is { Width: > 0, Height: > 0 } r ? r.Width / r.Height : 1;

    public float PixelsPerUnit => Screen.Height / (2 * _orthographicSize);

    /// <summary>World rectangle an orthographic camera shows on the screen.</summary>
    public Rect ViewRect
    {
        get
        {
            var p = SceneObject.Transform.Position;
            var halfHeight = _orthographicSize;
            var halfWidth = halfHeight * Screen.Width / Screen.Height;
            return new Rect(p.X - halfWidth, p.Y - halfHeight, halfWidth * 2, halfHeight * 2);
        }
    }

    /// <summary>Camera to world: its object's place and turn, without scale.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = SceneObject.Transform;
            return Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One) * Matrix4x4.Scale(new Vector3(1, 1, -1));
        }
    }

    /// <summary>World to camera space, where the camera looks down the negative z axis (the GL convention).</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraToWorldMatrix.Inverse;

    /// <summary>The GL projection of the camera: depth −1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var aspect = Aspect;
            if (Orthographic)
            {
                var h = _orthographicSize;
                return Matrix4x4.Ortho(-h * aspect, h * aspect, -h, h, _near, _far);
            }

            return Matrix4x4.Perspective(_fieldOfView, aspect, _near, _far);
        }
    }

    /// <summary>Screen pixels (origin bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (Orthographic)
        {
            var p = SceneObject.Transform.Position;
            var ppu = PixelsPerUnit;
            return new Vector3((world.X - p.X) * ppu + Screen.Width / 2f, (world.Y - p.Y) * ppu + Screen.Height / 2f, world.Z - p.Z);
        }

        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vector4(view.X, view.Y, view.Z, 1);
        var w = clip.W == 0 ? 1 : clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w * 0.5f + 0.5f) * r.Width, r.Y + (clip.Y / w * 0.5f + 0.5f) * r.Height, -view.Z);
    }

    /// <summary>The world point under a screen pixel; the screen point's z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        if (Orthographic)
        {
            var p = SceneObject.Transform.Position;
            var ppu = PixelsPerUnit;
            return new Vector3((screen.X - Screen.Width / 2f) / ppu + p.X, (screen.Y - Screen.Height / 2f) / ppu + p.Y, p.Z + screen.Z);
        }

        var r = PixelRect;
        var nx = (screen.X - r.X) / r.Width * 2 - 1;
        var ny = (screen.Y - r.Y) / r.Height * 2 - 1;
        var inverse = ProjectionMatrix.Inverse;
        var onNear = inverse.MultiplyPoint(new Vector3(nx, ny, -1));
        var direction = onNear * (1 / MathF.Max(-onNear.Z, 1e-6f));
        return CameraToWorldMatrix.MultiplyPoint3x4(direction * screen.Z);
    }

    /// <summary>
    /// What culling needs of this camera; false when it cannot draw (no area, a near plane at or beyond the far
    /// plane, or a perspective camera with a zero near plane).
    /// </summary>
    public bool TryGetCullingParameters(out ScriptableCullingParameters parameters)
    {
        parameters = default;
        var r = PixelRect;
        if (r.Width <= 0 || r.Height <= 0 || _near >= _far || (!Orthographic && _near <= 0))
        {
            return false;
        }

        parameters = new ScriptableCullingParameters(this);
        return true;
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable() => EnabledOnes.Remove(this);
}
