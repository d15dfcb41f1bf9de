/*
 * Checks how quality manager documents and saved preset records are written, read and refused.
 * Valid documents come from serialising the Ladders fixture, while odd or broken ones are
 * assembled as raw JSON by Document, Setting, Reference and Preset. Deserialize and Read throw on
 * bad input, whereas Initialize and SetCurrentPreset turn the same failure into a logged error or
 * a false result. Describe flattens a manager to text so that two of them can be compared. Ladder
 * classes must be registered before any document is read, which the constructor sees to.
 */
using System.Text;
using System.Text.Json.Nodes;
using TQ.QualityManager;
using TQ.QualityManager.Serialization;

namespace Graphics.Tests.Quality;

public sealed class ConfigurationFormatTests : IDisposable
{
    private readonly EngineLogCapture _log = new();
    /// <summary>
    /// Keeps saved presets in memory, so a test can tell from Saves whether initialisation stored
    /// anything.
    /// </summary>
    private readonly MemoryStateController _controller = new();

    public ConfigurationFormatTests() => Ladders.EnsureRegistered();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_model_written_and_read_back_has_equal_ladders_presets_and_groups()
    {
        var model = Ladders.Build();
        Ladders.AddGroups(model);
        var document = QualityManagerInfo.Serialize(model);

        var (read, hash) = QualityManager.Deserialize<QualityManager>(document);

        // The hash is the MD5 of the document text as 32 lowercase hex digits, so it changes with
        // any edit to the document, even to white space.
        Assert.Equal(TQ.Common.Utils.MD5.CalculateStringMD5(document), hash);
        Assert.Matches("^[0-9a-f]{32}$", hash);
        Assert.Equal("T", read.TAG);
        Assert.Equal("fixture", Assert.IsType<LadderCustomData>(read.CustomData).Note);
        Assert.Equal(Describe(model), Describe(read));
        // Describe compares names, links and groups but not values such as Scale. Writing the read
        // model again and comparing the whole text covers the rest.
        Assert.Equal(document, QualityManagerInfo.Serialize(read));

        var root = JsonNode.Parse(document)!.AsObject();
        // The order of members is part of the format, and $type comes first in a setting.
        Assert.Equal(["PresetInfos", "DeviceGroupsSettingsInfo", "TAG", "SettingsMap", "CustomData"], root.Select(static m => m.Key));
        var firstSetting = root["SettingsMap"]![Ladders.ResolutionName]![0]!.AsObject();
        Assert.Equal(["$type", "Name", "Scale"], firstSetting.Select(static m => m.Key));
        Assert.Equal("{\"$type\":\"" + QualityClassRegistry.NameOf(typeof(LadderPresetData)) + "\",\"Level\":1}",
            root["PresetInfos"]![1]!["CustomData"]!.ToJsonString());
    }

    [Fact]
    public void Qualifiers_after_the_assembly_name_are_ignored_when_reading()
    {
        // The extra qualifiers appear in all three places that name a class: the ladder's key, the
        // setting's $type and the preset's reference. They differ from each other, so the preset
        // resolves only if all are cut down to the same name.
        var document = Document(settingsMap: "{\"" + Ladders.ResolutionName + ", Version=1.0.0.0, Culture=neutral\": ["
            + Setting(Ladders.ResolutionName + ", PublicKeyToken=null", "A0") + "]}",
            presets: "[" + Preset("only", Reference(Ladders.ResolutionName + ", Version=2", 0)) + "]");
        var (read, _) = QualityManager.Deserialize<QualityManager>(document);
        Assert.Equal("A0", Assert.Single(read.Presets).Settings.Single().Name);
    }

