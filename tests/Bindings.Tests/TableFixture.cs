using ReactiveBindings.Detail;

namespace Bindings.Tests;

/// <summary>
/// A popup table: root title, close event, visible flag, integer and text "count", and a collection "items" of
/// [A (tags: [T]), B], laid out as data [A, T, B].
/// </summary>
internal static class TableFixture
{
    public static string Json
    {
        get
        {
            using var stream = typeof(TableFixture).Assembly.GetManifestResourceStream("Bindings.Tests.PopupTable")!;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    public static Table Load() => Table.FromJson(Json);
}
