/*
 * Feeds small nested types through HandlerDescriptionFactory, Handlers and HandlersConfig and
 * checks what gets registered, or the exact VeltrixException text when registration is refused. A
 * handler type is first turned into a description and only then registered, so a misfit fails
 * before a Handlers instance is involved. The nested classes at the bottom are the inputs; the
 * Misfits table pairs the badly shaped ones with their messages. Messages are compared whole, so
 * rewording one in the sandbox, or renaming a type whose name is spelled out here as text, breaks
 * a test.
 */
using System.Text;
using Veltrix.Common;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Migration;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class HandlersTests
{
    /// <summary>
    /// The order counts, because this text is compared as part of a whole message. It is the same
    /// order in which ModelBindersContainerTests expects the container's Binders.
    /// </summary>
    private const string BoundNames = "IInventory, IExperiments, IProfile, ISchedule, IWallet, ICatalog, IAnalytics, IPendingPushNotifications, ILeaderboards";

    /// <summary>
    /// Nested types have a plus sign in FullName, as in HandlersTests+NoConstructor, which is why
    /// the type names are taken from typeof. Only the UnknownParameter message uses short names.
    /// </summary>
    public static TheoryData<Type, string> Misfits => new()
    {
        {
            typeof(NoConstructor),
            "Handler should have only one constructor that should be public, but nothing was found (handler_type=" + typeof(NoConstructor).FullName
        },
        {
            typeof(TwoConstructors),
            "Handler should have only one constructor that should be public, but 2 was found (handler_type=" + typeof(TwoConstructors).FullName
        },
        {
            typeof(PrivateConstructor),
            "Handler constructor should be public, but private constructor was found (handler_type=" + typeof(PrivateConstructor).FullName
        },
        {
            typeof(UnknownParameter),
            "Unexpected argument type StringBuilder in command handler UnknownParameter constructor. Argument can be some of registered implicitly or " +
            BoundNames + "."
        },
        {
            typeof(NoHandle),
            "Command handler should have only one Handle method with ICommandContext -> TCommand: ICommand -> Void signature (command_handler_type=" +
            typeof(NoHandle).FullName
        },
        {
            typeof(TwoHandles),
            "Command handler should have only one Handle method with ICommandContext -> TCommand: ICommand -> Void signature but 2 was found (command_handler_type=" +
            typeof(TwoHandles).FullName
        },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_handler_that_does_not_fit_is_refused_at_registration(Type handlerType, string message)
    {
        // The container is fresh, so only the built-in types can be constructor arguments. That is
        // what makes StringBuilder in UnknownParameter unexpected.
        var error = Assert.Throws<VeltrixException>(() =>
            HandlerDescriptionFactory.CreateCommandHandlerDescription(handlerType, new ModelBindersContainer(cacheCatalog: false)));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_fitting_handler_is_described_by_the_command_its_handle_declares_and_called_through_its_delegate()
    {
        var description = HandlerDescriptionFactory.CreateCommandHandlerDescription(typeof(Fitting), new ModelBindersContainer(cacheCatalog: false));
        // Null will do for the wallet, since Handle ignores it and the test does not read the
        // Wallet property.
        var handler = new Fitting(wallet: null!);

        // The delegate takes the handler instance and then the arguments by position, context
        // first and command second. A null context passes because Fitting.Handle does not touch
        // it.
        description.HandleMethod(handler, [null, new Ping(5)]);

        Assert.Equal(typeof(Ping), description.CommandType);
        Assert.Equal(5, handler.Handled);
    }

    [Fact]
    public void A_second_handler_of_a_command_is_refused_by_short_name_when_registered_and_by_full_names_when_merged()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        var handlers = new Handlers();
        // Both sets now hold a handler for Ping, Fitting here and AlsoFitting in the other. Each
        // set is valid alone; the clash arises only on a second registration or on a merge.
        handlers.RegisterCommandHandler(HandlerDescriptionFactory.CreateCommandHandlerDescription(typeof(Fitting), binders));
        var other = new Handlers();
        other.RegisterCommandHandler(HandlerDescriptionFactory.CreateCommandHandlerDescription(typeof(AlsoFitting), binders));

        var registered = Assert.Throws<VeltrixException>(() =>
            handlers.RegisterCommandHandler(HandlerDescriptionFactory.CreateCommandHandlerDescription(typeof(AlsoFitting), binders)));
        var merged = Assert.Throws<VeltrixException>(() => handlers.AddFrom(other));

        Assert.Equal("Command handler for command with type Ping already registered.", registered.Message);
        Assert.Equal(
            "Command handler for command with type " + typeof(Ping).FullName + " already registered. Registered handler type is '" +
            typeof(AlsoFitting).FullName + "'",
            merged.Message);
        // A lookup for a command nobody handles throws instead of returning null.
        Assert.Equal(
            "Handler for command with type '" + typeof(string).FullName + "' was not found.",
            Assert.Throws<VeltrixException>(() => handlers.GetCommandHandlerDescription(typeof(string))).Message);
    }

    [Fact]
    public void The_default_name_generator_is_replaced_once_and_a_replacement_is_final()
    {
        var handlers = new Handlers();
        // Registering the default generator explicitly does not use up the one replacement, so
        // FirstGenerator is still accepted after it.
        handlers.RegisterPlayerNameGenerator<DefaultPlayerNameGenerator>();
        handlers.RegisterPlayerNameGenerator<FirstGenerator>();

        var error = Assert.Throws<VeltrixException>(() => handlers.RegisterPlayerNameGenerator<SecondGenerator>());

        Assert.Equal("Reset Name handler with type " + typeof(FirstGenerator).FullName + " already registered", error.Message);
        // The refused call must leave the earlier choice in place.
        Assert.Equal(typeof(FirstGenerator), handlers.PlayerNameGenerator.Value);
        // This overload takes a plain Type, so the interface can only be checked at run time.
        Assert.Equal("Player name generator must implement IPlayerNameGenerator",
            Assert.Throws<VeltrixException>(() => handlers.RegisterPlayerNameGenerator(typeof(string))).Message);
        // Exactly four digits are required: Player0042 would match and Player42 would not.
        Assert.Matches("^Player[0-9]{4}$", new DefaultPlayerNameGenerator().Generate(new SeededRandom(3)));
    }

    [Fact]
    public void Migrations_are_kept_in_id_order_and_a_zero_or_repeated_id_is_refused()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        var handlers = new Handlers();
        // The config registers into the Handlers instance it is given, so the results are read
        // from that instance below.
        var config = new HandlersConfig(binders, handlers);
        // One class serves three ids, which shows that uniqueness goes by id and not by handler
        // type. The ids arrive as 3, 1, 2 so that the ascending result cannot come from
        // registration order.
        config.RegisterMigrationHandler<Migrate>(MigrationId.ValueOf(3))
            .RegisterMigrationHandler<Migrate>(MigrationId.ValueOf(1))
            .RegisterMigrationHandler<Migrate>(MigrationId.ValueOf(2));

        var zero = Assert.Throws<VeltrixException>(() => config.RegisterMigrationHandler<Migrate>(MigrationId.ValueOf(0)));
        var twice = Assert.Throws<VeltrixException>(() => config.RegisterMigrationHandler<Migrate>(MigrationId.ValueOf(2)));

        // Checked after both refusals, so it also shows that a rejected id leaves no entry behind.
        Assert.Equal([1, 2, 3], handlers.MigrationHandlers.Select(static m => m.MigrationId.Value));
        Assert.Equal("Migration version should be greater then zero: " + typeof(Migrate).FullName, zero.Message);
        Assert.Equal("Migration with version 2 already registered. Registered migration type is '" + typeof(Migrate).FullName + "'", twice.Message);
    }

    public sealed record Ping(int Value) : ICommand;

    public sealed class Fitting(IWallet wallet) : ICommandHandler<Ping>
    {
        public IWallet Wallet => wallet;

        /// <summary>
        /// Records the value from the command, which proves that the delegate reached this very
        /// instance with its second argument.
        /// </summary>
        public int Handled { get; private set; }

        public void Handle(ICommandContext context, Ping command) => Handled = command.Value;
    }

    public sealed class AlsoFitting : ICommandHandler<Ping>
    {
        public void Handle(ICommandContext context, Ping command)
        {
        }
    }

    /// <summary>
    /// It has to be a struct: a class without a declared constructor gets a public one from the
    /// compiler, while reflection lists none for a struct, giving the "nothing was found" case.
    /// </summary>
    public struct NoConstructor : ICommandHandler<Ping>
    {
        public readonly void Handle(ICommandContext context, Ping command)
        {
        }
    }

    public sealed class TwoConstructors : ICommandHandler<Ping>
    {
        public TwoConstructors()
        {
        }

        public TwoConstructors(IWallet wallet) => _ = wallet;

        public void Handle(ICommandContext context, Ping command)
        {
        }
    }

    /// <summary>
    /// Declaring the private constructor suppresses the implicit public one, so exactly one
    /// constructor exists and only its visibility is wrong.
    /// </summary>
    public sealed class PrivateConstructor : ICommandHandler<Ping>
    {
        private PrivateConstructor()
        {
        }

        public void Handle(ICommandContext context, Ping command)
        {
        }
    }

    public sealed class UnknownParameter(StringBuilder text) : ICommandHandler<Ping>
    {
        public void Handle(ICommandContext context, Ping command) => text.Append(command.Value);
    }

    /// <summary>
    /// The class compiles without a two-argument Handle, so the missing context parameter is only
    /// noticed when the factory inspects the type.
    /// </summary>
    public sealed class NoHandle : ICommandHandler<Ping>
    {
        public void Handle(Ping command) => _ = command;
    }

    /// <summary>
    /// Gives TwoHandles a second contract with the same signature, since a class cannot declare two
    /// identical methods directly.
    /// </summary>
    public interface IHandles<in T>
    {
        void Handle(ICommandContext context, T command);
    }

    /// <summary>
    /// The explicit implementation is private and cannot be called by name on the class, yet the
    /// expected message counts 2, so it must be found along with the public method.
    /// </summary>
    public sealed class TwoHandles : ICommandHandler<Ping>, IHandles<Ping>
    {
        public void Handle(ICommandContext context, Ping command)
        {
        }

        void IHandles<Ping>.Handle(ICommandContext context, Ping command)
        {
        }
    }

    /// <summary>
    /// Ignores the random source. Only the type's identity matters to the registration test, which
    /// needs two distinct replacements.
    /// </summary>
    public sealed class FirstGenerator : IPlayerNameGenerator
    {
        public string Generate(IRandom random) => "first";
    }

    public sealed class SecondGenerator : IPlayerNameGenerator
    {
        public string Generate(IRandom random) => "second";
    }

    public sealed class Migrate : IMigrationHandler
    {
        public void Handle(ICommandContext context)
        {
        }
    }
}
