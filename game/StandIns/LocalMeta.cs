using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Game.StandIns;

/// <summary>
/// What the local stand-ins of the backend's services answer: a player of the sample catalog past the first
/// battle, no maintenance, no stored network game. Tests change it to play the other start-ups.
/// </summary>
public static class LocalMeta
{
    public const string Host = "local";

    private static ISatchelDefinitionCatalog? _catalog;

    /// <summary>The player's catalog; the sample catalog unless set.</summary>
    public static ISatchelDefinitionCatalog Catalog
    {
        get => _catalog ??= new DefinitionCatalog(CatalogJsonReader.ReadContent(Content.SampleCatalog.ReadText()));
        set => _catalog = value;
    }

    public static OnboardingStep OnboardingStep { get; set; } = OnboardingStep.NewTavernEquipment;

    /// <summary>Asked on every read of the manifest: true while the backend is under maintenance.</summary>
    public static Func<bool> Maintenance { get; set; } = static () => false;

    /// <summary>Whether a previous run left a network game to go back to.</summary>
    public static bool StoredNetworkGame { get; set; }

    /// <summary>Puts back the answers of a plain local run.</summary>
    public static void Reset()
    {
        OnboardingStep = OnboardingStep.NewTavernEquipment;
        Maintenance = static () => false;
        StoredNetworkGame = false;
    }
}
