using Playhost;
using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager;

/// <summary>
/// Steps the quality at run time: every <see cref="FramesPeriod"/> frames it asks its adjusters in order and stops at
/// the first that changed something. Idle until initialised, and again once the manager or the list is gone.
/// </summary>
public sealed class QualityAdjustService : Behaviour
{
    private bool _periodWarned;

    /// <summary>Frames between two checks; a period below 1 counts as 1.</summary>
    public int FramesPeriod { get; set; } = 60;

    /// <summary>The manager to adjust; without one the service turns idle until initialised again.</summary>
    public QualityManager? QualityManager { get; set; }

    /// <summary>The adjusters, asked in order; without a list the service turns idle until initialised again.</summary>
    public List<QualityAdjuster>? QualityAdjusters { get; set; }

    /// <summary>While true no check runs; everything else is kept.</summary>
    public bool Paused { get; set; }

    public bool IsInitialized { get; private set; }

    public void Initialize(QualityManager qualityManager) => Initialize(qualityManager, []);

    public void Initialize(QualityManager qualityManager, List<QualityAdjuster> qualityAdjusters)
    {
        ArgumentNullException.ThrowIfNull(qualityManager);
        ArgumentNullException.ThrowIfNull(qualityAdjusters);
        QualityManager = qualityManager;
        QualityAdjusters = qualityAdjusters;
        IsInitialized = true;
    }

    public void AddQualityAdjuster(QualityAdjuster qualityAdjuster)
    {
        ArgumentNullException.ThrowIfNull(qualityAdjuster);
        (QualityAdjusters ?? throw new InvalidOperationException("The adjust service is not initialised.")).Add(qualityAdjuster);
    }

    public void AddQualityAdjuster(QualityChanger qualityChanger, List<ICondition> conditions) =>
        AddQualityAdjuster(new QualityAdjuster(conditions, qualityChanger));

    public void AddQualityAdjuster(QualityChanger qualityChanger, params ICondition[] conditions) =>
        AddQualityAdjuster(new QualityAdjuster([.. conditions], qualityChanger));

    protected override void Update()
    {
        if (QualityManager is null || QualityAdjusters is null)
        {
            IsInitialized = false;
            return;
        }

        if (!IsInitialized || Paused || Time.FrameCount % Period() != 0)
        {
            return;
        }

        foreach (var adjuster in QualityAdjusters)
        {
            if (adjuster.TryAdjustQuality(QualityManager))
            {
                return;
            }
        }
    }

    private int Period()
    {
        if (FramesPeriod >= 1)
        {
            return FramesPeriod;
        }

        if (!_periodWarned)
        {
            _periodWarned = true;
            PlayhostLog.LogWarning($"[{nameof(QualityAdjustService)}] FramesPeriod {FramesPeriod} counts as 1");
        }

        return 1;
    }
}
