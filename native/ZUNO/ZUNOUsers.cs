/*
 * Forwards three kinds of calls to the SDK's Android classes: the player's user id, the
 * children's-privacy switch and store purchases. Callers use the static Instance of an abstract
 * class, and behind it an Android subclass opens the native class by name for each call and
 * disposes that handle when the call ends. Two kinds of native object outlive the call that
 * fetched them, because a managed wrapper goes on using them: the privacy parameters and the
 * object inside a purchase event. A purchase goes from the Google or Amazon factory to
 * AddPurchase, and the event may be null on the way, so AddPurchase checks it.
 */
using Playhost.Native;

namespace ZUNO;

/// <summary>The SDK's user: the game's player id.</summary>
public abstract class ZUNOUsers
{
    private static readonly SdkSingleton<ZUNOUsers> Single = new(static () => new AndroidZUNOUsers());

    public static ZUNOUsers Instance => Single.Value;

    public abstract void SetUserId(string? userId);
}

internal sealed class AndroidZUNOUsers : ZUNOUsers
{
    internal const string UsersClass = "quenmoor.zuno.ZUNOUsers";

    public override void SetUserId(string? userId)
    {
        using var usersClass = new NativeClass(UsersClass);
        // A null from getInstance becomes an exception naming the class, instead of a null
        // reference on the next line. Both handles are disposed on leaving, the instance before
        // the class.
        using var instance = usersClass.CallStatic<NativeObject>("getInstance") ?? throw new NativeException("No instance of " + UsersClass);
        instance.Call("setUserId", userId);
    }
}

/// <summary>The children's-privacy parameters.</summary>
public abstract class ZUNOCOPPA
{
    private static readonly SdkSingleton<ZUNOCOPPA> Single = new(static () =>
    {
        ZUNODoOnMainThread.Post(static () => { });
        return new AndroidZUNOCOPPA();
    });

    public static ZUNOCOPPA Instance => Single.Value;

    public abstract ZUNOCOPPAParameters Parameters { get; }
}

/// <summary>Whether under-aged users are kept out.</summary>
public abstract class ZUNOCOPPAParameters
{
    /// <summary>
    /// Write-only: the value goes straight to the native object and no copy is kept here to read
    /// back.
    /// </summary>
    public abstract bool DisableAccessForUnderagedUsers { set; }
}

internal sealed class AndroidZUNOCOPPA : ZUNOCOPPA
{
    internal const string CoppaClass = "quenmoor.zuno.coppa.ZUNOCOPPA";

    /// <summary>
    /// Fetches the native parameters anew on each read and wraps them in a new object, so two reads
    /// give two wrappers.
    /// </summary>
    public override ZUNOCOPPAParameters Parameters
    {
        get
        {
            using var coppaClass = new NativeClass(CoppaClass);
            using var instance = coppaClass.CallStatic<NativeObject>("getInstance") ?? throw new NativeException("No instance of " + CoppaClass);
            // This handle is not in a using, unlike the two above: the returned wrapper calls it
            // after the getter has ended, and disposing it here would break the setter.
            return new AndroidParameters(instance.Call<NativeObject>("getParameters") ?? throw new NativeException("No COPPA parameters"));
        }
    }

    private sealed class AndroidParameters(NativeObject parameters) : ZUNOCOPPAParameters
    {
        public override bool DisableAccessForUnderagedUsers
        {
            // The flag is passed on unchanged, true as true, though the native method has another
            // name than the property.
            set => parameters.Call("setRestrictEnabled", value);
        }
    }
}

/// <summary>The SDK's metrics: purchases made by the <see cref="ZUNOPurchaseEvent"/> factories.</summary>
public abstract class ZUNOMetrics
{
    private static readonly SdkSingleton<ZUNOMetrics> Single = new(static () => new AndroidZUNOMetrics());

    public static ZUNOMetrics Instance => Single.Value;

    /// <exception cref="ArgumentException">The event was not made by the platform's factories.</exception>
    public abstract void AddPurchase(ZUNOPurchaseEvent purchaseEvent);
}

internal sealed class AndroidZUNOMetrics : ZUNOMetrics
{
    internal const string MetricsClass = "quenmoor.zuno.ZUNOMetrics";

