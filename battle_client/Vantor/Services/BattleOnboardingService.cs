using Deduz;
using Vantor.Presentation.Components;

namespace Vantor.Services;

/// <summary>
/// The battle tutorial's registry of anchors and its hints: anchors under ordinal ids (several may share one, kept
/// in the order they came), tooltips shown on them and the hint overlay set to them. A storey of the kernel from the
/// local battle's set-up until the battle scene ends. Main thread only.
/// </summary>
public sealed class BattleOnboardingService : SyncStorey, IOnboardingAnchorRegistry
{
    private readonly OnboardingOverlay _overlay;
    private readonly ILocalizationService _localization;
    private readonly Dictionary<string, List<IOnboardingAnchor>> _anchors = new(StringComparer.Ordinal);

    public BattleOnboardingService(OnboardingOverlay overlay, ILocalizationService localization)
    {
        _overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
        _localization = localization ?? throw new ArgumentNullException(nameof(localization));
    }

    public OnboardingOverlay Overlay => _overlay;

    public ILocalizationService Localization => _localization;

    /// <summary>The ids that have anchors now.</summary>
    public IReadOnlyCollection<string> AnchorIds => _anchors.Keys;

    /// <summary>The anchors under the id in their order; empty for an id without any.</summary>
    public IReadOnlyList<IOnboardingAnchor> AnchorsOf(string id) => _anchors.TryGetValue(id, out var set) ? set : [];

    public IDisposable? RegisterAnchor(string? id, IOnboardingAnchor? anchor)
    {
        if (anchor is null || string.IsNullOrEmpty(id))
        {
            return null;
        }

        if (_anchors.TryGetValue(id, out var set))
        {
            // Taken up anew by the next hint.
            if (ReferenceEquals(_overlay.ActiveAnchor, anchor))
            {
                _overlay.ResetAnchor();
            }
        }
        else
        {
            set = [];
            _anchors.Add(id, set);
        }

        if (!set.Contains(anchor))
        {
            set.Add(anchor);
        }

        return new MetaOnboardingService.AnchorRegistration(id, anchor, this);
    }

    public void RemoveAnchor(string? id, IOnboardingAnchor? anchor)
    {
        if (anchor is not null && ReferenceEquals(_overlay.ActiveAnchor, anchor))
        {
            _overlay.ResetAnchor();
        }

        if (id is null || anchor is null || !_anchors.TryGetValue(id, out var set))
        {
            return;
        }

        set.Remove(anchor);
        if (set.Count == 0)
        {
            _anchors.Remove(id);
        }
    }

    /// <summary>The overlay lets go of its anchor: the anchor hides, input is free again, the frame hides.</summary>
    public void ResetAnchor() => _overlay.ResetAnchor();

    /// <summary>
    /// Sets the overlay to every anchor of the id that is not its active anchor yet, so the last one stays framed,
    /// and shows the tooltip and icon on all of them; false when no anchor has the id.
    /// </summary>
    public bool ShowHint(string id, string? tooltip, bool isTough, string? icon)
    {
        if (!_anchors.TryGetValue(id, out var set))
        {
            return false;
        }

        // Framing an anchor hides the one framed before, so every anchor shows its tooltip after the framing.
        for (var i = 0; i < set.Count; i++)
        {
            if (!ReferenceEquals(_overlay.ActiveAnchor, set[i]))
            {
                _overlay.SetAnchor(set[i], isTough);
            }
        }

        for (var i = 0; i < set.Count; i++)
        {
            set[i].Show(tooltip, icon);
        }

        return true;
    }

    /// <summary>Shows the tooltip on every anchor of the id without framing any; false for an id without anchors.</summary>
    public bool ShowTooltip(string id, string? tooltip, string? icon)
    {
        if (!_anchors.TryGetValue(id, out var set))
        {
            return false;
        }

        for (var i = 0; i < set.Count; i++)
        {
            set[i].Show(tooltip, icon);
        }

        return true;
    }

    /// <summary>Hides every anchor of the id; false for an id without anchors.</summary>
    public bool HideTooltip(string id)
    {
        if (!_anchors.TryGetValue(id, out var set))
        {
            return false;
        }

        for (var i = 0; i < set.Count; i++)
        {
            set[i].Hide();
        }

        return true;
    }
}
