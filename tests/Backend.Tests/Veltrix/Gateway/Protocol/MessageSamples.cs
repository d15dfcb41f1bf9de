/*
 * Supplies the protocol tests with descriptors and with sample messages filled by reflection.
 * AllMessages walks the gateway files and their nested types, while WithOneFieldSet and
 * SampleValue call each other to fill a message down to a scalar or an empty type.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Veltrix.Gateway.Protocol;

namespace Backend.Tests.Veltrix.Gateway.Protocol;

/// <summary>Messages built from their descriptors, so that tests cover every kind without listing them by hand.</summary>
internal static class MessageSamples
{
    /// <summary>
    /// The order matters: the schema tests compare the file names in this sequence.
    /// </summary>
    public static readonly FileDescriptor[] GatewayFiles =
    [
        BaseReflection.Descriptor,
        RequestReflection.Descriptor,
        CommandReflection.Descriptor,
        GatewayCommonReflection.Descriptor,
    ];

    /// <summary>
    /// Single throws if Request ever gains a second oneof; the same holds for Success below.
    /// </summary>
    public static OneofDescriptor RequestKinds => Request.Descriptor.Oneofs.Single();

    public static OneofDescriptor SuccessKinds => Response.Types.Success.Descriptor.Oneofs.Single();

    /// <summary>Every message type of the gateway files, nested ones included.</summary>
    public static IEnumerable<MessageDescriptor> AllMessages() =>
        GatewayFiles.SelectMany(file => file.MessageTypes).SelectMany(WithNested);

    /// <summary>A new message of the type with its lowest-numbered field set, recursively; empty when it has none.</summary>
    public static IMessage WithOneFieldSet(MessageDescriptor descriptor)
    {
        // The recursion stops at a scalar or a type without fields, so lowest-numbered message
        // fields must not form a cycle.
        var message = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
        var field = descriptor.Fields.InFieldNumberOrder().FirstOrDefault();
        if (field is null)
        {
            return message;
        }

        if (field.IsRepeated)
        {
            ((IList)field.Accessor.GetValue(message)).Add(SampleValue(field));
        }
        else
        {
            field.Accessor.SetValue(message, SampleValue(field));
        }

        return message;
    }

    /// <summary>
    /// Values are non-default so that they reach the wire. Each is boxed as the exact property
    /// type, since the accessor unboxes it: an Int64 field needs 3L, not 3. Int32Value is exposed
    /// as a nullable int, so it takes a number rather than a message.
    /// </summary>
    private static object SampleValue(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.String => "x",
        FieldType.Bytes => ByteString.CopyFrom(0xFF),
        FieldType.Int32 => 3,
        FieldType.Int64 => 3L,
        FieldType.UInt64 => 3UL,
        FieldType.Bool => true,
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, 1),
        FieldType.Message when field.MessageType.FullName == "google.protobuf.Int32Value" => (int?)3,
        FieldType.Message => WithOneFieldSet(field.MessageType),
        _ => throw new NotSupportedException(field.FullName),
    };

    /// <summary>
    /// Yields the parent before its descendants, depth first.
    /// </summary>
    private static IEnumerable<MessageDescriptor> WithNested(MessageDescriptor descriptor) =>
        descriptor.NestedTypes.SelectMany(WithNested).Prepend(descriptor);
}
