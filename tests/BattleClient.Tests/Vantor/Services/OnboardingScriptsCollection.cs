namespace BattleClient.Tests.Vantor.Services;

/// <summary>
/// The lobby onboarding tests run one at a time among themselves: a script a test adds (<c>TextResources.Add</c>)
/// is seen by the whole process, and it sits at the name of the shipped script the others read.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OnboardingScriptsCollection
{
    public const string Name = "onboarding scripts";
}
