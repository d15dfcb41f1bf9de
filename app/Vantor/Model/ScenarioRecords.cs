using Vantor.Context.Definitions.Friends;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>Resolves a conflict between the local and the remote profile; with the bind request even when none is reported.</summary>
public struct ResolveProfileConflictScenario : IScenario
{
    public bool BindRequest;
}
