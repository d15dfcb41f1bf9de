/*
 * Memberless base of the handler interfaces, giving them one common type to be handled by.
 */
namespace Playhost;

public interface IEventSystemHandler
{
}
