using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog.Extraction;

namespace Meta.Tests.Catalog;

/// <summary>The fields the catalog read checks are ones the sample holds, in the part the list says: a renamed field is never checked in vain.</summary>
public sealed class CatalogReferenceListTests
{
    public static TheoryData<int> Listed => [.. Enumerable.Range(0, CatalogReferenceValidation.References.Length)];

    [Theory]
    [MemberData(nameof(Listed))]
    public void Each_checked_field_is_held_by_the_sample_in_its_part(int index)
    {
        var reference = CatalogReferenceValidation.References[index];

        var named = CatalogReferenceValidation.Named(SampleBackendCatalog.Load(), reference).ToList();

        Assert.True(named.Count > 0, reference + ": the sample holds no such field");
        Assert.All(named, n => Assert.True(n.Entry.Part == reference.Part, reference + ": held in the part " + n.Entry.Part + " by " + n.Entry));
    }

    [Fact]
    public void No_field_is_listed_twice() =>
        Assert.Equal(CatalogReferenceValidation.References.Length, CatalogReferenceValidation.References.Select(static r => r.ToString()).Distinct().Count());
}
