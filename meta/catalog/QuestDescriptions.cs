using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Quests;
using Validate = Veltrix.Domain.Validate;

namespace Vantor.Meta.Model.Quests;

/// <summary>A catalog quest with what the screens show of it: its kind, the content it names, its visual style.</summary>
public class QuestDescription : BaseQuestDescription<QuestCounterScriptContext, QuestLifecycleScriptContext>
{
    public static readonly BundlePath QuestTypeAttr = "QuestType";
    public static readonly BundlePath ContentTypeAttr = "ContentType";
    public static readonly BundlePath ContentIdAttr = "ContentId";
    public static readonly BundlePath RequireBattlePassAttr = "RequireBattlePass";
    public static readonly BundlePath VisualTypeAttr = "VisualType";

    public QuestDescription(
        IQuestDescription<QuestCounterScriptContext, QuestLifecycleScriptContext> other,
        string questType,
        string contentType,
        string contentId,
        bool requireBattlePass,
        QuestVisualType visualType)
        : base(other)
    {
        QuestType = Ensure.NotNull(questType, nameof(questType));
        ContentType = Ensure.NotNull(contentType, nameof(contentType));
        ContentId = Ensure.NotNull(contentId, nameof(contentId));
        RequireBattlePass = requireBattlePass;
        VisualType = visualType;
    }

    public enum QuestVisualType
    {
        None = 0,
        Common = 1,
        Season = 2,
        Premium = 3,
        Ads = 4,
        Halloween = 5,
    }

    public string QuestType { get; }

    public string ContentType { get; }

    public string ContentId { get; }

    public bool RequireBattlePass { get; }

    public QuestVisualType VisualType { get; }

    /// <summary>
    /// The game's reading of an engine-parsed quest. Without "QuestType" nothing else is read; otherwise every bad
    /// attribute is reported, a "VisualType" that names no member included, and the quest fails.
    /// </summary>
    public static Validated<QuestDescription> Parse(BaseQuestDescription<QuestCounterScriptContext, QuestLifecycleScriptContext> description)
    {
        ArgumentNullException.ThrowIfNull(description);
        var location = new CustomErrorLocation("Quest id = " + description.Id.Value);
        var attributes = description.CustomAttributes;
        var questType = Validate.ShouldHasStringAttr(attributes, QuestTypeAttr, location);
        if (questType.IsFail)
            return Validated<QuestDescription>.Fail(questType.Errors);

        var errors = new List<ValidationError>();
        var contentType = Text(Validate.ShouldHasOptStringAttr(attributes, ContentTypeAttr, location), errors);
        var contentId = Text(Validate.ShouldHasOptStringAttr(attributes, ContentIdAttr, location), errors);
        var battlePass = Validate.ShouldHasBoolAttr(attributes, RequireBattlePassAttr, location, defaultValue: false);
        if (battlePass.IsFail)
            errors.AddRange(battlePass.Errors);
        var visualType = ParseVisualType(attributes, location, errors);
        if (errors.Count > 0)
            return errors;
        return new QuestDescription(description, questType.Value, contentType, contentId, battlePass.Value, visualType);
    }

    private static string Text(Validated<Option<string>> read, List<ValidationError> errors)
    {
        if (read.IsSuccess)
            return read.Value.GetOrElse(string.Empty);
        errors.AddRange(read.Errors);
        return string.Empty;
    }

    // A name in any letter case; a text that names no member is the quest's error, not a failure of the whole extraction.
    private static QuestVisualType ParseVisualType(IReadonlyBundle attributes, IErrorLocation location, List<ValidationError> errors)
    {
        var read = Validate.ShouldHasOptStringAttr(attributes, VisualTypeAttr, location);
        if (read.IsFail)
        {
            errors.AddRange(read.Errors);
            return QuestVisualType.Common;
        }

        if (!read.Value.TryGetValue(out var text))
            return QuestVisualType.Common;
        if (Enum.TryParse<QuestVisualType>(text, ignoreCase: true, out var member) && Enum.IsDefined(member))
            return member;
        errors.Add(new ValidationError(
            "attr/" + VisualTypeAttr.Value,
            "Unable to parse enum value of type " + typeof(QuestVisualType).FullName + " from string '" + text + "'",
            location));
        return QuestVisualType.Common;
    }
}

/// <summary>A catalog quest group with the progression its quests feed and its season membership.</summary>
public class QuestGroupDescription : BaseQuestGroupDescription
{
    public const string SeasonTagPrefix = "season_quest_group";

    public static readonly BundlePath ProgressionIdAttr = "progressionId";

    public QuestGroupDescription(IQuestGroupDescription other, string progressionId)
        : base(other) =>
        ProgressionId = Ensure.NotNull(progressionId, nameof(progressionId));

    /// <summary>The quest progression the group's quests feed; empty when none.</summary>
    public string ProgressionId { get; }

    /// <summary>A battle-season group: one of its tags begins with "season_quest_group".</summary>
    public bool IsSeason
    {
        get
        {
            foreach (var tag in Tags)
            {
                if (tag.Value.StartsWith(SeasonTagPrefix, StringComparison.Ordinal))
                    return true;
            }

            return false;
        }
    }

    /// <summary>Never fails: a "progressionId" that is absent or not a text feeds no progression.</summary>
    public static Validated<QuestGroupDescription> Parse(BaseQuestGroupDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        var progressionId = description.CustomAttributes.GetOptional(ProgressionIdAttr).TryGetValue(out var value) && value is BundleStringValue
            ? value.AsString()
            : string.Empty;
        return new QuestGroupDescription(description, progressionId);
    }

    /// <summary>
    /// Whether the group belongs to the season: it carries "season_quest_group_" and the season id, lower-cased as
    /// every catalog tag is.
    /// </summary>
    public bool HasSeasonTag(string seasonId)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        var seasonTag = (SeasonTagPrefix + "_" + seasonId).ToLowerInvariant();
        foreach (var tag in Tags)
        {
            if (string.Equals(tag.Value, seasonTag, StringComparison.Ordinal))
                return true;
        }

        return false;
    }
}
