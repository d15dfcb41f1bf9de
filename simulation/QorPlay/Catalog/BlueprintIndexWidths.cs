// The two widths of blueprint index by the names the catalog gives them.
global using DefaultBlueprintIndex = QorPlay.Catalog.BlueprintIndex<byte>;
global using WideBlueprintIndex = QorPlay.Catalog.BlueprintIndex<ushort>;
