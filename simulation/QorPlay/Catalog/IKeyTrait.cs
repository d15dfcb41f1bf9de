/*
 * Gives definitions a text key; IReferencedDefinition requires it.
 */
namespace QorPlay.Catalog;

public interface IKeyTrait
{
    string GetKey();
}
