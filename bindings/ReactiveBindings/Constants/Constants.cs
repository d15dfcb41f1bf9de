/*
 * Closes the generic constant store over four value types, each handing its matching property type
 * to the base constructor.
 */
namespace ReactiveBindings.Constants;

public sealed class ConstantBooleans() : ConstantValues<bool>(PropertyType.Boolean);

public sealed class ConstantIntegers() : ConstantValues<int>(PropertyType.Integer);

public sealed class ConstantFloats() : ConstantValues<float>(PropertyType.Float);

public sealed class ConstantStrings() : ConstantValues<string?>(PropertyType.String);
