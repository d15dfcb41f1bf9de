using System.Linq.Expressions;
using Vantor.Popups;

namespace TestSupport;

/// <summary>
/// The popup makers of a test: the meta client's notices unless the test registers its own. A flow built with
/// <see cref="Late{TMaker}"/> asks the set at each popup it opens, so a maker the test registers after building the
/// flow is the one it gets.
/// </summary>
internal static class LatePopups
{
    private static readonly Lazy<Dictionary<string, string>> English = new(ReadShippedTable);

    /// <summary>The notices with their texts from the shipped "enUS" table, as the game's language service gives them.</summary>
    public static PopupMakers Notices()
    {
        var popups = new PopupMakers();
        MetaPopups.AddNotices(popups, static key => English.Value.TryGetValue(key, out var text) ? text : key);
        return popups;
    }

    /// <summary>The notices with their texts looked up through the root kernel, which in a bare test gives the keys.</summary>
    public static PopupMakers NoticesByKey()
    {
        var popups = new PopupMakers();
        MetaPopups.AddNotices(popups);
        return popups;
    }

    private static Dictionary<string, string> ReadShippedTable()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        var table = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
        return System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
    }

    public static TMaker Late<TMaker>(this PopupMakers popups) where TMaker : Delegate
    {
        var invoke = typeof(TMaker).GetMethod(nameof(Action.Invoke))!;
        var parameters = invoke.GetParameters().Select(static p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var current = Expression.Call(Expression.Constant(popups), nameof(PopupMakers.Get), [typeof(TMaker)]);
        return Expression.Lambda<TMaker>(Expression.Invoke(current, parameters), parameters).Compile();
    }
}
