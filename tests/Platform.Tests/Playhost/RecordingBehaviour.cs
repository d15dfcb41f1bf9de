/*
 * Records the engine calls a behaviour receives, as text in a list kept per host, so that scene
 * tests can compare whole sequences. Routine adds coroutine steps to the same list.
 */
using System.Collections;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class RecordingBehaviour : Behaviour
{
    public static List<string> Calls => PerHost<RecordingBehaviour, List<string>>.Current;

    /// <summary>
    /// Awake runs inside AddComponent, before a caller can set this, so its entry reads plain
    /// "awake" while later ones carry the label.
    /// </summary>
    public string Label { get; set; } = "";

    public bool ThrowOnUpdate { get; set; }

    protected internal override void Awake() => Calls.Add($"{Label}awake");

    protected internal override void Start() => Calls.Add($"{Label}start");

    protected internal override void Update()
    {
        Calls.Add($"{Label}update");
        if (ThrowOnUpdate)
        {
            throw new InvalidOperationException("update failed");
        }
    }

    protected internal override void LateUpdate() => Calls.Add($"{Label}late");

    protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add($"{Label}focus:{hasFocus}");

    protected internal override void OnApplicationPause(bool pauseStatus) => Calls.Add($"{Label}pause:{pauseStatus}");

    protected internal override void OnApplicationQuit() => Calls.Add($"{Label}quit");

    protected internal override void OnDestroy() => Calls.Add($"{Label}destroy");

    /// <summary>
    /// Routine(2) records routine0 and routine1, yields after each, and ends on the resume after
    /// the second.
    /// </summary>
    public IEnumerator Routine(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            Calls.Add($"{Label}routine{i}");
            yield return null;
        }
    }
}
