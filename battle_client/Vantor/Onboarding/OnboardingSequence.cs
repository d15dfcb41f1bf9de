using System.Text.Json;
using System.Text.Json.Serialization;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Json;

namespace Vantor.Onboarding;

/// <summary>One step of a tutorial: an action run the first time its condition holds (again after a false pass when repeatable).</summary>
public readonly record struct OnboardingScriptStep(string? Comment, bool Repeatable, Node Condition, Node Action);

/// <summary>
/// A tutorial's step list parsed once from its JSON text, with one done flag per step; run once per tick or frame
/// against the runner's evaluator. It holds no evaluator. Main thread only.
/// </summary>
public sealed class OnboardingSequence
{
    private static readonly JsonSerializerOptions Options = new() { Converters = { JsonExtensions.Converter } };

    private readonly OnboardingScriptStep[] _steps;
    private readonly bool[] _done;

    /// <summary>Parses the text: one JSON array of step objects.</summary>
    /// <exception cref="JsonException">The text is not a step list; no sequence exists.</exception>
    public OnboardingSequence(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var steps = JsonSerializer.Deserialize<StepText?[]>(script, Options) ?? throw new JsonException("A step list is a JSON array of steps");
        _steps = new OnboardingScriptStep[steps.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i] ?? throw new JsonException($"Step {i} is not a step object");
            _steps[i] = new OnboardingScriptStep(step.Comment, step.Repeatable, step.Condition, step.Action);
        }

        _done = new bool[_steps.Length];
    }

    /// <summary>Told the index of every step whose action is about to run.</summary>
    public event Action<int>? StepFired;

    public int Count => _steps.Length;

    public IReadOnlyList<OnboardingScriptStep> Steps => _steps;

    public bool IsDone(int index) => _done[index];

    /// <summary>
    /// One pass over the steps in list order. A failing condition or action ends the pass at its step, leaving that
    /// step's flag and those after it as they were, and is raised as an <see cref="OnboardingStepException"/>.
    /// </summary>
    public void Run(Evaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        for (var i = 0; i < _steps.Length; i++)
        {
            ref readonly var step = ref _steps[i];
            if (_done[i] && !step.Repeatable)
            {
                continue;
            }

            try
            {
                var holds = NodeConverter.ToBoolean(evaluator.Evaluate(step.Condition));
                if (!_done[i] && holds)
                {
                    _done[i] = true;
                    StepFired?.Invoke(i);
                    evaluator.Evaluate(step.Action);
                }
                else if (_done[i] && !holds)
                {
                    _done[i] = false;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new OnboardingStepException(i, e);
            }
        }
    }

    private sealed class StepText
    {
        public string? Comment { get; set; }

        public bool Repeatable { get; set; }

        public Node Condition { get; set; } = Node.Nil;

        public Node Action { get; set; } = Node.Nil;
    }
}

/// <summary>A step's condition or action failed; the message is the failure's own.</summary>
public sealed class OnboardingStepException : Exception
{
    public OnboardingStepException(int stepIndex, Exception innerException)
        : base(innerException?.Message, innerException)
    {
        StepIndex = stepIndex;
    }

    public int StepIndex { get; }
}
