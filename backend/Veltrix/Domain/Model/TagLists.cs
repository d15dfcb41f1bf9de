namespace Veltrix.Domain.Model;

/// <summary>The tag test every tagged catalog definition answers.</summary>
internal static class TagLists
{
    public static bool Contains(IReadOnlyList<Tag> tags, Tag tag)
    {
        for (var i = 0; i < tags.Count; i++)
        {
            if (tags[i].Equals(tag))
                return true;
        }

        return false;
    }
}
