/*
 * Shows or hides a small warning label according to one boolean of the overlay's view model. AddTo
 * builds two nested objects: the outer one carries the component and stays active, while the inner
 * one is the visible plate that OnChanged switches. The subscription lasts only from OnEnable to
 * OnDisable, so the component must not hide its own object, or it would stop hearing the change
 * that should show it again.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using static Vantor.UI.Widgets;
using Color = Playhost.Color;

namespace Vantor.Battle.Content.Overlay;

/// <summary>The bad-connection mark at the right edge, shown while "connection/is-bad" is set.</summary>
public sealed class ConnectionMark : Behaviour, ISubscriber
{
    public const string Text = "Bad connection";

    public ViewModelBase? overlay;
    public SceneObject? mark;

    private IProperty<bool>? _isBad;
    private IDisposable? _subscription;

    public static ConnectionMark AddTo(RectTransform layer, ViewModelBase overlay)
    {
        ArgumentNullException.ThrowIfNull(layer);
        // At the right edge halfway up: clear of the board, the shop and the panels.
        var rect = Place("connection mark", layer, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(124, 24));
        // Kept off until overlay and mark are assigned, because OnEnable reads both.
        rect.SceneObject.IsActive = false;
        var view = rect.SceneObject.AddComponent<ConnectionMark>();
        view.overlay = overlay;
        var body = Stretched("mark", rect);
        Tag(body, new Color(0.55f, 0.1f, 0.1f, 0.85f), Text, 14, Color.White);
        view.mark = body.SceneObject;
        body.SceneObject.IsActive = false;
        rect.SceneObject.IsActive = true;
        return view;
    }

    public bool IsShown => mark is { IsActive: true };

    protected override void OnEnable()
    {
        _subscription?.Dispose();
        _isBad = overlay?.GetBoolean(NameId.Intern(ConnectionIssuesPresenter.IsBadKey), required: false);
        _subscription = _isBad?.Subscribe(this);
        // Applies the value already held, without waiting for a change.
        OnChanged();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void OnChanged()
    {
        if (mark is not null && IsAlive(mark))
        {
            // A missing property counts as a good connection, so the mark stays hidden.
            mark.IsActive = _isBad?.Value ?? false;
        }
    }
}
