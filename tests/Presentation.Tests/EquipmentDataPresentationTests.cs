/*
 * Runs PresentEquipmentAttackInfo against view models built from small tables and reads back what
 * it wrote. Model makes the view model on a scene object, which needs the host created with the
 * test class, and Value reads a property by key and type. One test covers number formatting under
 * two cultures, the other which keys a table may lack.
 */
using System.Globalization;
using Playhost;
using ReactiveBindings;
using Utility;
using Vantor.Battle.Utility;
using Vantor.Screens.Satchel;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests;

public class EquipmentDataPresentationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without show-stats the table still has the four attack keys, which lets a test leave out
    /// that key alone.
    /// </summary>
    private static ViewModel Model(bool withShowStats = true)
    {
        var model = new SceneObject("popup").AddComponent<ViewModel>();
        P[] properties =
        [
            new("item/damage", PropertyType.Integer), new("item/damage-min", PropertyType.Integer),
            new("item/stamina", PropertyType.String), new("item/cooldown", PropertyType.String),
        ];
        model.Table = TableJson.Build(withShowStats ? [.. properties, new("item/show-stats", PropertyType.Boolean)] : properties);
        return model;
    }

    /// <summary>
    /// A key missing from the table makes the lookup null and the read throws, so a misspelt key
    /// fails the test instead of giving a default.
    /// </summary>
    private static T Value<T>(IViewModel model, string key, PropertyType type) =>
        ((IProperty<T>)model.LookupProperty(new PropertyKey(key, type))!).Value;

    // A culture with a comma as decimal separator, as a German device shows numbers.
    private static CultureInfo Comma()
    {
        // InvariantCulture is read-only; its clone can be changed without touching the shared
        // instance.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        return culture;
    }

    /// <summary>
    /// The rows pin at most one decimal, with halves going up: 2.44 gives 2.4, 0.25 gives 0.3, and
    /// 3 stays "3" with no trailing zero.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, 3f, "2.5", "3")]
    [InlineData(false, 2.44f, 0.25f, "2.4", "0.3")]
    [InlineData(true, 2.5f, 1.05f, "2,5", "1,1")]
    public void Attack_figures_follow_the_current_culture(bool comma, float stamina, float cooldown, string staminaText, string cooldownText)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma ? Comma() : CultureInfo.InvariantCulture;
        try
        {
            var model = Model();
            model.PresentEquipmentAttackInfo(new AttackInfo(true, 10, 20, stamina, cooldown));
            Assert.True(Value<bool>(model, "item/show-stats", PropertyType.Boolean));
            Assert.Equal(20, Value<int>(model, "item/damage", PropertyType.Integer));
            Assert.Equal(10, Value<int>(model, "item/damage-min", PropertyType.Integer));
            Assert.Equal(staminaText, Value<string>(model, "item/stamina", PropertyType.String));
            Assert.Equal(cooldownText, Value<string>(model, "item/cooldown", PropertyType.String));
        }
        finally
        {
            // Restored even when an assertion throws, so the comma culture does not outlast the
            // case.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Show_stats_is_optional_and_every_other_key_is_required()
    {
        var model = Model(withShowStats: false);
        model.PresentEquipmentAttackInfo(new AttackInfo(false, 1, 2, 0, 0));
        Assert.Equal(2, Value<int>(model, "item/damage", PropertyType.Integer));

        var bare = new SceneObject("bare").AddComponent<ViewModel>();
        bare.Table = TableJson.Build(new P("item/show-stats", PropertyType.Boolean));
        // The default attack info is enough, as the call fails on the first key it cannot resolve,
        // item/damage.
        var error = Assert.Throws<InvalidOperationException>(() => bare.PresentEquipmentAttackInfo(default));
        Assert.Equal("Unable to resolve property item/damage of type Int32", error.Message);
    }
}
