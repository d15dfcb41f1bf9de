/*
 * Holds stamina as a quantized fraction, with Max as the shared full value.
 */
using Lattix;

namespace Vantor.Foundation.Satchel;

public struct StaminaFraction : IComponentData
{
    public static readonly StaminaFraction Max = new(QuantizedFractionWord.One);

    public QuantizedFractionWord Value;

    public StaminaFraction(QuantizedFractionWord value) => Value = value;
}
