using System.Text.Json;
using Playhost;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Sandbox;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using SelectCharacterCommand = Vantor.Meta.Model.SatchelModel.Commands.SelectCharacterCommand;

namespace Vantor.Model;

/// <summary>
/// Takes over "profile.json", the local player of earlier builds, through the records the lobby's own flows send:
/// the name while the backend's is still a new player's, the character when the player owns it, the tutorial's
/// steps up to the file's (never past it, never back) and the boolean attributes the profile lacks, on the paths a
/// client may write. The level is not carried (it follows the rating) and nothing is granted. Once every record went
/// through the file is renamed "profile.json.migrated"; a failing record leaves it for the next start. A file that
/// does not parse is set aside, as the local player of those builds did.
/// </summary>
public sealed class LocalProfileMigration
{
    public const string FileName = "profile.json";
    public const string MigratedSuffix = ".migrated";
    public const string OnboardingStepAttribute = "Onboarding/Step";
    public const int MaxNameLength = 16;

    /// <summary>The prefix of the paths a client may write a boolean under.</summary>
    public const string WritablePrefix = "shown/";

    private static readonly Trace Log = Trace.ForType<LocalProfileMigration>();

    private readonly IPlayerModel _playerModel;
    private readonly string _path;

    public LocalProfileMigration(IPlayerModel playerModel, string folder)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _playerModel = playerModel;
        _path = Path.Combine(folder, FileName);
    }

    /// <summary>Whether the name is one the backend gives a new player: none, or "Player" and four digits.</summary>
    public static bool IsNewPlayerName(string? name) =>
        string.IsNullOrWhiteSpace(name)
        || (name.Length == 10 && name.StartsWith("Player", StringComparison.Ordinal) && name.AsSpan(6).IndexOfAnyExceptInRange('0', '9') < 0);

    public async Task Run()
    {
        if (Read() is not { } record)
        {
            return;
        }

        var full = Path.GetFullPath(_path);
        var player = Current();
        if (record.Name is { } name && name != player.Profile.Name && IsNewPlayerName(player.Profile.Name))
        {
            await Execute(new ChangeNameCommand { Name = name });
        }

        player = Current();
        if (record.Character is { Length: > 0 } character && character != SelectedCharacter(player))
        {
            if (player.Inventory.GetAllCharacters().Exists(c => c.BlueprintId.Value == character))
            {
                await Execute(new SelectCharacterCommand { Id = character });
            }
            else
            {
                Log.Warning("The local profile's character '" + character + "' is not the player's; the backend's stays");
            }
        }

        await StepUpTo(record.Step);

        player = Current();
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (path, value) in record.Flags)
        {
            if (!IsWritable(path))
            {
                Log.Warning("The local profile's attribute '" + path + "' is not one a client writes; it is left out");
            }
            else if (!player.Profile.HasAttribute(path))
            {
                flags[path] = value;
            }
        }

        if (flags.Count > 0)
        {
            await Execute(new ApplyBoolAttributeCommand(flags));
        }

        File.Move(_path, _path + MigratedSuffix, overwrite: true);
        player = Current();
        Log.Info("The local profile '" + full + "' was taken over by the backend: name '" + player.Profile.Name + "', onboarding step "
            + player.Profile.OnboardingStep + "; it is now '" + FileName + MigratedSuffix + "'");
    }

    private async Task StepUpTo(int target)
    {
        // Each record moves one step; a backend that stops moving ends the walk rather than looping.
        var step = Current().Profile.OnboardingStep;
        while (step < target)
        {
            await Execute(new GoToNextOnboardingStepCommand());
            var next = Current().Profile.OnboardingStep;
            if (next <= step)
            {
                Log.Warning("The backend's onboarding step stays at " + next + "; the local profile's step " + target + " is not reached");
                return;
            }

            step = next;
        }
    }

    private static bool IsWritable(string path) =>
        path.Length > WritablePrefix.Length && path.StartsWith(WritablePrefix, StringComparison.Ordinal) && path.Length <= 256;

    private static string SelectedCharacter(Player player)
    {
        var id = player.Profile.CharacterId;
        return id >= 0 && player.Inventory.RawInventory.FindItemById(ItemId.ValueOf(id)).TryGetValue(out var item) ? item.BlueprintId.Value : string.Empty;
    }

    private Player Current() => _playerModel.Player ?? throw new InvalidOperationException("The migration needs the player.");

    private Task Execute(ICommand command) => _playerModel.ExecuteCommand(command, CancellationToken.None);

    private Record? Read()
    {
        JsonDocument? document;
        try
        {
            document = AtomicFile.ReadJson(_path, "local profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The local profile '" + Path.GetFullPath(_path) + "' cannot be read (" + e.GetType().Name + "); it is left for the next start");
            return null;
        }

        using (document)
        {
            return document is null ? null : Parse(document.RootElement);
        }
    }

    // Fields of another kind are left out, as the earlier builds read them.
    private static Record Parse(JsonElement root)
    {
        string? name = null;
        if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { } text && IsName(text))
        {
            name = text;
        }

        string? character = null;
        if (root.TryGetProperty("character", out var c) && c.ValueKind == JsonValueKind.String)
        {
            character = c.GetString();
        }

        var step = 0;
        var flags = new List<(string, bool)>();
        if (root.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object)
        {
            foreach (var attribute in attributes.EnumerateObject())
            {
                if (attribute.Name == OnboardingStepAttribute)
                {
                    if (attribute.Value.ValueKind == JsonValueKind.Number && attribute.Value.TryGetInt32(out var stored) && stored >= 0)
                    {
                        step = stored;
                    }
                }
                else if (attribute.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    flags.Add((attribute.Name, attribute.Value.GetBoolean()));
                }
            }
        }

        return new Record(name, character, step, flags);
    }

    private static bool IsName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Trim() == name && !name.Any(char.IsControl);

    private sealed record Record(string? Name, string? Character, int Step, List<(string Path, bool Value)> Flags);
}
