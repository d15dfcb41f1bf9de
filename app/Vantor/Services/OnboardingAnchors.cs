using Playhost;

namespace Vantor.Services;

/// <summary>
/// The tutorial service that anchors announce themselves to: the topmost one of the root kernel while a tutorial
/// runs. Several anchors may share an id.
/// </summary>
public interface IOnboardingAnchorRegistry
{
    /// <summary>Registers the anchor under the id; none, and nothing registered, for an absent anchor or an empty id.</summary>
    IDisposable? RegisterAnchor(string? id, IOnboardingAnchor? anchor);

    /// <summary>Takes the anchor from the id's anchors; an id or anchor that is not registered changes nothing.</summary>
    void RemoveAnchor(string? id, IOnboardingAnchor? anchor);
}

/// <summary>A place on screen a tutorial points at: it shows a tooltip, and a tough hint lets input reach only its mask.</summary>
public interface IOnboardingAnchor
{
    /// <summary>Shows the hint: its frame, and the tooltip when the text is not empty.</summary>
    void Show(string? tooltip, string? icon);

    void Hide();

    /// <summary>The graphics that stay reachable during a tough hint.</summary>
    IReadOnlyList<Graphic> Mask { get; }

    Transform Transform { get; }

    /// <summary>The shape of the cut-out; none cuts out the whole rectangle.</summary>
    Sprite? MaskSprite { get; }

    /// <summary>The anchor's place on screen, in pixels from the bottom left.</summary>
    Vector2 GetScreenPosition();

    /// <summary>The cut-out's size on screen, in pixels.</summary>
    Vector2 GetSize();
}
