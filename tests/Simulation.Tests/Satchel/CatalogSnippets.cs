/*
 * Builds a catalog from JSON text whose six integer globals give the bag's size and its unlocked
 * rectangle, so rule tests get their catalog through CatalogJsonReader.
 */
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

/// <summary>Small catalogs for the rules, read from JSON the way the sample is.</summary>
internal static class CatalogSnippets
{
    /// <summary>
    /// A non-empty extra lands right after the brace closing GlobalValues, so it has to start with
    /// a comma.
    /// </summary>
    public static DefinitionCatalog Bag(int width, int height, int unlockedX, int unlockedY, int unlockedWidth, int unlockedHeight, string extra = "") =>
        CatalogJsonReader.Read($$"""
            {
              "GlobalValues": {
                "bag/size-x": {"Integer": {{width}}}, "bag/size-y": {"Integer": {{height}}},
                "bag/unlocked-pos-x": {"Integer": {{unlockedX}}}, "bag/unlocked-pos-y": {"Integer": {{unlockedY}}},
                "bag/unlocked-size-x": {"Integer": {{unlockedWidth}}}, "bag/unlocked-size-y": {"Integer": {{unlockedHeight}}}
              }{{extra}}
            }
            """);
}
