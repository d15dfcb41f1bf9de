using Vantor.Model;

namespace Vantor.Model;

/// <summary>Video ad of a quest.</summary>
public struct VideoAdQuestWatchScenario : IScenario
{
}
