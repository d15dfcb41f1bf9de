/*
 * Finds concrete types related to a base type by walking the modules of the assemblies loaded in
 * the current application domain. CollectImplementorTypes drops the base itself, abstract types
 * and interfaces, then leaves the relationship test to IsImplementor. Nothing is cached, so a
 * later call also sees assemblies loaded since.
 */
using System.Reflection;

namespace TQ.Common.Utils;

public static class ReflectionUtils
{
    public static List<Type> CollectImplementorTypes<T>() => CollectImplementorTypes(typeof(T));

    /// <summary>The concrete types below <paramref name="baseType"/> in the loaded modules, in module and declaration order.</summary>
    public static List<Type> CollectImplementorTypes(Type baseType)
    {
        var result = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        foreach (var module in assembly.GetModules())
        {
            Type[] types;
            try
            {
                types = module.GetTypes();
            }
            catch (ReflectionTypeLoadException)
            {
                // A module with a type that cannot load is left out whole, and the scan goes on.
                continue;
            }

            foreach (var type in types)
            {
                if (type != baseType && !type.IsAbstract && !type.IsInterface && IsImplementor(type, baseType))
                    result.Add(type);
            }
        }

        return result;
    }

    private static bool IsImplementor(Type type, Type baseType)
    {
        // An interface's implementor can pass only here, so it needs a public constructor.
        if (baseType.IsAssignableFrom(type) && type.GetConstructors().Length > 0)
            return true;
        if (baseType.IsGenericType)
        {
            // Open definitions are compared, so for base List<int> a class derived from
            // List<string> matches too.
            var definition = baseType.GetGenericTypeDefinition();
            for (var ancestor = type.BaseType; ancestor is not null && ancestor != typeof(object); ancestor = ancestor.BaseType)
            {
                if (ancestor.IsGenericType && ancestor.GetGenericTypeDefinition() == definition)
                    return true;
            }

            return false;
        }

        return !type.IsGenericType && type.IsSubclassOf(baseType);
    }
}
