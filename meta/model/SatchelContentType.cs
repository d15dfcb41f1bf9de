namespace Vantor.Meta.Model.SatchelModel;

/// <summary>The kind of a collection's content.</summary>
public enum SatchelContentType
{
    None = 0,
    Character = 1,
    Equipment = 2,
}