    [Fact]
    public void A_document_without_groups_or_ladders_reads_as_empty_parts()
    {
        var (noGroups, _) = QualityManager.Deserialize<QualityManager>(Document());
        Assert.Empty(noGroups.DeviceGroupsSettings.Settings);
        // A missing groups part still gives usable objects, and the default preset reference
        // resolves to null instead of throwing.
        Assert.Null(noGroups.DeviceGroupsSettings.DefaultDeviceGroupParams.DefaultPreset.GetPreset());
        Assert.Null(TQ.QualityManager.DefaultImplementations.DefaultStateController.GetDefaultPreset("", "", 0, 0, noGroups));

        var (noLadders, _) = QualityManager.Deserialize<QualityManager>("{\"TAG\":\"x\"}");
        Assert.Empty(noLadders.SettingsMap);
        Assert.Empty(noLadders.Presets);
        // A reference to a ladder the manager does not have also gives null.
        Assert.Null(new QualitySettingInfo { Type = Ladders.ResolutionName, Index = 0 }.Get(noLadders));

        // An empty manager is written, read and written again, and its empty parts must be left
        // out of the text.
        var (written, _) = QualityManager.Deserialize<QualityManager>(QualityManagerInfo.Serialize(new QualityManager()));
        Assert.DoesNotContain("PresetInfos", QualityManagerInfo.Serialize(written), StringComparison.Ordinal);
        Assert.DoesNotContain("SettingsMap", QualityManagerInfo.Serialize(written), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a record, the preset it holds and the resulting settings. Index 7 is out of
    /// range, so there is neither preset nor settings. Index -1 holds no preset, yet its override
    /// still gives A1. In the fourth row the resolution override at 9 does not exist, so A0 stands,
    /// while the music override gives C1. The last record, with its repeated member, must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"Index\": 0, \"QualitySettingInfos\": []}", "P0", "A0 B0 C0")]
    [InlineData("{\"Index\": 7, \"QualitySettingInfos\": []}", "none", "none")]
    [InlineData("{\"Index\": -1, \"QualitySettingInfos\": [{\"Type\": \"RESOLUTION\", \"Index\": 1}]}", "none", "A1")]
    [InlineData("{\"Index\": 1, \"QualitySettingInfos\": [{\"Type\": \"RESOLUTION\", \"Index\": 9}, {\"Type\": \"MUSIC\", \"Index\": 1}]}", "P1", "A0 B1 C1")]
    [InlineData("{\"Index\": 2, \"Extra\": true, \"QualitySettingInfos\": null, \"QualitySettingInfos\": []}", "error", "")]
    public void An_overridden_preset_record_resolves_against_the_manager(string record, string held, string settings)
    {
        var manager = Ladders.Build();
        // Attribute arguments must be constants, so the rows carry placeholders that are replaced
        // by the class names here.
        record = record.Replace("RESOLUTION", Ladders.ResolutionName, StringComparison.Ordinal)
            .Replace("MUSIC", Ladders.MusicName, StringComparison.Ordinal);
        if (held == "error")
        {
            Assert.Throws<InvalidDataException>(() => OverridenPresetInfo.Read(record));
            return;
        }

        var overridden = OverridenPresetInfo.Read(record).Get(manager);
        Assert.Equal(held, overridden.Preset?.Name ?? "none");
        Assert.Equal(settings, Ladders.Names(overridden.GetPreset()));
        // With no overrides, GetPreset must hand back the manager's own preset and not a copy.
        // Only the first row gets here, hence Presets[0].
        if (record.Contains("[]", StringComparison.Ordinal) && overridden.Preset is not null)
        {
            Assert.Same(manager.Presets[0], overridden.GetPreset());
        }
    }

    /// <summary>
    /// Each row holds a reason, a document and a fragment of the expected error. Most rows replace
    /// one part of the valid default document. Those that replace the settings map also leave P0
    /// pointing at a missing ladder, yet they expect the error about the map, so the map must be
    /// checked before preset references are resolved. The default music ladder has two settings, so
    /// a reference at 5 is beyond its end.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        { "an unregistered $type", Document(settingsMap: "{\"" + Ladders.MusicName + "\": [" + Setting("Graphics.Tests.Quality.Intruder, Graphics.Tests", "C0") + "]}"), "'Graphics.Tests.Quality.Intruder, Graphics.Tests' is not registered" },
        { "an unregistered ladder", Document(settingsMap: "{\"Graphics.Tests.Quality.Intruder, Graphics.Tests\": []}"), "'Graphics.Tests.Quality.Intruder, Graphics.Tests' is not registered" },
        { "a registered class of another kind", Document(settingsMap: "{\"" + QualityClassRegistry.NameOf(typeof(LadderPresetData)) + "\": []}"), "is not a QualitySetting" },
        { "a setting on another class's ladder", Document(settingsMap: "{\"" + Ladders.MusicName + "\": [" + Setting(Ladders.ResolutionName, "A0") + "]}"), "is not a Music" },
        { "a setting without $type", Document(settingsMap: "{\"" + Ladders.MusicName + "\": [{\"Name\": \"C0\"}]}"), "lacks its \"$type\"" },
        { "a preset without setting references", Document(presets: "[{\"Name\": \"P0\"}]"), "QualitySettingInfos" },
        { "a group without its default preset", Document(groups: "{\"DefaultDeviceGroupParams\": {\"DefaultPreset\": {\"Index\": 0, \"QualitySettingInfos\": []}}, \"Settings\": [{\"GroupName\": \"G\", \"DeviceGroupParams\": {\"SupportedPresets\": []}}]}"), "Device group 'G' has no \"DefaultPreset\"" },
        { "groups without default parameters", Document(groups: "{\"Settings\": []}"), "\"DefaultDeviceGroupParams\" has no \"DefaultPreset\"" },
        { "truncated JSON", Document()[..^3], "cannot be read" },
        { "not an object", "[1, 2]", "is not a JSON object" },
        { "an unresolved preset reference", Document(presets: "[" + Preset("P9", Reference(Ladders.MusicName, 5)) + "]"), "Preset 'P9' refers to '" + Ladders.MusicName + "' at 5" },
        { "a reference to a class without a ladder", Document(presets: "[" + Preset("P8", Reference(Ladders.ShadowsName, 0)) + "]"), "Preset 'P8' refers to '" + Ladders.ShadowsName + "' at 0" },
        { "oversize text", Document(tag: new string('x', QualityManagerInfo.MaxDocumentBytes)), "at most 1048576 are read" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_with_a_clear_error_and_gives_an_empty_manager(string why, string document, string message)
    {
        // The counter is static, so it is reset before each row. It must still be 0 at the end,
        // which shows that a class named in a document but not registered was not instantiated.
        Intruder.Made = 0;
        var error = Assert.Throws<InvalidDataException>(() => QualityManager.Deserialize<QualityManager>(document));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), why + ": " + error.Message);

        // The same document now goes through Initialize, which finds it as a resource under the
        // fixed prefix plus "Bad". Here the error is logged instead of thrown, and the manager
        // comes back without presets, current preset or hash.
        TextResourcesScope.With("TQ.QualityManager.ConfigBad", document, () =>
        {
            var manager = QualityManager.Initialize<QualityManager>("Bad", _controller);
            Assert.Empty(manager.Presets);
            Assert.Null(manager.Current);
            Assert.Null(manager.Hash);
        });
        Assert.Contains(_log.TypedLines, l => l.Contains(message, StringComparison.Ordinal));
        // A failed load must not save a preset over the player's stored choice.
        Assert.Empty(_controller.Saves);
        Assert.Equal(0, Intruder.Made);
    }

    [Fact]
    public void An_oversize_preference_record_is_refused()
    {
        // The padding alone is as long as the limit, so the whole record exceeds it whatever the
        // other members add.
        var record = "{\"Index\": 0, \"QualitySettingInfos\": [], \"Pad\": \"" + new string('x', OverridenPresetInfo.MaxTextBytes) + "\"}";
        var error = Assert.Throws<InvalidDataException>(() => OverridenPresetInfo.Read(record));
        Assert.Contains("at most 65536 are read", error.Message, StringComparison.Ordinal);

        var manager = Ladders.Build();
        manager.Initialize("h", _controller);
        // The manager reports the same refusal as false instead of throwing, and still accepts a
        // valid record afterwards.
        Assert.False(manager.SetCurrentPreset(record));
        Assert.True(manager.SetCurrentPreset("{\"Index\": 2, \"QualitySettingInfos\": []}"));
        Assert.Equal("P2", manager.Current?.Name);
    }

    [Fact]
    public void Bytes_and_text_of_a_document_read_alike_and_hash_their_bytes()
    {
        var document = QualityManagerInfo.Serialize(Ladders.Build());
        var bytes = Encoding.UTF8.GetBytes(document);
        var fromText = QualityManager.InitializeFrom<QualityManager>(document, _controller);
        var fromBytes = QualityManager.InitializeFrom<QualityManager>(bytes, _controller);
        // The text's hash is taken over its UTF-8 bytes, so both forms of one document must give
        // the same value.
        Assert.Equal(fromText.Hash, fromBytes.Hash);
        Assert.Equal(Describe(fromText), Describe(fromBytes));
        Assert.Equal("P0", fromBytes.Current?.Name);
    }

    [Fact]
    public void An_existing_manager_is_filled_initialised_and_keeps_its_controller()
    {
        var existing = new QualityManager { StateController = _controller };
        var document = QualityManagerInfo.Serialize(Ladders.Build());
        // No controller is passed, so the one already set on the existing manager must stay in
        // use. The single save of P0 shows that the manager was initialised as well as filled.
        var result = QualityManager.InitializeFrom<QualityManager>(document, null, existing);
        Assert.Same(existing, result);
        Assert.Same(_controller, result.StateController);
        Assert.Equal(3, result.Presets.Count);
        Assert.Equal(["P0"], _controller.Saves);
    }

    /// <summary>
    /// Writes ladders, presets and groups one per line in their stored order, so a difference in
    /// order counts as a difference in content. References are resolved to preset names, and one
    /// that does not resolve leaves an empty name.
    /// </summary>
    internal static string Describe(QualityManager manager)
    {
        var text = new StringBuilder();
        foreach (var (type, ladder) in manager.SettingsMap)
        {
            text.Append(type.Name).Append(": ").AppendJoin(", ", ladder.Select(static s => s.Name)).Append('\n');
        }

        foreach (var preset in manager.Presets)
        {
            text.Append(preset.Name).Append(" = ").Append(Ladders.Names(preset)).Append(" / ")
                .Append((preset.CustomData as LadderPresetData)?.Level).Append('\n');
        }

        var groups = manager.DeviceGroupsSettings;
        // The default parameters have no name or relevance of their own, so they go first as a
        // group called "default" with blank relevance.
        foreach (var (name, relevance, groupParams) in groups.Settings.Select(static g => (g.GroupName, g.DeviceGroupRelevanceParams, g.DeviceGroupParams))
                     .Prepend(("default", new(), groups.DefaultDeviceGroupParams)))
        {
            text.Append(name).Append(": ").AppendJoin(",", relevance.GpuNames).Append(" / ").AppendJoin(",", relevance.DeviceModelNames)
                .Append(" / ").Append(relevance.MinMemory).Append(" / ").Append(relevance.MinFrequency)
                .Append(" -> ").Append(groupParams.DefaultPreset.GetPreset()?.Name).Append(" of ")
                .AppendJoin(",", groupParams.SupportedPresets.Select(static p => p.GetPreset()?.Name)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Joins the parts as raw text without escaping or checks, so a caller can plant invalid
    /// content. By default there is one resolution setting and two music settings, and P0 uses A0
    /// and C1. Without groups the member is left out altogether, not written as null.
    /// </summary>
    private static string Document(string? settingsMap = null, string? presets = null, string? groups = null, string tag = "T")
    {
        settingsMap ??= "{\"" + Ladders.ResolutionName + "\": [" + Setting(Ladders.ResolutionName, "A0") + "], \""
            + Ladders.MusicName + "\": [" + Setting(Ladders.MusicName, "C0") + ", " + Setting(Ladders.MusicName, "C1") + "]}";
        presets ??= "[" + Preset("P0", Reference(Ladders.ResolutionName, 0), Reference(Ladders.MusicName, 1)) + "]";
        return "{\"PresetInfos\": " + presets + (groups is null ? "" : ", \"DeviceGroupsSettingsInfo\": " + groups)
            + ", \"TAG\": \"" + tag + "\", \"SettingsMap\": " + settingsMap + "}";
    }

    private static string Setting(string type, string name) => "{\"$type\": \"" + type + "\", \"Name\": \"" + name + "\"}";

    private static string Reference(string type, int index) => "{\"Type\": \"" + type + "\", \"Index\": " + index + "}";

    private static string Preset(string name, params string[] references) =>
        "{\"Name\": \"" + name + "\", \"Index\": 0, \"QualitySettingInfos\": [" + string.Join(", ", references) + "]}";
}

/// <summary>Adds a text resource for the length of a call.</summary>
internal static class TextResourcesScope
{
    /// <summary>
    /// Text resources are shared by the whole process, so the entry is removed even when an
    /// assertion in the body throws. Otherwise a later test could load it. The name is passed
    /// without its .json ending.
    /// </summary>
    public static void With(string name, string text, Action body)
    {
        Playhost.TextResources.Add(name + ".json", text);
        try
        {
            body();
        }
        finally
        {
            Playhost.TextResources.Remove(name + ".json");
        }
    }
}
