using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.Catalog;

/// <summary>Tags of the bag battle's own catalog items.</summary>
public static class SatchelTags
{
    public static readonly Tag GlobalValueTag = "satchel_global_value";
}
