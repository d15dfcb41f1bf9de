using Microsoft.CodeAnalysis;

namespace Generators.Tests;

public class FormatterGeneratorTests
{
    private const string Source = """
        using Lattix;
        using Lattix.Network;

        namespace Demo
        {
            public enum Kind { A, B }

            public struct Stamp
            {
                private ushort _value;
            }

            public struct Hit : IComponentData
            {
                public byte Flags;
                public Stamp When;
                public int Amount;
                public int Bonus;
                public NetworkEntity Target;
            }

            public struct Letter : IBufferItemData, IUtf8BufferItem
            {
                public byte Value;
            }
        }
        """;

    private const string Table = """
        0,base,0,HitArchetype,Demo.Hit,-,generated,no
        1,base,0,HitArchetype,Demo.Letter,counts,generated,no
        2,base,0,HitArchetype,Demo.Letter,items,generated,no

        """;

    public static TheoryData<string, string, string, bool> Edits => new()
    {
        { "moving a field", "public byte Flags;\n        public Stamp When;\n        public int Amount;", "public int Amount;\n        public Stamp When;\n        public byte Flags;", false },
        { "an int field becoming an int enumeration", "public int Bonus;", "public Kind Bonus;", false },
        { "the nested formatter's namespace", "public struct Stamp\n    {\n        private ushort _value;\n    }", "}\nnamespace Demo.Time\n{\n    public struct Stamp\n    {\n        private ushort _value;\n    }\n}\nnamespace Demo\n{\n    using Demo.Time;", false },
        { "the nested type's field", "private ushort _value;", "private short _value;", false },
        { "renaming a field", "public int Amount;", "public int Total;", true },
        { "swapping the names of two fields of one type", "public int Amount;\n        public int Bonus;", "public int Bonus;\n        public int Amount;", true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Hash_follows_the_layout_not_the_names(string edit, string find, string replace, bool same)
    {
        var source = Source.Replace("\r\n", "\n", StringComparison.Ordinal);
        Assert.Contains(find, source, StringComparison.Ordinal);
        var before = GeneratorHarness.Hash(source, Table, "Demo.Generated.HitFormatter");
        var after = GeneratorHarness.Hash(source.Replace(find, replace, StringComparison.Ordinal), Table, "Demo.Generated.HitFormatter");
        Assert.True(same == (before == after), $"{edit}: {before} then {after}");
    }

    [Fact]
    public void Text_items_and_the_nested_type_get_formatters_of_their_own()
    {
        var result = GeneratorHarness.Run(Source, Table);
        Assert.Empty(result.Diagnostics);
        Assert.Equal(
            ["Demo.Generated.HitFormatter.g.cs", "Demo.Generated.LetterFormatter.g.cs", "Demo.Generated.StampFormatter.g.cs"],
            result.Sources.Select(s => s.HintName).Order());
        Assert.Empty(result.CompileErrors());
        Assert.Equal(0, GeneratorHarness.Hash(Source, Table, "Demo.Generated.LetterFormatter"));
    }

    [Fact]
    public void Generated_source_is_pinned()
    {
        const string source = "namespace Demo { public struct Flag : Lattix.IComponentData { public bool On; } }";
        var result = GeneratorHarness.Run(source, "0,base,0,FlagArchetype,Demo.Flag,-,generated,no\n");
        Assert.Empty(result.Diagnostics);
        Assert.Equal(PinnedFlagFormatter.Replace("\r\n", "\n", StringComparison.Ordinal), result.Source("Demo.Generated.FlagFormatter.g.cs"));
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "a short row", "0,base,0,HitArchetype,Demo.Hit,-,generated\n", "VGEN001", "line 2" },
        { "an unknown formatter kind", "0,base,0,HitArchetype,Demo.Hit,-,fancy,no\n", "VGEN001", "'fancy'" },
        { "a channel out of order", "1,base,0,HitArchetype,Demo.Hit,-,generated,no\n", "VGEN001", "channel 0 belongs" },
        { "an items channel without counts", "0,base,0,HitArchetype,Demo.Letter,items,generated,no\n", "VGEN001", "must follow" },
        { "a counts channel without items", "0,base,0,HitArchetype,Demo.Letter,counts,generated,no\n", "VGEN001", "must be followed" },
        { "a type that is not declared", "0,base,0,HitArchetype,Demo.Miss,-,generated,no\n", "VGEN002", "'Demo.Miss' of channel 0" },
        { "a flag type that is not declared", "0,base,0,HitArchetype,Demo.Hit,-,generated,no\n1,base,0,HitArchetype,Demo.Gone,-,mask,no\n", "VGEN002", "'Demo.Gone' of channel 1" },
        { "a class", "0,base,0,HitArchetype,Demo.Box,-,generated,no\n", "VGEN003", "not a component" },
        { "a struct that is no component", "0,base,0,HitArchetype,Demo.Stamp,-,generated,no\n", "VGEN003", "not a component" },
        { "a component as buffer items", "0,base,0,HitArchetype,Demo.Hit,counts,generated,no\n1,base,0,HitArchetype,Demo.Hit,items,generated,no\n", "VGEN003", "not a buffer item" },
        { "a field of a reference type", "0,base,0,HitArchetype,Demo.Named,-,generated,no\n", "VGEN004", "'Demo.Named.Name'" },
        { "a field of a foreign value type", "0,base,0,HitArchetype,Demo.Dated,-,generated,no\n", "VGEN004", "'System.DateTime'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_rows_and_declarations_are_errors_with_no_output(string fault, string table, string id, string words)
    {
        var source = Source.Replace("namespace Demo\n{", """
            namespace Demo
            {
                public class Box : Lattix.IComponentData { }
                public struct Named : Lattix.IComponentData { public string Name; }
                public struct Dated : Lattix.IComponentData { public System.DateTime When; }
            """.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
        var result = GeneratorHarness.Run(source, table);
        var error = Assert.Single(result.Diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        Assert.True(error.Id == id, fault + ": " + error);
        Assert.Contains(words, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Empty(result.Sources);
        if (id is "VGEN001" or "VGEN002")
        {
            Assert.EndsWith("battle-modules.csv", error.Location.GetLineSpan().Path, StringComparison.Ordinal);
        }
    }

    private const string PinnedFlagFormatter = """
        // <auto-generated/>
        #nullable enable
        #pragma warning disable CS0649, CS0169

        namespace Demo.Generated
        {
            /// <summary>Memory images of <see cref="global::Demo.Flag"/>, one bulk copy per run.</summary>
            public readonly struct FlagFormatter : global::Lattix.Network.IFormatter<global::Demo.Flag>
            {
                public static readonly int ProtocolHash;

                public static readonly FlagFormatter Instance;

                /// <summary>Byte offsets of the value type's own fields, in layout order.</summary>
                internal static readonly int[] FieldOffsets;

                static FlagFormatter()
                {
                    FieldOffsets = ValueOffsets();
                    ProtocolHash = Layout.CombineHash(0);
                    Instance = default;
                }

                public void Write(global::NativeMemory.Collections.Slice<global::Demo.Flag> values, global::Corvane.BitStream.BitWriter writer, global::NativeMemory.Collections.Arena arena) =>
                    global::Lattix.Network.FormattingExtensions.Write<global::Demo.Flag>(writer, values);

                public void Read(global::NativeMemory.Collections.Slice<global::Demo.Flag> values, global::Corvane.BitStream.BitReader reader, global::NativeMemory.Collections.Arena arena) =>
                    global::Lattix.Network.FormattingExtensions.Read<global::Demo.Flag>(reader, values);

                public int GetProtocolHash() => ProtocolHash;

                private static int[] ValueOffsets()
                {
                    var value = default(global::Demo.Flag);
                    ref var start = ref global::System.Runtime.CompilerServices.Unsafe.As<global::Demo.Flag, byte>(ref value);
                    return new int[]
                    {
                        (int)global::System.Runtime.CompilerServices.Unsafe.ByteOffset(ref start, ref global::System.Runtime.CompilerServices.Unsafe.As<bool, byte>(ref Field0(ref value))),
                    };
                }

                /// <summary>Byte offsets of the layout's fields, to check them against the value type's.</summary>
                internal static int[] LayoutOffsets()
                {
                    var layout = default(Layout);
                    ref var start = ref global::System.Runtime.CompilerServices.Unsafe.As<Layout, byte>(ref layout);
                    return new int[]
                    {
                        (int)global::System.Runtime.CompilerServices.Unsafe.ByteOffset(ref start, ref global::System.Runtime.CompilerServices.Unsafe.As<bool, byte>(ref layout.On)),
                    };
                }

                [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "On")]
                private static extern ref bool Field0(ref global::Demo.Flag value);

                /// <summary>Mirrors the value type for hashing: enumerations as their integers, nested values as their layouts.</summary>
                public struct Layout
                {
                    public bool On;

                    public static int CombineHash(int hash)
                    {
                        var offsets = FieldOffsets;
                        hash = global::Lattix.Network.SnapshotFormatter.CombineHash(hash, offsets[0]);
                        hash = global::Lattix.Network.SnapshotFormatter.CombineHash(hash, "bool");
                        hash = global::Lattix.Network.SnapshotFormatter.CombineHash(hash, 0);
                        return hash;
                    }
                }
            }
        }

        """;
}
