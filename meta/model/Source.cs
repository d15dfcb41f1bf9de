namespace Vantor.Meta.Model;

/// <summary>Where a purchase started; records carry it as its integer value.</summary>
public enum Source
{
    None = 0,
    Lobby = 1,
    Shop = 2,
}
