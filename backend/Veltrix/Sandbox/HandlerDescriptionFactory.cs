/*
 * Turns a handler type into a description whose handle operation runs as a compiled delegate. Both
 * Create methods run ValidateHandler first, so a type with an unsuitable constructor is refused
 * before CreateFactory registers it with the binders. The command path then searches the class
 * hierarchy through GetHandleMethod and TryGetCommandMethod, while the interface path takes the
 * method from the interface itself. Compile turns the method found into the delegate. The class
 * holds no state; its lasting side effect is the registration in the ModelBindersContainer.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Veltrix.Common;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox;

/// <summary>
/// Builds handler descriptions, checking a handler type when it is registered: one public constructor whose parameters
/// the binders can supply, and exactly one handle operation of the right shape. The handle operation is compiled into
/// a delegate once, so a command pays no reflection.
/// </summary>
public static class HandlerDescriptionFactory
{
    /// <summary>
    /// NonPublic is included so that private constructors are seen and refused, and so that
    /// explicit interface implementations, which are private in metadata, can be found as handle
    /// methods. Leaving out BindingFlags.Static keeps static constructors and static methods out of
    /// both searches.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static CommandHandlerDescription CreateCommandHandlerDescription(Type handlerType, ModelBindersContainer modelBinders)
    {
        ArgumentNullException.ThrowIfNull(handlerType);
        ArgumentNullException.ThrowIfNull(modelBinders);
        ValidateHandler(handlerType, modelBinders);
        var factory = CreateFactory(handlerType, modelBinders);
        var (method, commandType) = GetHandleMethod(handlerType, typeof(ICommand), typeof(void));
        return new CommandHandlerDescription(handlerType, Compile(method), factory, commandType);
    }

    /// <summary>A description of a handler that implements <typeparamref name="TInterface"/>, called through it.</summary>
    public static HandlerDescription CreateInterfaceHandlerDescription<TInterface>(Type handlerType, ModelBindersContainer modelBinders)
    {
        ArgumentNullException.ThrowIfNull(handlerType);
        ArgumentNullException.ThrowIfNull(modelBinders);
        if (!typeof(TInterface).IsAssignableFrom(handlerType))
            throw Failure("Handler " + handlerType.FullName + " should implement " + typeof(TInterface).Name);
        ValidateHandler(handlerType, modelBinders);
        // Single throws InvalidOperationException unless the interface itself declares exactly one
        // public method; property accessors count, and methods of a parent interface are not
        // returned. Compiling the interface's method lets the call reach the handler's
        // implementation even when that is explicit.
        var method = typeof(TInterface).GetMethods().Single();
        return new HandlerDescription(handlerType, Compile(method), CreateFactory(handlerType, modelBinders));
    }

    /// <exception cref="VeltrixException">The constructors do not fit, or a parameter cannot be supplied.</exception>
    public static void ValidateHandler(Type handlerType, ModelBindersContainer modelBinders)
    {
        ArgumentNullException.ThrowIfNull(handlerType);
        ArgumentNullException.ThrowIfNull(modelBinders);
        var constructors = handlerType.GetConstructors(Instance);
        if (constructors.Length == 0)
            throw Failure("Handler should have only one constructor that should be public, but nothing was found (handler_type=" + handlerType.FullName);
        // The count includes non-public constructors: one public and one private constructor give
        // 2 and are refused.
        if (constructors.Length > 1)
        {
            throw Failure("Handler should have only one constructor that should be public, " +
                          string.Format(CultureInfo.InvariantCulture, "but {0} was found (", constructors.Length) +
                          "handler_type=" + handlerType.FullName);
        }

        var constructor = constructors[0];
        if (!constructor.IsPublic)
            throw Failure("Handler constructor should be public, but private constructor was found (handler_type=" + handlerType.FullName);

        foreach (var parameter in constructor.GetParameters())
        {
            var type = parameter.ParameterType;
            if (modelBinders.IsBinded(type) || modelBinders.IsRegistered(type))
                continue;
            throw Failure("Unexpected argument type " + type.Name + " in command handler " + handlerType.Name +
                          " constructor. Argument can be some of registered implicitly or " +
                          string.Join(", ", modelBinders.Binders.Select(static t => t.Name)) + ".");
        }
    }

    /// <summary>Registers the handler type with the binders' root; each call of the factory makes a new handler.</summary>
    public static Func<IUnitOfWork, object> CreateFactory(Type handlerType, ModelBindersContainer modelBinders)
    {
        ArgumentNullException.ThrowIfNull(handlerType);
        ArgumentNullException.ThrowIfNull(modelBinders);
        modelBinders.RegisterHandler(handlerType);
        // Captures the type alone; the object is resolved from the unit of work passed at call
        // time, so the registration above has to come first.
        return uow => uow.DomainModels.Resolve(handlerType);
    }

    /// <exception cref="VeltrixException">No operation, or more than one, has the handle shape.</exception>
    public static (MethodInfo Method, Type ArgumentType) GetHandleMethod(Type handlerType, Type typeOfArgument, Type typeOfResult)
    {
        ArgumentNullException.ThrowIfNull(handlerType);
        ArgumentNullException.ThrowIfNull(typeOfArgument);
        ArgumentNullException.ThrowIfNull(typeOfResult);
        var found = new List<(MethodInfo, Type)>();
        // Walks up through the base classes because GetMethods on a derived type leaves out
        // private methods of its bases. DeclaredOnly keeps an inherited method from being found
        // again at a lower level. An override and the virtual method it overrides are declared at
        // two levels, so together they count as 2 matches and are refused.
        for (var type = handlerType; type is not null; type = type.BaseType)
        {
            foreach (var method in type.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (TryGetCommandMethod(method, typeOfArgument, typeOfResult).TryGetValue(out var match))
                    found.Add(match);
            }
        }

        return found.Count switch
        {
            1 => found[0],
            0 => throw Failure(
                "Command handler should have only one Handle method with ICommandContext -> TCommand: ICommand -> Void signature (command_handler_type=" +
                handlerType.FullName),
            _ => throw Failure(
                "Command handler should have only one Handle method with " +
                string.Format(CultureInfo.InvariantCulture, "ICommandContext -> TCommand: ICommand -> Void signature but {0} was found (", found.Count) +
                "command_handler_type=" + handlerType.FullName),
        };
    }

    /// <summary>The operation with its argument type when it has the handle shape.</summary>
    public static Option<(MethodInfo Method, Type ArgumentType)> TryGetCommandMethod(MethodInfo method, Type typeOfArgument, Type typeOfResult)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(typeOfArgument);
        ArgumentNullException.ThrowIfNull(typeOfResult);
        // An explicit implementation carries its interface's name, such as App.IRunner.Handle, so
        // the suffix is accepted as well. The dot matters: PreHandle does not match.
        if (method.Name != "Handle" && !method.Name.EndsWith(".Handle", StringComparison.Ordinal))
            return Option<(MethodInfo, Type)>.None;
        if (method.ReturnType != typeOfResult)
            return Option<(MethodInfo, Type)>.None;
        var parameters = method.GetParameters();
        if (parameters.Length != 2 || parameters[0].ParameterType != typeof(ICommandContext))
            return Option<(MethodInfo, Type)>.None;
        var argument = parameters[1].ParameterType;
        // Either the parameter type is assignable to the wanted type, or both are constructed from
        // one generic definition: with a list of strings wanted, a parameter that is a list of
        // integers fits, although neither converts to the other.
        var fits = typeOfArgument.IsAssignableFrom(argument) ||
                   (typeOfArgument.IsGenericType && argument.IsGenericType &&
                    argument.GetGenericTypeDefinition() == typeOfArgument.GetGenericTypeDefinition());
        return fits ? Option.Some((method, argument)) : Option<(MethodInfo, Type)>.None;
    }

    /// <summary>(handler, arguments) => handler.Method((P0)arguments[0], ...), its result or null.</summary>
    private static HandleMethod Compile(MethodInfo method)
    {
        var handler = Expression.Parameter(typeof(object), "handler");
        var arguments = Expression.Parameter(typeof(IReadOnlyList<object?>), "arguments");
        var indexer = typeof(IReadOnlyList<object?>).GetProperty("Item")!;
        var parameters = method.GetParameters();
        var values = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            // Reads the argument at position i and casts it to the parameter's type. The list must
            // hold at least as many items as the method has parameters; further items are not
            // read. An item of an incompatible type makes the cast throw InvalidCastException.
            values[i] = Expression.Convert(
                Expression.Property(arguments, indexer, Expression.Constant(i)),
                parameters[i].ParameterType);
        }

        Expression call = Expression.Call(Expression.Convert(handler, method.DeclaringType!), method, values);
        // HandleMethod returns object, so a void call is wrapped in a block whose last expression
        // is null, while a value-type result is boxed by the conversion.
        call = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<HandleMethod>(call, handler, arguments).Compile();
    }

    private static VeltrixException Failure(string message) => new(message, untracked: false);
}