    public override void AddPurchase(ZUNOPurchaseEvent purchaseEvent)
    {
        // One pattern covers a null event and an event without a native object. The null event is
        // the case to expect: IOS returns null, and so do Google and Amazon when the native
        // factory yields nothing.
        if (purchaseEvent?.Native is not { } native)
        {
            throw new ArgumentException("The purchase event was not made by the platform's factories", nameof(purchaseEvent));
        }

        using var metricsClass = new NativeClass(MetricsClass);
        // Called statically, with no getInstance step as for the user id. The native handle still
        // belongs to the event and is not disposed here.
        metricsClass.CallStatic("addPurchase", native);
    }
}

/// <summary>A purchase for the SDK's metrics, made by the store factories.</summary>
public sealed class ZUNOPurchaseEvent
{
    internal const string EventClass = "quenmoor.zuno.ZUNOPurchaseEvent";

    /// <summary>
    /// Only Make calls this, and only with a non-null object, so an existing event has its native
    /// part.
    /// </summary>
    private ZUNOPurchaseEvent(NativeObject native) => Native = native;

    internal NativeObject Native { get; }

    /// <summary>
    /// Null when the native factory returns no object. The three strings are passed by position, so
    /// their order must stay that of the native method.
    /// </summary>
    public static ZUNOPurchaseEvent? Google(string? skuDetails, string? purchaseData, string? dataSignature) =>
        Make("google", skuDetails, purchaseData, dataSignature);

    public static ZUNOPurchaseEvent? Amazon(string? productJson, string? receiptJson, string? userDataJson) =>
        Make("amazon", productJson, receiptJson, userDataJson);

    /// <summary>The other mobile platform's purchase: none here.</summary>
    public static ZUNOPurchaseEvent? IOS(Product? productInfo, string? transactionIdentifier, string? transactionReceipt) => null;

    /// <summary>
    /// The factory text is the name of the static native method to call, "google" or "amazon". The
    /// class handle closes on return, while the object it made lives on in the event.
    /// </summary>
    private static ZUNOPurchaseEvent? Make(string factory, params object?[] args)
    {
        using var eventClass = new NativeClass(EventClass);
        return eventClass.CallStatic<NativeObject>(factory, args) is { } native ? new ZUNOPurchaseEvent(native) : null;
    }

    /// <summary>A store product as the other mobile platform's purchase describes it.</summary>
    public sealed class Product
    {
        /// <summary>
        /// Copies the builder's values, so a product is fixed once built: calling WithPrice on the
        /// builder afterwards changes only products built later.
        /// </summary>
        private Product(Builder builder)
        {
            ProductIdentifier = builder.ProductIdentifier;
            LocalizedTitle = builder.LocalizedTitle;
            LocalizedDescription = builder.LocalizedDescription;
            Price = builder.Price;
            PriceCurrency = builder.PriceCurrency;
        }

        public string? ProductIdentifier { get; }

        public string? LocalizedTitle { get; }

        public string? LocalizedDescription { get; }

        public string? Price { get; }

        public string? PriceCurrency { get; }

        /// <summary>
        /// The identifier is set once, here. The other values stay null until their With method is
        /// called, and a second call to the same method replaces the first value.
        /// </summary>
        public sealed class Builder(string? productIdentifier)
        {
            internal string? ProductIdentifier { get; } = productIdentifier;

            internal string? LocalizedTitle { get; private set; }

            internal string? LocalizedDescription { get; private set; }

            internal string? Price { get; private set; }

            internal string? PriceCurrency { get; private set; }

            public Builder WithLocalizedTitle(string? title)
            {
                LocalizedTitle = title;
                return this;
            }

            public Builder WithLocalizedDescription(string? description)
            {
                LocalizedDescription = description;
                return this;
            }

            public Builder WithPrice(string? price)
            {
                Price = price;
                return this;
            }

            public Builder WithPriceCurrency(string? currency)
            {
                PriceCurrency = currency;
                return this;
            }

            /// <summary>
            /// Checks nothing, so a product may hold nulls. Each call makes a separate product.
            /// </summary>
            public Product Build() => new(this);
        }
    }
}
