using Playhost;
using ReactiveBindings;

namespace Vantor.Battle;

/// <summary>What a battle tutorial is given of its scene: the view model, the script and the named points.</summary>
public interface IScriptConfig
{
    IViewModel? SceneViewModel { get; }

    /// <summary>The script text; the tutorial parses a new sequence from it for every run.</summary>
    string Script { get; }

    /// <summary>A new sequence over <see cref="Script"/>, with every step's flag clear.</summary>
    /// <exception cref="System.Text.Json.JsonException">The script is not a step list.</exception>
    Vantor.Onboarding.OnboardingSequence CreateSequence() => new(Script);

    /// <summary>The first point of that name; the zero vector when there is none.</summary>
    Vector3 GetPosition(string pointName);
}
