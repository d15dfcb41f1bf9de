using System.Text;

namespace Lattix;

/// <summary>Type names for messages: namespace and name joined by dots, generic arguments spelled out in brackets.</summary>
internal static class TypeNames
{
    /// <summary>"Ns.Outer.Inner" for nested types, "Ns.Pair&lt;Ns.A, Ns.B&gt;" for generic ones.</summary>
    public static string GetFullName(Type type)
    {
        var builder = new StringBuilder();
        Append(builder, type);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, Type type)
    {
        AppendPlain(builder, type);
        if (!type.IsConstructedGenericType)
        {
            return;
        }

        builder.Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }

            Append(builder, arguments[i]);
        }

        builder.Append('>');
    }

    // The namespace and the names of the type and of the types it is nested in, without generic arity.
    private static void AppendPlain(StringBuilder builder, Type type)
    {
        if (type.DeclaringType is { } outer)
        {
            AppendPlain(builder, outer);
            builder.Append('.');
        }
        else if (type.Namespace is { } ns)
        {
            builder.Append(ns).Append('.');
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        builder.Append(tick < 0 ? name : name[..tick]);
    }
}
