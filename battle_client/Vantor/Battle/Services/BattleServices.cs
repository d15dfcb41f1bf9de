using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Foundation.Model;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.Services;

/// <summary>The battle scene's own objects: its descriptor, and the tutorial script of the scene.</summary>
public sealed class BattleSceneService : SyncStorey, IPropertyOwner<BattleSceneDescriptor>, IPropertyOwner<Vantor.Presentation.Components.IBattleSceneCamera>
{
    private readonly BattleSceneDescriptor _sceneDescriptor;
    private readonly ScriptDefinition _scriptDefinition;

    public BattleSceneService(BattleSceneDescriptor sceneDescriptor, ScriptDefinition scriptDefinition)
    {
        ArgumentNullException.ThrowIfNull(sceneDescriptor);
        _sceneDescriptor = sceneDescriptor;
        _scriptDefinition = scriptDefinition;
        // The scene objects of the stand-in engine do not know their scene: the service is made in the scene loaded last.
        Scene = SceneManager.ActiveScene;
    }

    /// <summary>The engine scene that holds the descriptor's camera.</summary>
    public SceneHandle Scene { get; }

    public BattleSceneDescriptor Property => _sceneDescriptor;

    Vantor.Presentation.Components.IBattleSceneCamera IPropertyOwner<Vantor.Presentation.Components.IBattleSceneCamera>.Property => _sceneDescriptor;

    /// <summary>A configuration over the given text, or the scene's own script when it is empty; none without text.</summary>
    public IScriptConfig? GetScriptConfig(string? script)
    {
        if (string.IsNullOrEmpty(script))
        {
            script = _scriptDefinition.script is { } resource && PlayhostObject.IsAlive(resource) ? resource.Text : null;
        }

        return string.IsNullOrEmpty(script) ? null : new ScriptConfig(script, _scriptDefinition.viewModel, _scriptDefinition.points ?? []);
    }

    private sealed class ScriptConfig(string script, IViewModel? sceneViewModel, Transform[] points) : IScriptConfig
    {
        private readonly string _script = script;
        private readonly IViewModel? _sceneViewModel = sceneViewModel;
        private readonly Transform[] _points = points;

        public IViewModel? SceneViewModel => _sceneViewModel;

        public string Script => _script;

        public Vector3 GetPosition(string pointName)
        {
            foreach (var point in _points)
            {
                if (point is not null && string.Equals(point.SceneObject.Name, pointName, StringComparison.Ordinal))
                {
                    return point.Position;
                }
            }

            return Vector3.Zero;
        }
    }
}

/// <summary>The tutorial script of a battle scene, authored in the scene.</summary>
public struct ScriptDefinition
{
    public TextAsset? script;
    public Transform[]? points;
    public IViewModel? viewModel;
}

/// <summary>Keeps the last battle's result and description; it outlives the battle scene.</summary>
public sealed class BattleResultService : SyncStorey, IPropertyOwner<IBattleResultModel?>, IPropertyOwner<IBattleDescription?>
{
    private IBattleResultModel? _lastBattleResult;
    private IBattleDescription? _lastBattleDescription;

    IBattleResultModel? IPropertyOwner<IBattleResultModel?>.Property => _lastBattleResult;

    IBattleDescription? IPropertyOwner<IBattleDescription?>.Property => _lastBattleDescription;

    public IBattleResultModel? LastBattleResult => _lastBattleResult;

    public IBattleDescription? LastBattleDescription => _lastBattleDescription;

    public void SetResult(IBattleResultModel? battleResult, IBattleDescription? battleDescription)
    {
        _lastBattleResult = battleResult;
        _lastBattleDescription = battleDescription;
    }
}

/// <summary>Publishes the battle's game state.</summary>
public sealed class GameStateService(GameState gameState) : SyncStorey, IPropertyOwner<GameState>
{
    private readonly GameState _gameState = gameState ?? throw new ArgumentNullException(nameof(gameState));

    public GameState Property => _gameState;
}

/// <summary>Publishes the catalog a local battle brought when the kernel held none.</summary>
public sealed class LocalSatchelDefinitionCatalogService(ISatchelDefinitionCatalog catalog) : SyncStorey, IPropertyOwner<ISatchelDefinitionCatalog>
{
    private readonly ISatchelDefinitionCatalog _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));

    public ISatchelDefinitionCatalog Property => _catalog;
}

/// <summary>A debug hook of development tooling; it does nothing here.</summary>
public static class BattleCheats
{
    public const int Team0 = 0;
    public const int Team1 = 1;

    public static int TeamResult { get; set; } = Team1;

    public static void Expose(IKernel kernel, string? gameId, BattleSceneDescriptor battleDescriptor, Lattix.World world)
    {
    }
}
