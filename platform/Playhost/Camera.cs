namespace Playhost;

/// <summary>
/// An orthographic 2D camera at its object's position, looking down the z axis. It fits the screen as it is at
/// each call, so a resize refits it: <see cref="OrthographicSize"/> world units from the centre to the top edge.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledOnes = [];
    private float _orthographicSize = 5;

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? Main => EnabledOnes.Count > 0 ? EnabledOnes[0] : null;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _orthographicSize = value;
        }
    }

    /// <summary>Nearest distance the camera draws; a camera-space canvas is placed there.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);

    public float PixelsPerUnit => Screen.Height / (2 * _orthographicSize);

    /// <summary>World rectangle the screen shows.</summary>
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

    /// <summary>Screen pixels (origin bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = SceneObject.Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.Width / 2f, (world.Y - p.Y) * ppu + Screen.Height / 2f, world.Z - p.Z);
    }

    /// <summary>The world point under a screen pixel; the screen point's z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = SceneObject.Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width / 2f) / ppu + p.X, (screen.Y - Screen.Height / 2f) / ppu + p.Y, p.Z + screen.Z);
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable() => EnabledOnes.Remove(this);
}
