using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Vantor.Generators;

/// <summary>How a layout field folds its type's formatter into the hash.</summary>
public enum FieldFold
{
    /// <summary>Enumerations skip the formatter step.</summary>
    None,

    /// <summary>Primitives and snapshot-library types: their library formatter hashes to 0.</summary>
    Zero,

    /// <summary>A field typed with another generated formatter's layout folds that formatter's hash.</summary>
    Formatter,
}

/// <summary>One field of a value type and its mirror in the formatter's layout.</summary>
public sealed record FieldSpec(
    string Name,
    string AccessName,
    string ValueFieldType,
    string LayoutType,
    string HashTypeName,
    FieldFold Fold,
    string? FoldFormatter);

/// <summary>Everything the emitter needs for one generated formatter; plain text, so it compares by value.</summary>
public sealed record FormatterSpec(
    string ValueTypeName,
    string ValueType,
    string Namespace,
    string Name,
    bool IsPublic,
    EquatableArray<FieldSpec> Fields)
{
    /// <summary>The formatter's full name with dots, as hashes and sources name it.</summary>
    public string FullName => Namespace.Length == 0 ? Name : Namespace + "." + Name;
}

/// <summary>The formatters a table asks for, and what went wrong.</summary>
public sealed record FormatterPlan(
    EquatableArray<FormatterSpec> Formatters,
    EquatableArray<PlanError> Errors);

/// <summary>A fault found while reading declarations; <see cref="Row"/> ties it to a table line when it has one.</summary>
public sealed record PlanError(DiagnosticDescriptor Descriptor, Location? Location, ModuleRow? Row, EquatableArray<string> Arguments);

/// <summary>
/// Turns table rows into formatter descriptions by reading the value types' declarations: channel types and, recursively,
/// the value types of their fields.
/// </summary>
public sealed class FormatterModelBuilder
{
    private const string ComponentInterface = "Lattix.IComponentData";
    private const string BufferItemInterface = "Lattix.IBufferItemData";
    private const string TextItemInterface = "Lattix.IUtf8BufferItem";
    private const string BlueprintIndexInterface = "QorPlay.Catalog.IBlueprintIndex`1";
    private const string LibraryFormatters = "Lattix.Network.SnapshotFormatter";

    private readonly Compilation _compilation;
    private readonly HashSet<ITypeSymbol> _libraryTypes = new(SymbolEqualityComparer.Default);
    private readonly Dictionary<ITypeSymbol, FormatterSpec?> _specs = new(SymbolEqualityComparer.Default);
    private readonly List<FormatterSpec> _order = new();
    private readonly List<PlanError> _errors = new();
    private readonly INamedTypeSymbol? _componentInterface;
    private readonly INamedTypeSymbol? _bufferItemInterface;
    private readonly INamedTypeSymbol? _textItemInterface;
    private readonly INamedTypeSymbol? _blueprintIndexInterface;

    public FormatterModelBuilder(Compilation compilation)
    {
        _compilation = compilation;
        _componentInterface = compilation.GetTypeByMetadataName(ComponentInterface);
        _bufferItemInterface = compilation.GetTypeByMetadataName(BufferItemInterface);
        _textItemInterface = compilation.GetTypeByMetadataName(TextItemInterface);
        _blueprintIndexInterface = compilation.GetTypeByMetadataName(BlueprintIndexInterface);

        // The library's ready formatters say which of its types travel as they stand.
        if (compilation.GetTypeByMetadataName(LibraryFormatters) is { } library)
        {
            foreach (var field in library.GetMembers().OfType<IFieldSymbol>())
            {
                if (field.IsStatic && field.Type is INamedTypeSymbol { IsGenericType: true, TypeArguments.Length: 1 } formatter)
                {
                    _libraryTypes.Add(formatter.TypeArguments[0]);
                }
            }
        }
    }

    public static FormatterPlan Build(Compilation compilation, ModuleTable table)
    {
        var builder = new FormatterModelBuilder(compilation);
        foreach (var row in table.GeneratedValueRows())
        {
            builder.AddRow(row);
        }

        // Channels formatted otherwise still need their type, or the module could not name it.
        foreach (var row in table.Rows)
        {
            if (row.Formatter != FormatterKind.Generated && compilation.GetTypeByMetadataName(row.ValueType) is null)
            {
                builder.Fail(GeneratorDiagnostics.MissingType, null, row, row.ValueType, row.Channel.ToString());
            }
        }

        return new FormatterPlan(
            new EquatableArray<FormatterSpec>(builder._order.ToImmutableArray()),
            new EquatableArray<PlanError>(builder._errors.ToImmutableArray()));
    }

