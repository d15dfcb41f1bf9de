namespace Game.Tests.Support;

/// <summary>The game's window tests run one after another: each drives a whole game on a software-drawn display.</summary>
[CollectionDefinition(Name)]
public sealed class GameWindowCollection
{
    public const string Name = "game window";
}
