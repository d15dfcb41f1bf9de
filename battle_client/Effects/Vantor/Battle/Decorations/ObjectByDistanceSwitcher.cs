/*
 * Switches the listed props between full and shadow-only drawing by distance. Start puts them in
 * the shown state; Update first runs down the grace, then measures every frame, with isHidden
 * keeping each switch from being repeated while the state holds.
 */
using Playhost;

namespace Vantor.Battle.Decorations;

/// <summary>
/// Hides props (drawn as shadows only, their particles stopped) while a tracked object is within
/// <see cref="distanceToHide"/> of a point, after a grace of <see cref="startDuration"/> seconds.
/// </summary>
public sealed class ObjectByDistanceSwitcher : Behaviour
{
    public MeshRenderer?[] objectsToHide = [];
    public ParticleSystem?[] effectsToHide = [];
    public Transform? objectToTrackDistanceFrom;
    public Vector3 targetDistancePoint;
    public float distanceToHide;
    public float currentDistance;
    public float startDuration = 15;
    public bool isHidden;

    protected override void Start() => Show();

    protected override void Update()
    {
        if (startDuration > 0)
        {
            // Counts the field itself down and nothing here refills it, so the grace runs once.
            // The frame that uses it up still returns: 0.01 left minus a 0.02 step gives -0.01,
            // and measuring begins on the next update.
            startDuration -= Time.DeltaTime;
            return;
        }

        // A missing tracked object throws only once the grace is spent.
        var d = (objectToTrackDistanceFrom ?? throw new InvalidOperationException("The switcher tracks nothing.")).Position - targetDistancePoint;
        currentDistance = MathF.Sqrt(Vector3.Dot(d, d));
        if (!isHidden && currentDistance <= distanceToHide)
        {
            foreach (var r in objectsToHide)
            {
                r?.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
            }

            foreach (var p in effectsToHide)
            {
                p?.Stop();
            }

            isHidden = true;
        }
        else if (isHidden && currentDistance >= distanceToHide)
        {
            Show();
        }
    }

    private void Show()
    {
        foreach (var r in objectsToHide)
        {
            r?.ShadowCastingMode = ShadowCastingMode.On;
        }

        foreach (var p in effectsToHide)
        {
            p?.Play();
        }

        isHidden = false;
    }
}
