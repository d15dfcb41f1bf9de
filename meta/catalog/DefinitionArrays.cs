using System.Globalization;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>By-blueprint reads of the extracted definition arrays.</summary>
internal static class DefinitionArrays
{
    // The empty blueprint (-1) and a position past the array are out of range alike.
    public static ref readonly T At<T>(T[]? items, int index)
    {
        var length = items?.Length ?? 0;
        if ((uint)index >= (uint)length)
        {
            throw new IndexOutOfRangeException(string.Format(
                CultureInfo.InvariantCulture, "Blueprint index {0} is out of range. Total values count: {1}", index, length));
        }

        return ref items![index];
    }
}
