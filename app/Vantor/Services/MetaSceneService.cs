using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using Vantor.Presentation;

namespace Vantor.Services;

/// <summary>The parts of the lobby's stage, set on the lobby bootstrap.</summary>
public sealed record MetaSceneDefinition
{
    /// <summary>Plays the stage's moods.</summary>
    public TimelinePlayer? timeline;
    public ContentPresenter? contentPresenter;
    public Camera? backgroundCamera;
    public VirtualCamera? contentCamera;
    public Canvas? contentCanvas;
    public ContentPresenter[] dropTeamPresenters = [];
    public SceneObject? robotPoint;
    public SceneObject? dropTeamPoint;

    /// <summary>Puts the stage into the mood of the timeline; none leaves it as it is.</summary>
    public void SetLobbyState(TimelineAsset? asset)
    {
        if (asset is not null)
        {
            timeline?.Play(asset);
        }
    }
}

/// <summary>
/// Hands the lobby's stage to its screens: its mood timeline, its content presenter and its background camera, and
/// the switch between the plain lobby view and the content view.
/// </summary>
public sealed class MetaSceneService : Storey
{
    /// <summary>The layer of the stage's static lobby geometry, which the content view hides.</summary>
    public const string StaticGeometryLayer = "StaticGeometry";

    private readonly MetaSceneDefinition _definition;
    private readonly DisposableCollection _lifetime;

    public MetaSceneService(MetaSceneDefinition sceneDefinition)
    {
        ArgumentNullException.ThrowIfNull(sceneDefinition);
        _definition = sceneDefinition with { };
        _lifetime = new DisposableCollection(_definition.dropTeamPresenters.Length + 1);
    }

    /// <summary>The held definition itself, so a screen can set its mood on it.</summary>
    public MetaSceneDefinition SceneDefinition => _definition;

    public ContentPresenter? ContentPresenter => _definition.contentPresenter;

    public Camera? Camera => _definition.backgroundCamera;

    /// <summary>
    /// The content view hides the static geometry from the background camera and shows the content canvas; the lobby
    /// view does the opposite. Other layers of the camera's mask are left alone, and so is the mask while the layer
    /// has no name.
    /// </summary>
    public void SetContentState(bool isContentState)
    {
        var layer = LayerMask.NameToLayer(StaticGeometryLayer);
        if (layer >= 0 && _definition.backgroundCamera is { } camera)
        {
            var bit = 1 << layer;
            camera.CullingMask = isContentState ? camera.CullingMask & ~bit : camera.CullingMask | bit;
        }

        if (_definition.contentCanvas is { } canvas)
        {
            canvas.Enabled = isContentState;
        }
    }

    protected override void Unmount() => _lifetime.Dispose();
}

/// <summary>The migration notice's layer: it has nothing to report, and subscribing to it is not supported.</summary>
public sealed class MigrationService : Storey, IReactive
{
    /// <exception cref="NotImplementedException">Always.</exception>
    public IDisposable? Subscribe(ISubscriber subscriber) => throw new NotImplementedException("The migration service reports nothing.");
}
