using Playhost;
using System.Text.Json;

namespace Presentation.Tests.Onboarding;

/// <summary>What the tutorial battle tells the player agrees with the bag the player starts it with.</summary>
public sealed class TutorialTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_welcome_does_not_call_the_bag_empty_while_the_first_character_starts_with_an_item_in_it()
    {
        var catalog = (Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load();
        // The tutorial battle plays the catalog's first character with its predefined bag.
        var first = catalog.GetDefinitions().CharacterDefinitionItems[0];
        var welcome = Texts()["loc_tutorial_welcome"];

        Assert.NotEmpty(first.EquipmentPredefinedPreset.equipment);
        Assert.DoesNotContain("empty", welcome, StringComparison.OrdinalIgnoreCase);
    }

    private static Dictionary<string, string> Texts()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        var table = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
    }
}
