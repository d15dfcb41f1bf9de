/*
 * Drives a canvas group's raycast blocking, interactability and alpha from bound values, and shows
 * as many copies of a template as a bound integer asks for. The canvas group types write the value
 * straight to a living group, taken from their own object in Awake when unassigned.
 * ChildCountApplicator moves copies between a stack of shown ones and a stack of hidden ones until
 * the shown count matches.
 */
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Applicators;

namespace Reactive.Applicators.UI;

public class CanvasGroupBlocksRaycastsApplicator : BooleanApplicator
{
    [JsonInclude, JsonPropertyName("_canvasGroup")] internal CanvasGroup? _canvasGroup;

    public override void Apply(bool value)
    {
        if (IsAlive(_canvasGroup))
        {
            _canvasGroup!.BlocksRaycasts = value;
        }
    }

    protected override void Awake() => _canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
}

public class CanvasGroupInteractableApplicator : BooleanApplicator
{
    [JsonInclude, JsonPropertyName("_canvasGroup")] internal CanvasGroup? _canvasGroup;

    public override void Apply(bool value)
    {
        if (IsAlive(_canvasGroup))
        {
            _canvasGroup!.Interactable = value;
        }
    }

    protected override void Awake() => _canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
}

public class CanvasGroupAlphaApplicator : FloatApplicator
{
    [JsonInclude, JsonPropertyName("_canvasGroup")] internal CanvasGroup? _canvasGroup;

    public override void Apply(float value)
    {
        if (IsAlive(_canvasGroup))
        {
            _canvasGroup!.Alpha = value;
        }
    }

    protected override void Awake() => _canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
}

/// <summary>
/// Keeps n copies of a template under the parent: extra ones are hidden and pooled (last pooled first), never
/// destroyed; the template itself is never shown.
/// </summary>
public class ChildCountApplicator : IntegerApplicator
{
    public Transform? parent;
    public SceneObject? childTemplate;
    public bool syncOrder;

    /// <summary>
    /// A copy is in exactly one of the two stacks between calls. Going from 3 to 1 hides the third,
    /// then the second; going back to 2 shows the second again.
    /// </summary>
    private readonly Stack<SceneObject> _pooledChildren = new();
    private readonly Stack<SceneObject> _spawnedChildren = new();

    /// <summary>How many copies were ever made.</summary>
    [JsonIgnore]
    public int Instantiated { get; private set; }

    [JsonIgnore]
    public IReadOnlyCollection<SceneObject> Spawned => _spawnedChildren;

    public override void Apply(int value)
    {
        if (!IsAlive(childTemplate))
        {
            return;
        }

        if (childTemplate!.IsActive)
        {
            childTemplate.SetActive(false);
        }

        // Used only for new copies; pooled ones stay under the parent they were made with.
        var under = parent ?? SceneObject.Transform;
        while (_spawnedChildren.Count < value)
        {
            if (!_pooledChildren.TryPop(out var child))
            {
                child = PlayhostObject.Instantiate(childTemplate, under);
                Instantiated++;
            }

            if (syncOrder)
            {
                // The count before the push is this copy's zero-based place, so a reused copy also
                // returns to its position.
                child.Transform.SetSiblingIndex(_spawnedChildren.Count);
            }

            child.SetActive(true);
            _spawnedChildren.Push(child);
        }

        // A negative value counts as 0; otherwise the loop would go on to pop an empty stack and
        // throw.
        while (_spawnedChildren.Count > Math.Max(0, value))
        {
            var child = _spawnedChildren.Pop();
            child.SetActive(false);
            _pooledChildren.Push(child);
        }
    }
}
