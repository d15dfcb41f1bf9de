/*
 * Compares the generated formatters with a table kept by hand and checks the bits they put on the
 * wire. Each row gives a value type's size, pinned hash and fields; one test folds the fields into
 * the hash again, another uses reflection to compare the row with the real value type, formatter
 * and nested Layout, and a third makes sure that no generated formatter lacks a row. The remaining
 * tests pin some sizes, send runs of values through a bit writer and reader, and try buffers that
 * are too short. A change to a field's type, order or offset therefore needs a matching change to
 * its row, and to the pinned hash of any type that nests it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;
using Vantor.Foundation.Generated;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Generated;

namespace Simulation.Tests.Foundation.Network;

/// <summary>
/// The generated formatters are a wire contract with the server: their hashes are recomputed here from a table kept by
/// hand, with a fold of its own, and pinned as literals.
/// </summary>
public unsafe class GeneratedFormatterTests
{
    // A fold entry: null skips the formatter step (enumerations), "" folds 0, anything else names the nested formatter.
    private const string? None = null;
    /// <summary>
    /// The two are not interchangeable, because folding 0 still multiplies the hash by 37. A single
    /// "byte" at offset 0 gives 12605094 with None, as for BagCellState, and 12605094 * 37 =
    /// 466388478 with Zero, as for Lives.
    /// </summary>
    private const string Zero = "";

    /// <summary>
    /// Type names from the table are looked up in this assembly only, so a value type or formatter
    /// that lives elsewhere comes back as null.
    /// </summary>
    private static readonly Assembly Simulation = typeof(Tick).Assembly;

    /// <summary>Value type, size, pinned protocol hash, then per layout field (offset, folded type name, fold).</summary>
    private static readonly Expected[] Table =
    [
        Row("Vantor.Foundation.Satchel.BagCellPosition", 2, -2064815071, (0, "byte", Zero), (1, "byte", Zero)),
        Row("Vantor.Foundation.Satchel.BagCellState", 1, 12605094, (0, "byte", None)),
        Row("Vantor.Foundation.Satchel.BattleBagCellPosition", 2, 1066050581, (0, "Vantor.Foundation.Satchel.Generated.BagCellPositionFormatter.Layout", "Vantor.Foundation.Satchel.Generated.BagCellPositionFormatter")),
        Row("Vantor.Foundation.Satchel.BattleBagCellState", 1, 832718095, (0, "Vantor.Foundation.Satchel.Generated.BagCellStateFormatter.Layout", "Vantor.Foundation.Satchel.Generated.BagCellStateFormatter")),
        Row("Vantor.Foundation.Satchel.BattleEquipment", 1, 1576968551, (0, "Vantor.Foundation.Satchel.Generated.EquipmentBlueprintFormatter.Layout", "Vantor.Foundation.Satchel.Generated.EquipmentBlueprintFormatter")),
        Row("Vantor.Foundation.Satchel.BattleEquipmentRotate", 4, -1158027964, (0, "Vantor.Foundation.Satchel.Generated.EquipmentRotateFormatter.Layout", "Vantor.Foundation.Satchel.Generated.EquipmentRotateFormatter")),
        Row("Vantor.Foundation.Satchel.PlayerCrystals", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.Satchel.PlayerGold", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.PlayerMetaId", 1, 0),
        Row("Vantor.Foundation.Satchel.ShopLockState", 1, 465385334, (0, "bool", Zero)),
        Row("Vantor.Foundation.Satchel.Equipment", 1, 1576968551, (0, "Vantor.Foundation.Satchel.Generated.EquipmentBlueprintFormatter.Layout", "Vantor.Foundation.Satchel.Generated.EquipmentBlueprintFormatter")),
        Row("Vantor.Foundation.Satchel.EquipmentRotate", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.Satchel.LastUpdatedTick", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.PlayerSpawnCounter", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.Satchel.AmountOfRounds", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.Satchel.SatchelFinalResult", 1, 465385334, (0, "bool", Zero)),
        Row("Vantor.Foundation.Satchel.BagPosition", 8, -563636812, (0, "int", Zero), (4, "int", Zero)),
        Row("Vantor.Foundation.Satchel.BattleEquipmentRandom", 4, -1750168336, (0, "Vantor.Foundation.Generated.PortableRandomFormatter.Layout", "Vantor.Foundation.Generated.PortableRandomFormatter")),
        Row("Vantor.Foundation.Satchel.BattleEquipmentState", 1, 12605094, (0, "byte", None)),
        Row("Vantor.Foundation.BattleFinished", 4, -1038162650, (0, "byte", None), (2, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.BattleStartCountdown", 4, -229867046, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter"), (2, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.BattleStarted", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.Satchel.Armor", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.BaseHealthMax", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.Satchel.Character", 1, 1490662120, (0, "Vantor.Foundation.Satchel.Generated.CharacterBlueprintFormatter.Layout", "Vantor.Foundation.Satchel.Generated.CharacterBlueprintFormatter")),
        Row("Vantor.Foundation.Satchel.Stamina", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.Satchel.Charges", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.Satchel.Lives", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.Satchel.MaxLives", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.PlayerConnectionState", 3, 573560585, (0, "bool", Zero), (1, "bool", Zero), (2, "bool", Zero)),
        Row("Vantor.Foundation.PlayerName", 1, 0),
        Row("Vantor.Foundation.PlayerRating", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.CollectedGoalPoints", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.Satchel.Cooldown", 8, 1688015887, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter"), (4, "float", Zero)),
        Row("Vantor.Foundation.Satchel.CurrentRound", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.DamageNumber", 20, 1151677390, (0, "byte", None), (2, "Lattix.Network.NetworkEntity", Zero), (4, "float", Zero), (8, "int", None), (12, "int", None), (16, "int", Zero)),
        Row("Vantor.Foundation.DestroyByTimeRequest", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.AimingDirection", 1, 2010097808, (0, "Vantor.Foundation.Generated.QuantizedAngleFormatter.Layout", "Vantor.Foundation.Generated.QuantizedAngleFormatter")),
        Row("Vantor.Foundation.Direction", 1, 2010097808, (0, "Vantor.Foundation.Generated.QuantizedAngleFormatter.Layout", "Vantor.Foundation.Generated.QuantizedAngleFormatter")),
        Row("Vantor.Foundation.Satchel.Emoji.EmojiUsage", 1, -250961683, (0, "Vantor.Foundation.Satchel.Generated.EmojiBlueprintFormatter.Layout", "Vantor.Foundation.Satchel.Generated.EmojiBlueprintFormatter")),
        Row("Vantor.Foundation.Health", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.InflictedTotalDamage", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.InflictedTotalHeal", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.LastShotDirection", 1, 2010097808, (0, "Vantor.Foundation.Generated.QuantizedAngleFormatter.Layout", "Vantor.Foundation.Generated.QuantizedAngleFormatter")),
        Row("Vantor.Foundation.LastShotTime", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.Satchel.OverallEquipmentCharges", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.Components.PlayAgainPlayerState", 1, 465385334, (0, "bool", Zero)),
        Row("Vantor.Foundation.Components.PlayAgainSquad", 4, -1339886567, (0, "Vantor.Foundation.Generated.TeamFormatter.Layout", "Vantor.Foundation.Generated.TeamFormatter"), (2, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.Components.PlayAgainTicket", 1, 0),
        Row("Vantor.Foundation.PlayerKillCounter", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.PlayerObjectiveCounter", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.PlayerTeam", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.Satchel.ReadyForFight", 4, -1210034346, (0, "bool", Zero), (2, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.Satchel.RoundBattleTimer", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.Satchel.RoundBetweenRounds", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.Satchel.RoundPackingTimer", 4, -1658504567, (0, "float", Zero)),
        Row("Vantor.Foundation.Satchel.RoundResult", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.Satchel.ShopSlot", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.StatusEffects.StatusEffect", 1, 48642511, (0, "Vantor.Foundation.Generated.StatusEffectBlueprintFormatter.Layout", "Vantor.Foundation.Generated.StatusEffectBlueprintFormatter")),
        Row("Vantor.Foundation.StatusEffects.StatusEffectSpawnTick", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.StatusEffects.StatusEffectStartTick", 2, -1341650150, (0, "Vantor.Foundation.Generated.TickFormatter.Layout", "Vantor.Foundation.Generated.TickFormatter")),
        Row("Vantor.Foundation.StatusEffects.StatusEffectTarget", 2, 1749345383, (0, "Lattix.Network.NetworkEntity", Zero)),
        Row("Vantor.Foundation.StatusEffects.StatusEffectStack", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.TeamVictory", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.PortableRandom", 4, 236948, (0, "int", Zero)),
        Row("Vantor.Foundation.QuantizedAngle", 1, 1183369240, (0, "sbyte", Zero)),
        Row("Vantor.Foundation.Satchel.CharacterBlueprint", 1, 0),
        Row("Vantor.Foundation.Satchel.EmojiBlueprint", 1, 0),
        Row("Vantor.Foundation.Satchel.EquipmentBlueprint", 1, 0),
        Row("Vantor.Foundation.StatusEffectBlueprint", 1, 0),
        Row("Vantor.Foundation.Team", 1, 466388478, (0, "byte", Zero)),
        Row("Vantor.Foundation.Tick", 2, 1510267321, (0, "ushort", Zero)),
    ];

    /// <summary>The pinned hash of a value type's formatter, for the module folds.</summary>
    internal static int PinnedHash(string valueType) => Table.Single(r => r.ValueType == valueType).Hash;

    /// <summary>
    /// Hands out names rather than rows, since the private Expected record cannot appear in the
    /// signature of a public test. The test finds its row again by name, which needs the names to
    /// be unique.
    /// </summary>
    public static TheoryData<string> ValueTypes()
    {
        var data = new TheoryData<string>();
        foreach (var row in Table)
        {
            data.Add(row.ValueType);
        }

        return data;
    }

    /// <summary>
    /// Uses the table alone and never touches the generated code, so a failure here means that a
    /// row's fields and its pinned hash disagree. A failure in the reflection test instead means
    /// that the table and the generated code disagree.
    /// </summary>
    [Fact]
    public void Hand_fold_of_the_table_gives_the_pinned_hashes()
    {
        Assert.Equal(72, Table.Length);
        Assert.Equal(72, Table.Select(r => r.ValueType).Distinct().Count());
        // Keyed by formatter name because that is how a field refers to its nested type. A nested
        // formatter without a row of its own makes the lookup in HandFold throw.
        var byFormatter = Table.ToDictionary(r => FormatterName(r.ValueType));
        foreach (var row in Table)
        {
            // The value type is passed as the message, since two differing hashes alone would not
            // tell which row is wrong.
            Assert.True(row.Hash == HandFold(row, byFormatter), row.ValueType);
        }

        // Empty layouts: the blueprint references and the text items.
        foreach (var name in new[] { "EquipmentBlueprint", "CharacterBlueprint", "EmojiBlueprint", "StatusEffectBlueprint", "PlayerName", "PlayerMetaId", "PlayAgainTicket" })
        {
            Assert.Equal(0, Table.Single(r => r.ValueType.EndsWith("." + name, StringComparison.Ordinal)).Hash);
        }
    }

    /// <summary>
    /// Runs once per row, so one broken type does not hide the others. The members are found by
    /// name through reflection; renaming ProtocolHash, Instance, Layout, FieldOffsets or
    /// LayoutOffsets in the generated code makes this test fail even if the wire format stays the
    /// same.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueTypes))]
    public void Generated_formatter_matches_the_table(string valueType)
    {
        var row = Table.Single(r => r.ValueType == valueType);
        var value = Simulation.GetType(valueType);
        var formatter = Simulation.GetType(FormatterName(valueType));
        Assert.NotNull(value);
        Assert.NotNull(formatter);
        Assert.True(formatter.IsValueType);
        // Formatters hold no instance state, so the shared Instance and any other copy behave
        // alike.
        Assert.Empty(formatter.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
        // The hash can be reached in two ways, as a static field and through the interface. Both
        // are compared with the row so that they cannot drift apart.
        Assert.Equal(row.Hash, (int)formatter.GetField("ProtocolHash")!.GetValue(null)!);
        var instance = (IFormatter)formatter.GetField("Instance")!.GetValue(null)!;
        Assert.Equal(row.Hash, instance.GetProtocolHash());
        Assert.True(typeof(IFormatter<>).MakeGenericType(value).IsAssignableFrom(formatter));

        // The layout mirrors the value type: same size, same offsets, which are the table's.
        var layout = formatter.GetNestedType("Layout")!;
        // Size alone would not notice two fields of equal width changing places, and offsets alone
        // would not notice padding at the end, so both are compared.
        Assert.Equal(row.Size, SizeOf(value));
        Assert.Equal(row.Size, SizeOf(layout));
        // These flags find only non-public static members; making either member public would turn
        // the lookup into null.
        var valueOffsets = (int[])formatter.GetField("FieldOffsets", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;
        var layoutOffsets = (int[])formatter.GetMethod("LayoutOffsets", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null)!;
        var expected = row.Fields.Select(f => f.Offset).ToArray();
        Assert.Equal(expected, valueOffsets);
        Assert.Equal(expected, layoutOffsets);
    }

    /// <summary>
    /// Closes the gap left by the per-row test, which cannot see a formatter that has no row.
    /// Adding a generated formatter means adding a row and raising the expected counts here and in
    /// the hand fold test.
    /// </summary>
    [Fact]
    public void The_table_names_every_generated_formatter_and_all_are_generated()
    {
        var known = Table.Select(r => FormatterName(r.ValueType)).ToHashSet();
        // GetTypes also returns the nested Layout types, which share the namespace of their
        // formatter; the test on the name's ending keeps them out.
        var generated = Simulation.GetTypes()
            .Where(t => t.Namespace?.EndsWith(".Generated", StringComparison.Ordinal) == true && t.Name.EndsWith("Formatter", StringComparison.Ordinal))
            .Select(t => t.FullName!)
            .ToList();
        Assert.Equal(72, generated.Count);
        Assert.Equal(known, generated.ToHashSet());
    }

    /// <summary>
    /// These types have no row in the table, so their sizes are pinned here. sizeof includes
    /// padding, so reordering fields can change the number as well as adding one.
    /// </summary>
    [Fact]
    public void Sizes_of_the_hand_formatted_values()
    {
        Assert.Equal(164, sizeof(InputSample));
        Assert.Equal(28, sizeof(InputAction));
        Assert.Equal(28, sizeof(SatchelInput));
    }

    /// <summary>
    /// Each case writes count values starting at startBit, checks the raw bytes, then reads them
    /// back. The cases cover the start bits 0 to 7, so a run begins at every position within a
    /// byte, and include two empty runs.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 3)]
    [InlineData(0, 5)]
    [InlineData(5, 2)]
    [InlineData(6, 4)]
    [InlineData(2, 7)]
    [InlineData(4, 6)]
    public void Runs_travel_as_memory_images_at_any_bit(int count, int startBit)
    {
        using var arena = new Arena(Allocator.Persistent);
        var values = arena.Take<BattleFinished>(count);
        for (var i = 0; i < count; i++)
        {
            // Reason takes byte 0 and Tick bytes 2 and 3, which leaves byte 1 as padding. The
            // padding has to be set after this assignment, because copying the struct may
            // overwrite it.
            values[i] = new BattleFinished { Reason = (BattleFinishReason)(i + 1), Tick = (ushort)(0x1234 + i) };
            ((byte*)(values.Buffer + i))[1] = (byte)(0xA0 + i); // padding travels too
        }

        // A run that starts inside a byte spills into one more, and the check below reads buffer[i
        // + 1] even for the last image byte, so the buffer must be longer than the values
        // themselves.
        var buffer = new byte[8 + (count * 4)];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            if (startBit > 0)
            {
                // The seven low bits of 0x7F are set, which is enough for the largest start bit
                // used, 7.
                writer.Write((byte)0x7F, startBit);
            }
            BattleFinishedFormatter.Instance.Write(values, writer, arena);
            // Exactly 32 bits per value, with no length prefix and no alignment: three values from
            // bit 1 end at 1 + 96 = 97. The reader therefore has to know the count beforehand.
            Assert.Equal(startBit + (count * 32), (buffer.Length * 8) - writer.RemainingBits);
        }

        // The image, byte by byte, shifted by the start bit and most significant bit first.
        var image = new ReadOnlySpan<byte>(values.Buffer, count * 4).ToArray();
        for (var i = 0; i < image.Length; i++)
        {
            // Joins two neighbouring bytes and shifts out the start bits, so that the wanted byte
            // ends up in bits 8 to 15; the cast drops what is left above them. With start bit 2,
            // an image byte of 1 lies as six zero bits at the end of one byte and 01 at the top of
            // the next, and comes out as 1 again.
            var bits = (buffer[i] << 8 | buffer[i + 1]) << startBit;
            Assert.Equal(image[i], (byte)(bits >> 8));
        }

        var back = arena.Take<BattleFinished>(count);
        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            var skipped = 0;
            if (startBit > 0)
            {
                // The reader has to pass over the same number of bits as the writer put in front,
                // or every value would come out shifted.
                reader.Read(&skipped, 1, startBit);
            }

            BattleFinishedFormatter.Instance.Read(back, reader, arena);
        }

        // Compares raw bytes rather than fields, so the padding set above has to survive the round
        // trip too.
        Assert.Equal(image, new ReadOnlySpan<byte>(back.Buffer, count * 4).ToArray());
    }

    /// <summary>
    /// Both directions must throw when the run does not fit. The exception type is left open, so
    /// callers should not take a particular one from this test.
    /// </summary>
    [Fact]
    public void Short_buffers_fail_with_the_stream_error()
    {
        using var arena = new Arena(Allocator.Persistent);
        var values = arena.Take<BagPosition>(2);
        // Two BagPosition values of 8 bytes need 16, so the buffer is one byte short.
        var buffer = new byte[15];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        {
            Assert.ThrowsAny<Exception>(() => BagPositionFormatter.Instance.Write(values, writer, arena));
        }

        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        {
            Assert.ThrowsAny<Exception>(() => BagPositionFormatter.Instance.Read(values, reader, arena));
        }

        // Reads the hash through the typed members, without the reflection used for the table.
        Assert.Equal(TickFormatter.ProtocolHash, TickFormatter.Instance.GetProtocolHash());
    }

    /// <summary>
    /// Folds the fields in order: offset, name length, each character of the name, then the nested
    /// hash, each step multiplying by 37 and then applying xor. For a lone "int" at offset 0 the
    /// hash runs 0, 3, 6, 176, 6404, and the final fold of 0 gives 6404 * 37 = 236948, the value
    /// pinned for PlayerGold. A row without fields stays at 0.
    /// </summary>
    private static int HandFold(Expected row, Dictionary<string, Expected> byFormatter)
    {
        uint h = 0;
        foreach (var (offset, name, fold) in row.Fields)
        {
            // The product is meant to wrap at 32 bits, so this arithmetic must stay unchecked.
            // Multiplying before the xor makes the order of the fields count.
            h = (h * 37) ^ (uint)offset;
            h = ((uint)name.Length) ^ (h * 37);
            foreach (var c in name)
            {
                h = (h * 37) ^ c;
            }

            if (fold is null)
            {
                continue;
            }

            // A nested formatter contributes its whole hash, so a change deep inside reaches every
            // type built on it: Tick's 1510267321 goes into LastUpdatedTick and BattleStarted. The
            // recursion ends because no row leads back to itself.
            h = (h * 37) ^ (uint)(fold.Length == 0 ? 0 : HandFold(byFormatter[fold], byFormatter));
        }

        // Keeps the same 32 bits and only reads them as signed, which is why many pinned hashes
        // are negative.
        return (int)h;
    }

    /// <summary>
    /// Puts a Generated namespace before the last part of the name: "Vantor.Foundation.Tick"
    /// becomes "Vantor.Foundation.Generated.TickFormatter". The name must contain a dot; without
    /// one the range would throw.
    /// </summary>
    private static string FormatterName(string valueType)
    {
        var dot = valueType.LastIndexOf('.');
        return valueType[..dot] + ".Generated." + valueType[(dot + 1)..] + "Formatter";
    }

    /// <summary>
    /// The type is known only at run time, so the generic method is built by reflection.
    /// Unsafe.SizeOf gives the size in managed memory, where a bool takes 1 byte, so
    /// PlayerConnectionState is 3; Marshal.SizeOf would count 4 bytes for each bool by default.
    /// </summary>
    private static int SizeOf(Type type) =>
        (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!;

    /// <summary>
    /// Leaving out the fields gives an empty array, which stands for an empty layout with hash 0,
    /// as for PlayerMetaId.
    /// </summary>
    private static Expected Row(string valueType, int size, int hash, params (int Offset, string Name, string? Fold)[] fields) =>
        new(valueType, size, hash, fields);

    /// <summary>
    /// Fields must be listed by rising offset, as in the generated offset arrays, since both the
    /// hash and the offset comparison depend on their order.
    /// </summary>
    private sealed record Expected(string ValueType, int Size, int Hash, (int Offset, string Name, string? Fold)[] Fields);
}
