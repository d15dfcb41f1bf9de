using System.ComponentModel;
using System.Text.Json;
using TQ.Common.Utils;
using TQ.Common.Utils.Constructor;

namespace Common.Tests.TQ.Utils.Constructor;

public interface ISampleTarget;

public enum Mode
{
    First = 3,
    Second = 1,
}

public sealed class SampleTarget : ISampleTarget
{
    [Description("Writes somewhere")]
    public SampleTarget(string path, int limit = 10, Mode mode = Mode.Second)
    {
        Path = path;
        Limit = limit;
        Mode = mode;
    }

    public string Path { get; }

    public int Limit { get; }

    public Mode Mode { get; }

    [Description("Lines kept")]
    public int Keep { get; set; }

    public string? Tag { get; set; }

    public string ReadOnly => "r";
}

public sealed class Unregistered : ISampleTarget
{
    public int Keep { get; set; }
}

public class ConstructorInfoTests
{
    static ConstructorInfoTests() => ConstructorTypeRegistry.Register<SampleTarget>();

    [Fact]
    public void Type_DescribesFirstConstructorAndProperties()
    {
        var info = new ConstructorInfo<ISampleTarget> { Type = typeof(SampleTarget) };
        Assert.Equal("SampleTarget(String path, Int32 limit, Mode mode)", info.ConstructorName);
        Assert.Equal(["path", "limit", "mode"], info.Params.Keys);
        Assert.Equal([null, 10, Mode.Second], info.Params.Values);
        Assert.Equal(typeof(int), info.ParamTypes["limit"]);
        Assert.Equal(["Keep", "Tag"], info.PropTypes.Keys.Order());
        Assert.Equal(0, info.Properties["Keep"]);
        Assert.Equal(typeof(SampleTarget).AssemblyQualifiedName, info.TypeName);
        Assert.Equal(typeof(ISampleTarget), info.GetBaseType());
    }

    [Fact]
    public void CreateInstance_CoercesConfigurationValues()
    {
        using var json = JsonDocument.Parse("""{"path":"a.log","limit":"25","mode":"First","keep":7}""");
        var root = json.RootElement;
        var info = new ConstructorInfo<ISampleTarget>();
        info.Params["path"] = root.GetProperty("path").Clone();
        info.Params["limit"] = root.GetProperty("limit").Clone();
        info.Params["mode"] = "First";
        info.ParamTypes["path"] = typeof(string);
        info.ParamTypes["limit"] = typeof(int);
        info.ParamTypes["mode"] = typeof(Mode);
        info.Properties["Keep"] = root.GetProperty("keep").Clone();
        info.PropTypes["Keep"] = typeof(int);
        info.Properties["Stale"] = 1;
        info.TypeName = typeof(SampleTarget).FullName;

        Assert.False(info.Properties.ContainsKey("Stale"));
        var created = Assert.IsType<SampleTarget>(info.CreateInstance());
        Assert.Equal(("a.log", 25, Mode.First, 7, null), (created.Path, created.Limit, created.Mode, created.Keep, created.Tag));
    }

    [Fact]
    public void CreateInstance_ReportsMissingProperties()
    {
        var info = new ConstructorInfo { Type = typeof(SampleTarget) };
        info.Params["path"] = "p";
        info.Properties["Nope"] = 1;
        info.Properties["ReadOnly"] = "x";
        var error = Assert.Throws<InvalidOperationException>(() => info.CreateInstance());
        var nl = Environment.NewLine;
        Assert.Equal(
            $"Can't fill properties for instance of class 'SampleTarget'{nl}Can't find property 'Nope' in type 'SampleTarget'" +
            $"{nl}Can't find property 'ReadOnly' in type 'SampleTarget'", error.Message);
    }

    [Theory]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("Common.Tests.TQ.Utils.Constructor.Unregistered")]
    [InlineData("No.Such.Type")]
    public void TypeName_OnlyResolvesRegisteredTypes(string name)
    {
        var info = new ConstructorInfo<ISampleTarget>();
        Assert.Throws<InvalidOperationException>(() => info.TypeName = name);
        Assert.Null(info.GetConstructorType());
    }

    [Fact]
    public void TypeName_MustFitTheBaseType()
    {
        var info = new ConstructorInfo<IDisposable>();
        Assert.Throws<InvalidOperationException>(() => info.TypeName = typeof(SampleTarget).FullName);
    }

    [Fact]
    public void CreateInstance_RefusesUnregisteredTypesGivenByCode()
    {
        var info = new ConstructorInfo { Type = typeof(Unregistered) };
        Assert.Contains("not registered", Assert.Throws<InvalidOperationException>(() => info.CreateInstance()).Message);
    }

    [Fact]
    public void Coercion_FailsWithoutValue()
    {
        var info = new ConstructorInfo { Type = typeof(SampleTarget) };
        info.Params["limit"] = null;
        Assert.Throws<InvalidOperationException>(() => info.CreateInstance());
        info.Params["limit"] = "many";
        Assert.Throws<InvalidOperationException>(() => info.CreateInstance());
    }

    [Fact]
    public void MemberTypes_ResolveOnlyPlainTypes()
    {
        Assert.Equal(typeof(int), ConstructorTypeRegistry.ResolveMemberType("System.Int32"));
        Assert.Equal(typeof(Mode), ConstructorTypeRegistry.ResolveMemberType(typeof(Mode).AssemblyQualifiedName));
        Assert.Equal(typeof(SampleTarget), ConstructorTypeRegistry.ResolveMemberType(typeof(SampleTarget).FullName));
        Assert.Null(ConstructorTypeRegistry.ResolveMemberType(typeof(Unregistered).AssemblyQualifiedName));
        Assert.Null(ConstructorTypeRegistry.ResolveMemberType("System.IO.FileStream"));
    }

    [Fact]
    public void Descriptions_ComeFromAttributes()
    {
        var constructor = typeof(SampleTarget).GetConstructors()[0];
        var descriptions = new ConstructorDescriptions(typeof(SampleTarget), constructor);
        Assert.Equal("Writes somewhere", descriptions.Description);
        Assert.True(descriptions.TryGetDescription("Keep", out var keep));
        Assert.Equal("Lines kept", keep);
        Assert.False(descriptions.TryGetDescription("path", out var path));
        Assert.Equal("", path);
    }

    private class Base<T>;

    private sealed class Derived : Base<int>;

    private abstract class AbstractDerived : Base<string>;

    [Fact]
    public void Reflection_Helpers()
    {
        var parameters = typeof(SampleTarget).GetConstructors()[0].GetParameters();
        Assert.Null(parameters[0].GetDefaultValue());
        Assert.Equal(10, parameters[1].GetDefaultValue());
        var holder = typeof(Holder).GetConstructors()[0];
        var noDefault = holder.GetParameters();
        Assert.Equal(Mode.First, noDefault[0].GetDefaultValue());
        Assert.Equal(0, noDefault[1].GetDefaultValue());
        Assert.IsType<List<int>>(noDefault[2].GetDefaultValue());
        Assert.Equal("Holder(Mode m, Int32 n, List<Int32> list)", holder.GetName());

        var implementors = ReflectionUtils.CollectImplementorTypes(typeof(Base<>));
        Assert.Contains(typeof(Derived), implementors);
        Assert.DoesNotContain(typeof(AbstractDerived), implementors);
        Assert.Contains(typeof(SampleTarget), ReflectionUtils.CollectImplementorTypes<ISampleTarget>());
    }

    private sealed class Holder(Mode m, int n, List<int> list)
    {
        public override string ToString() => $"{m}{n}{list}";
    }
}
