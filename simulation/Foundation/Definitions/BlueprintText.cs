using System.Globalization;

namespace Vantor.Foundation;

internal static class BlueprintText
{
    /// <summary>"[TypeName index]" with the 0-based index, -1 for the empty blueprint.</summary>
    public static string Format(string typeName, int index) =>
        "[" + typeName + " " + index.ToString(CultureInfo.InvariantCulture) + "]";
}
