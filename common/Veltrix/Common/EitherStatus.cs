/*
 * Tells which side an Either holds; IsBottom is zero, so a default Either reads as bottom.
 */
namespace Veltrix.Common;

public enum EitherStatus : byte
{
    IsBottom = 0,
    IsLeft = 1,
    IsRight = 2,
}
