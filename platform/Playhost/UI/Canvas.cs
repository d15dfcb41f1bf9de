namespace Playhost;

/// <summary>
/// The root of a user-interface tree drawn in screen pixels after the world. Canvases draw and take pointer hits
/// by <see cref="SortingOrder"/> (higher on top), then by creation. Its object should carry a
/// <see cref="RectTransform"/>; the canvas stretches it over the screen.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static List<Canvas> EnabledOnes => Host.Current.Enabled.Canvases;

    public int SortingOrder { get; set; }

    /// <summary>On a canvas inside another: it draws and takes hits by its own <see cref="SortingOrder"/>, like a root.</summary>
    public bool OverrideSorting { get; set; }

    public string SortingLayerName { get; set; } = SortingLayers.Default;

    /// <summary>Extra vertex data its graphics carry to their effects; kept for copying, the desktop host draws without it.</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>How the canvas is placed; the desktop host draws every mode in screen pixels.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera-space canvas from its camera.</summary>
    public float PlaneDistance { get; set; } = 100;

    /// <summary>True when the canvas draws in a pass of its own: a root, or a nested canvas that overrides sorting.</summary>
    public bool IsSortingRoot => OverrideSorting || SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    internal int CreationIndex { get; private set; }

    /// <summary>Enabled canvases, not sorted.</summary>
    public static IReadOnlyList<Canvas> All => EnabledOnes;

    protected internal override void Awake()
    {
        CreationIndex = Host.Current.SceneState.CanvasesMade++;
        if (SceneObject.Transform is RectTransform rect && rect.Parent is null)
        {
            rect.Stretch();
        }
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable() => EnabledOnes.Remove(this);

    /// <summary>Makes a canvas object, stretched over the screen.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var rect = RectTransform.Create(name);
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    internal static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var layer = SortingLayers.ValueOf(a.SortingLayerName).CompareTo(SortingLayers.ValueOf(b.SortingLayerName));
        if (layer != 0)
        {
            return layer;
        }

        return a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationIndex.CompareTo(b.CreationIndex);
    }
}

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>Fades and switches off pointer hits for everything below its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>False: graphics below take no pointer hits, and pointers pass through them.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False: graphics below are not interactable (they still block pointers).</summary>
    public bool Interactable { get; set; } = true;
}
