using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;

namespace Simulation.Tests.Foundation;

public class BlueprintTests
{
    [Fact]
    public void Every_one_byte_member_behaves_at_its_limits()
    {
        CheckMember<AvatarBlueprint>(254);
        CheckMember<GameEventBlueprint>(254);
        CheckMember<BattleModeBlueprint>(254);
        CheckMember<SkinBlueprint>(254);
        CheckMember<SatchelBotPresetBlueprint>(254);
        CheckMember<BotBagBlueprint>(254);
        CheckMember<ModificationBlueprint>(254);
        CheckMember<StatusEffectBlueprint>(254);
        CheckMember<EquipmentBlueprint>(254);
        CheckMember<CharacterBlueprint>(254);
        CheckMember<EmojiBlueprint>(254);
        CheckMember<ShopRoundBlueprint>(254);
    }

    [Fact]
    public void The_two_byte_member_behaves_at_its_limits() => CheckMember<AgentReactionBlueprint>(65534);

    [Fact]
    public void Widths_are_one_and_two_bytes()
    {
        Assert.Equal(1, System.Runtime.CompilerServices.Unsafe.SizeOf<EquipmentBlueprint>());
        Assert.Equal(2, System.Runtime.CompilerServices.Unsafe.SizeOf<AgentReactionBlueprint>());
        Assert.Equal(1, System.Runtime.CompilerServices.Unsafe.SizeOf<BotBrainBlueprint>());
        Assert.Equal(2, System.Runtime.CompilerServices.Unsafe.SizeOf<BotPresetBlueprint>());
    }

    [Fact]
    public void Text_forms_show_the_type_and_the_zero_based_index()
    {
        Assert.Equal("[EquipmentBlueprint 3]", EquipmentBlueprint.Invalid.FromIndex(3).ToString());
        Assert.Equal("[EquipmentBlueprint -1]", EquipmentBlueprint.Invalid.ToString());
        Assert.Equal("[SatchelBotPresetBlueprint 0]", SatchelBotPresetBlueprint.Invalid.FromIndex(0).ToString());
        Assert.Equal("[AgentReactionBlueprint 1000]", AgentReactionBlueprint.Invalid.FromIndex(1000).ToString());
    }

    [Fact]
    public void Boxed_blueprints_of_another_kind_with_the_same_byte_are_not_equal()
    {
        var equipment = EquipmentBlueprint.Invalid.FromIndex(4);
        Assert.True(equipment.Equals((object)new EquipmentBlueprint(4)));
        Assert.False(equipment.Equals((object)CharacterBlueprint.Invalid.FromIndex(4)));
        Assert.False(equipment.Equals((object)(DefaultBlueprintIndex)4));
    }

    [Fact]
    public void Content_marker_is_on_the_content_kinds_only()
    {
        Type[] content = [typeof(AvatarBlueprint), typeof(SkinBlueprint), typeof(SatchelBotPresetBlueprint), typeof(BotBagBlueprint), typeof(EquipmentBlueprint), typeof(CharacterBlueprint)];
        Type[] other = [typeof(GameEventBlueprint), typeof(BattleModeBlueprint), typeof(ModificationBlueprint), typeof(StatusEffectBlueprint), typeof(EmojiBlueprint), typeof(ShopRoundBlueprint), typeof(AgentReactionBlueprint)];
        Assert.All(content, t => Assert.True(typeof(IContentBlueprint).IsAssignableFrom(t)));
        Assert.All(other, t => Assert.False(typeof(IContentBlueprint).IsAssignableFrom(t)));
        Assert.True(typeof(IBlueprint<AgentReactionBlueprint, WideBlueprintIndex>).IsAssignableFrom(typeof(AgentReactionBlueprint)));
    }

    [Fact]
    public void Bot_brain_wraps_without_a_range_check()
    {
        Assert.False(BotBrainBlueprint.FromIndex(255).IsValid);
        Assert.Equal(-1, BotBrainBlueprint.FromIndex(255).Index);
        Assert.Equal(254, BotBrainBlueprint.FromIndex(254).Index);
        Assert.True(BotBrainBlueprint.FromIndex(0).IsValid);
        Assert.True(BotBrainBlueprint.FromIndex(3).Equals(new BotBrainBlueprint(4)));
        Assert.False(default(BotBrainBlueprint).IsValid);
    }

    [Fact]
    public void Bot_preset_stores_index_plus_one_in_sixteen_bits()
    {
        Assert.Equal(1, BotPresetBlueprint.FromIndex(0).Id);
        Assert.Equal(65535, BotPresetBlueprint.FromIndex(65534).Id);
        Assert.False(BotPresetBlueprint.FromIndex(65535).IsValid);
        Assert.True(BotPresetBlueprint.FromIndex(9).Equals(new BotPresetBlueprint { Id = 10 }));
        Assert.False(default(BotPresetBlueprint).IsValid);
    }

    private static void CheckMember<T>(int maxIndex)
        where T : struct, IBlueprint<T>
    {
        var empty = default(T).FromIndex(-1);
        Assert.Equal(default, empty);
        Assert.Equal(-1, empty.ToIndex());
        Assert.Equal(0, empty.GetHashCode());
        Assert.EndsWith(" -1]", empty.ToString());
        Assert.Equal("[" + typeof(T).Name + " -1]", empty.ToString());

        var first = default(T).FromIndex(0);
        var last = default(T).FromIndex(maxIndex);
        Assert.Equal(maxIndex, last.ToIndex());
        Assert.Equal(maxIndex + 1, last.GetHashCode());
        Assert.True(empty.CompareTo(first) < 0);
        Assert.Equal(-1, first.CompareTo(last));
        Assert.Equal(1, last.CompareTo(empty));
        Assert.Equal(0, last.CompareTo(default(T).FromIndex(maxIndex)));
        Assert.True(last.Equals(default(T).FromIndex(maxIndex)));
        Assert.False(last.Equals(first));

        foreach (var index in new[] { maxIndex + 1, -2 })
        {
            var error = Assert.Throws<OverflowException>(() => default(T).FromIndex(index));
            Assert.Equal($"Index is too big. Actual {index}, expected range [0, {maxIndex}]", error.Message);
        }

        var isValid = typeof(T).GetProperty("IsValid")!;
        Assert.False((bool)isValid.GetValue(empty)!);
        Assert.True((bool)isValid.GetValue(first)!);
        Assert.Equal(default(T), (T)typeof(T).GetField("Invalid")!.GetValue(null)!);
    }
}
