/*
 * Reads the shared catalog fixture and, if its static initializer fails validation, reports each
 * error with its property and location instead of the bare wrapper exception.
 */
using Veltrix.Common.Validation;

namespace Meta.Tests.Model;

public sealed class FixtureTests
{
    [Fact]
    public void The_fixture_catalog_extracts_without_an_error()
    {
        try
        {
            Assert.NotNull(MetaFixture.Catalog);
        }
        catch (TypeInitializationException e) when (e.InnerException is ValidationException v)
        {
            Assert.Fail(string.Join("\n", v.Errors.Select(static x => x.PropertyName + ": " + x.ErrorMessage + " at " + x.Location)));
        }
    }
}
