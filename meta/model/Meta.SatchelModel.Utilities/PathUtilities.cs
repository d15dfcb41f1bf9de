/*
 * Builds new asset names from old ones by text work alone, without touching any file. Both
 * renaming methods split the old name at underscores, pass one piece through GetNewEquipmentId and
 * append a merge level.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vantor.Meta.SatchelModel.Utilities;

/// <summary>The renaming rules of content assets: camel-case ids become dash-separated lower case.</summary>
public static partial class PathUtilities
{
    /// <summary>The file name without folders or extension; empty for a path without any "/".</summary>
    public static string GetPrefabName(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        var withoutExtension = Path.ChangeExtension(fullPath, null) ?? string.Empty;
        var slash = withoutExtension.LastIndexOf('/');
        // For example, "a/b/LongSword.prefab" gives "LongSword".
        return slash < 0 ? string.Empty : withoutExtension[(slash + 1)..];
    }

    public static string GetNewEquipmentId(string equipmentId)
    {
        ArgumentNullException.ThrowIfNull(equipmentId);
        // Only one group matches at a time and the other inserts nothing: "LongSword" becomes
        // "long-sword" and "XMLSword" becomes "xml-sword".
        return WordStart().Replace(equipmentId, "-$1$2").ToLowerInvariant();
    }

    public static string GetNewName(string oldName, int predefinedMergeLevel)
    {
        ArgumentNullException.ThrowIfNull(oldName);
        var pieces = oldName.Split('_');
        if (pieces.Length < 3)
            throw new ArgumentException("A content name needs three pieces: " + oldName, nameof(oldName));
        // A given level of 1 or more wins, then the fourth piece, then "1". With level 0,
        // "Item_Rare_LongSword_2" becomes "equipment_long-sword_rare_2"; the first piece is
        // dropped.
        var level = predefinedMergeLevel >= 1
            ? predefinedMergeLevel.ToString(CultureInfo.InvariantCulture)
            : pieces.Length > 3 ? pieces[3] : "1";
        return string.Format(CultureInfo.InvariantCulture, "equipment_{0}_{1}_{2}", GetNewEquipmentId(pieces[2]), pieces[1].ToLowerInvariant(), level);
    }

    public static string GetNewSpriteName(string oldName, int predefinedMergeLevel)
    {
        ArgumentNullException.ThrowIfNull(oldName);
        var pieces = oldName.Split('_');
        if (pieces.Length < 2)
            throw new ArgumentException("A sprite name needs two pieces: " + oldName, nameof(oldName));
        // Without a given level, only the last character of the third piece counts:
        // "LongSword_Rare_Lvl3" becomes "long-sword_rare_3".
        var level = predefinedMergeLevel >= 1
            ? predefinedMergeLevel.ToString(CultureInfo.InvariantCulture)
            : pieces.Length > 2 && pieces[2].Length > 0 ? pieces[2][^1..] : "1";
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", GetNewEquipmentId(pieces[0]), pieces[1].ToLowerInvariant(), level);
    }

    /// <summary>
    /// The lookbehinds need a letter before the match, so a leading capital gets no dash.
    /// </summary>
    [GeneratedRegex("(?<=[a-z])([A-Z])|(?<=[A-Z])([A-Z][a-z])")]
    private static partial Regex WordStart();
}
