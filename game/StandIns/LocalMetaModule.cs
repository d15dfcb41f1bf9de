using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Game.StandIns;

/// <summary>
/// What the local stand-ins of the backend's services answer: the local profile's player, no maintenance, no
/// stored network game. Tests change it to play the other start-ups.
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

    /// <summary>The onboarding step a new profile starts at: the first battle, as a backend gives a new player.</summary>
    public static OnboardingStep OnboardingStep { get; set; } = OnboardingStep.FirstBattle;

    /// <summary>The folder of the local profile; the client's data folder unless set ("--profile").</summary>
    public static string? ProfileFolder { get; set; }

    /// <summary>The local profile in its folder as it stands now.</summary>
    public static LocalProfile OpenProfile() =>
        new(string.IsNullOrEmpty(ProfileFolder) ? Playhost.Application.PersistentDataPath : ProfileFolder, Catalog, OnboardingStep);

    /// <summary>Asked on every read of the manifest: true while the backend is under maintenance.</summary>
    public static Func<bool> Maintenance { get; set; } = static () => false;

    /// <summary>Whether a previous run left a network game to go back to.</summary>
    public static bool StoredNetworkGame { get; set; }

    /// <summary>Puts back the answers of a plain local run.</summary>
    public static void Reset()
    {
        OnboardingStep = OnboardingStep.FirstBattle;
        ProfileFolder = null;
        Maintenance = static () => false;
        StoredNetworkGame = false;
    }
}
