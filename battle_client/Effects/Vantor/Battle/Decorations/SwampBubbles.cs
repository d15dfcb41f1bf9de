using System.Collections;
using Playhost;

namespace Vantor.Battle.Decorations;

/// <summary>
/// Splashes over the camera when the player's unit bursts a swamp bubble: the first resting splash grows in, stays
/// <see cref="removeTime"/> seconds and shrinks away. With every splash showing, a further burst shows nothing.
/// </summary>
public sealed class SwampBubblesController : Behaviour
{
    public SceneObject?[] camVfx = [];
    public RobotTriggerEvent?[] bubbleTriggers = [];
    public float removeTime = 2;

    public void OnBubble(bool isPlayer)
    {
        if (!isPlayer)
        {
            return;
        }

        foreach (var splash in camVfx)
        {
            if (splash is { IsActive: false })
            {
                StartCoroutine(Appear(splash));
                StartCoroutine(RemoveLater(splash));
                return;
            }
        }
    }

    protected override void OnEnable()
    {
        foreach (var trigger in bubbleTriggers)
        {
            trigger?.OnTriggerEntered += OnBubble;
        }
    }

    protected override void OnDisable()
    {
        foreach (var trigger in bubbleTriggers)
        {
            trigger?.OnTriggerEntered -= OnBubble;
        }
    }

    protected override void Start()
    {
        foreach (var splash in camVfx)
        {
            splash?.SetActive(false);
        }
    }

    private static IEnumerator Appear(SceneObject splash)
    {
        var full = splash.Transform.LocalScale;
        splash.Transform.LocalScale = full * 0.5f;
        var mesh = splash.GetComponent<MeshRenderer>();
        splash.SetActive(true);
        mesh?.Enabled = false;
        yield return new WaitForSeconds(0.2f);
        mesh?.Enabled = true;
        for (var t = 0f; t < 0.2f; t += Time.DeltaTime)
        {
            splash.Transform.LocalScale = full * (0.5f + 0.5f * (t / 0.2f));
            yield return null;
        }

        // The loop's last step falls short of full; a splash left there would come back smaller on every reuse.
        splash.Transform.LocalScale = full;
    }

    private IEnumerator RemoveLater(SceneObject splash)
    {
        for (var t = 0f; t < removeTime; t += Time.DeltaTime)
        {
            yield return null;
        }

        StartCoroutine(Disappear(splash));
    }

    private static IEnumerator Disappear(SceneObject splash)
    {
        var start = splash.Transform.LocalScale;
        splash.SetActive(true);
        splash.GetComponent<MeshRenderer>()?.Enabled = true;
        yield return new WaitForSeconds(0.2f);
        for (var t = 0f; t < 0.5f; t += Time.DeltaTime)
        {
            splash.Transform.LocalScale = start * Math.Max(0, 1 - 2 * t);
            yield return null;
        }

        splash.SetActive(false);
        splash.Transform.LocalScale = start;
    }
}

/// <summary>
/// A swamp bubble that bursts under any unit once grown: shrunk at once, its burst shown and its trigger off while it
/// waits 5 to 14 whole seconds, then it regrows over 3 s and can burst again.
/// </summary>
public sealed class SwampBubblesGrower : Behaviour
{
    public RobotTriggerEvent? triggerEvent;
    public SceneObject? visual;
    public SceneObject? vfx;
    public bool isReadyToBlow;

    private Vector3? _full;

    public void OnUnit(bool isPlayer)
    {
        if (isReadyToBlow)
        {
            StartCoroutine(Grow());
        }
    }

    protected override void OnEnable()
    {
        triggerEvent?.OnTriggerEntered += OnUnit;
    }

    protected override void OnDisable()
    {
        triggerEvent?.OnTriggerEntered -= OnUnit;
    }

    protected override void Start() => StartCoroutine(Grow());

    private IEnumerator Grow()
    {
        isReadyToBlow = false;
        var bubble = visual ?? throw new InvalidOperationException("The bubble has no visual.");
        var full = _full ??= bubble.Transform.LocalScale;
        var small = new Vector3(0.1f, 0.1f, 0.1f);
        bubble.Transform.LocalScale = small;
        vfx?.SetActive(true);
        var collider = triggerEvent?.SceneObject.GetComponent<Collider>();
        collider?.Enabled = false;
        yield return new WaitForSeconds(EngineRandom.Range(5, 15));
        vfx?.SetActive(false);
        for (var t = 0f; t < 3; t += Time.DeltaTime)
        {
            bubble.Transform.LocalScale = small + (full - small) * (t / 3);
            yield return null;
        }

        bubble.Transform.LocalScale = full;
        collider?.Enabled = true;
        isReadyToBlow = true;
    }
}
