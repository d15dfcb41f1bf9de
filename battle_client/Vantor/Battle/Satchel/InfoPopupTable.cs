using ReactiveBindings;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Battle.Satchel;

/// <summary>The overlay properties and collections of the item popup, for overlays built in code.</summary>
public static class InfoPopupTable
{
    /// <summary>The height of one line of the popup: a trigger is as high as its lines, an ability line is one.</summary>
    public const float LineHeight = 14;

    /// <summary>The extent of a list item along its list, as the HUD's lists read it.</summary>
    public const string SizeProp = Vantor.UI.WidgetList.SizeKey;

    public static readonly P[] Properties =
    [
        new(InfoPopupSystem.IsEnabledProp, PropertyType.Boolean, true), new(InfoPopupSystem.IsVisibleProp, PropertyType.Boolean),
        new(InfoPopupSystem.HideEventProp, PropertyType.Event),
        new(InfoPopupSystem.PosXProp, PropertyType.Float), new(InfoPopupSystem.PosYProp, PropertyType.Float),
        new(InfoPopupSystem.SizeXProp, PropertyType.Integer), new(InfoPopupSystem.SizeYProp, PropertyType.Integer),
        new(InfoPopupSystem.BlueprintProp, PropertyType.Integer, -1), new(InfoPopupSystem.NameProp, PropertyType.String),
        new(InfoPopupSystem.MergeStepProp, PropertyType.Integer), new(InfoPopupSystem.RarityProp, PropertyType.String),
        new(InfoPopupSystem.DamageMaxProp, PropertyType.Integer), new(InfoPopupSystem.DamageMinProp, PropertyType.Integer),
        new(InfoPopupSystem.StaminaUsageProp, PropertyType.String), new(InfoPopupSystem.CooldownProp, PropertyType.String),
        new(OverlayKeys.ItemShowStats, PropertyType.Boolean), new(InfoPopupSystem.ActionsHasAnyProp, PropertyType.Boolean),
    ];

    public static readonly TableJson.Collection Triggers = new(InfoPopupSystem.ActionsCollectionProp,
        [
            new(InfoPopupSystem.TriggerHasAnyProp, PropertyType.Boolean), new(InfoPopupSystem.TriggerTypeProp, PropertyType.String),
            new(InfoPopupSystem.TriggerValueProp, PropertyType.String), new(InfoPopupSystem.TriggerStatProp, PropertyType.String),
            new(SizeProp, PropertyType.Float),
        ],
        new TableJson.Collection(InfoPopupSystem.ActionsEffectsCollectionProp,
        [
            new(InfoPopupSystem.AbilityTypeProp, PropertyType.String), new(InfoPopupSystem.AbilityValueProp, PropertyType.String),
            new(InfoPopupSystem.AbilityStatProp, PropertyType.String), new(InfoPopupSystem.AbilityChargesProp, PropertyType.Integer),
            new(InfoPopupSystem.AbilityChanceProp, PropertyType.String), new(SizeProp, PropertyType.Float, LineHeight),
        ]));

    /// <summary>A trigger's extent: its heading line when it has a type, and one line per ability.</summary>
    public static float TriggerSize(bool hasType, int abilities) => LineHeight * ((hasType ? 1 : 0) + abilities);

    public static readonly TableJson.Collection Hints = new(InfoPopupSystem.BuffsDetailsCollectionProp, [new(InfoPopupSystem.BuffsDetailsId, PropertyType.String)]);
}
