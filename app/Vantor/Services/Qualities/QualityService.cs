using Deduz;
using TQ.QualityManager;

namespace Vantor.Services.Qualities;

/// <summary>
/// Brings the quality manager up once at start: the preset remembered from an earlier run, or the default of the
/// device's group, is applied before the first scene. It keeps the manager for its life.
/// </summary>
public sealed class QualityService : SyncStorey
{
    private readonly Trace _trace = Trace.WithPrefix(nameof(QualityService));
    private readonly QualityStateController _qualityStateController = new();

    public QualityService() => QualityManagerWrapper.RegisterClasses();

    /// <summary>The manager made at mount; an empty one when the configuration could not be loaded.</summary>
    public QualityManagerWrapper? Manager { get; private set; }

    protected override void Mount()
    {
        Manager = QualityManager.Initialize<QualityManagerWrapper>(string.Empty, _qualityStateController);
        _trace.Info("Quality manager initialized from Embedded folder with hash " + Manager.Hash);
    }
}