    private void AddRow(ModuleRow row)
    {
        var type = _compilation.GetTypeByMetadataName(row.ValueType);
        if (type is null)
        {
            Fail(GeneratorDiagnostics.MissingType, null, row, row.ValueType, row.Channel.ToString());
            return;
        }

        var required = row.Carries == ChannelCarries.Component ? _componentInterface : _bufferItemInterface;
        if (type.TypeKind != TypeKind.Struct || type.IsGenericType || (required is not null && !Implements(type, required)))
        {
            var what = row.Carries == ChannelCarries.Component ? "a component" : "a buffer item";
            Fail(GeneratorDiagnostics.NotAComponent, type.Locations.FirstOrDefault(), row, row.ValueType, row.Channel.ToString(), what);
            return;
        }

        Require(type, row);
    }

    /// <summary>The spec of a value type, built once; null when the type cannot have one (already reported).</summary>
    private FormatterSpec? Require(INamedTypeSymbol type, ModuleRow? row)
    {
        if (_specs.TryGetValue(type, out var known))
        {
            return known;
        }

        _specs[type] = null;
        var fields = ImmutableArray.CreateBuilder<FieldSpec>();
        var failed = false;
        if (!IsOpaque(type))
        {
            foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
            {
                if (field.IsStatic || field.IsConst)
                {
                    continue;
                }

                var spec = DescribeField(type, field, row);
                if (spec is null)
                {
                    failed = true;
                }
                else
                {
                    fields.Add(spec);
                }
            }
        }

        if (failed)
        {
            return null;
        }

        var ns = type.ContainingNamespace.IsGlobalNamespace ? "Generated" : type.ContainingNamespace.ToDisplayString() + ".Generated";
        var result = new FormatterSpec(
            DottedName(type),
            Global(type),
            ns,
            type.Name + "Formatter",
            type.DeclaredAccessibility == Accessibility.Public && type.ContainingType is null,
            new EquatableArray<FieldSpec>(fields.ToImmutable()));
        _specs[type] = result;
        _order.Add(result);
        return result;
    }

    private FieldSpec? DescribeField(INamedTypeSymbol owner, IFieldSymbol field, ModuleRow? row)
    {
        var type = field.Type;
        var name = field.AssociatedSymbol is IPropertySymbol property ? property.Name : field.Name;
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
        {
            var keyword = Keyword(underlying)!;
            return new FieldSpec(name, field.Name, Global(type), keyword, keyword, FieldFold.None, null);
        }

        if (Keyword(type) is { } primitive)
        {
            return new FieldSpec(name, field.Name, primitive, primitive, primitive, FieldFold.Zero, null);
        }

        if (_libraryTypes.Contains(type))
        {
            return new FieldSpec(name, field.Name, Global(type), Global(type), DottedName(type), FieldFold.Zero, null);
        }

        if (type is INamedTypeSymbol { TypeKind: TypeKind.Struct, IsGenericType: false } nested
            && SymbolEqualityComparer.Default.Equals(nested.ContainingAssembly, _compilation.Assembly)
            && Require(nested, row) is { } inner)
        {
            return new FieldSpec(name, field.Name, Global(type), "global::" + inner.FullName + ".Layout", inner.FullName + ".Layout", FieldFold.Formatter, "global::" + inner.FullName);
        }

        if (!_specs.ContainsKey(type))
        {
            Fail(GeneratorDiagnostics.FieldWithoutFormatter, field.Locations.FirstOrDefault(), row, DottedName(owner) + "." + name, type.ToDisplayString());
        }

        return null;
    }

    /// <summary>Blueprint references and text items hash as empty layouts: their bytes are indexes and text, not fields.</summary>
    private bool IsOpaque(INamedTypeSymbol type) =>
        (_textItemInterface is not null && Implements(type, _textItemInterface))
        || (_blueprintIndexInterface is not null && type.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i.OriginalDefinition, _blueprintIndexInterface)));

    private static bool Implements(INamedTypeSymbol type, INamedTypeSymbol contract) =>
        type.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, contract));

    private static string? Keyword(ITypeSymbol type) => type.SpecialType switch
    {
        SpecialType.System_Boolean => "bool",
        SpecialType.System_Byte => "byte",
        SpecialType.System_SByte => "sbyte",
        SpecialType.System_Int16 => "short",
        SpecialType.System_UInt16 => "ushort",
        SpecialType.System_Int32 => "int",
        SpecialType.System_UInt32 => "uint",
        SpecialType.System_Int64 => "long",
        SpecialType.System_UInt64 => "ulong",
        SpecialType.System_Single => "float",
        SpecialType.System_Double => "double",
        SpecialType.System_Char => "char",
        _ => null,
    };

    private static readonly SymbolDisplayFormat DottedFormat = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    /// <summary>Namespace, containing types and name joined by dots (no '+' for nesting).</summary>
    public static string DottedName(ITypeSymbol type) => type.ToDisplayString(DottedFormat);

    private static string Global(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private void Fail(DiagnosticDescriptor descriptor, Location? location, ModuleRow? row, params string[] arguments) =>
        _errors.Add(new PlanError(descriptor, location, row, new EquatableArray<string>(arguments.ToImmutableArray())));
}
