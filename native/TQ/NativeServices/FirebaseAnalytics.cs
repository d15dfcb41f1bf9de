using System.Text;
using System.Text.Json;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>
/// The bridge to the event-analytics SDK: events with parameters, user properties and id, consent, the app
/// instance id, and the translation of one ad-revenue event into the standard ad-impression event. Queued calls run
/// on the dispatch thread in call order; a missing SDK or instance is a platform error, never an exception.
/// </summary>
public static class FirebaseAnalytics
{
    public const string AnalyticsClassName = "com.google.firebase.analytics.FirebaseAnalytics";
    public const long AnalyticsSessionTimeoutDuration = 600000;
    internal const string HashMapClass = "java.util.HashMap";

    public enum ConsentType
    {
        AdStorage = 0,
        AnalyticsStorage = 1,
        AdUserData = 2,
        AdPersonalization = 3,
    }

    public enum ConsentStatus
    {
        Granted = 0,
        Denied = 1,
    }

    public static void Setup() => CallAnalyticsMethodImpl("setSessionTimeoutDuration", AnalyticsSessionTimeoutDuration);

    /// <summary>Serialises the parameters here, then queues the event; an empty name does nothing.</summary>
    public static void LogEvent(string? eventName, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }

        var json = parameters is null ? null : JsonSerializer.Serialize(parameters);
        JniDispatcher.Dispatch(() =>
        {
            using var bundle = PlatformManagement.RequireUtils().CallStatic<NativeObject>("jsonToBundle", json);
            CallAnalyticsMethodImpl("logEvent", eventName, bundle);
        });
    }

    public static void SetUserProperty(string? name, string? value)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        JniDispatcher.Dispatch(() => CallAnalyticsMethodImpl("setUserProperty", name, value));
    }

    public static void SetUserId(string? userId) => JniDispatcher.Dispatch(() => CallAnalyticsMethodImpl("setUserId", userId));

    /// <summary>Sends "ad_impression" for the end of an ad shown through "ironsource"; anything else sends nothing.</summary>
    public static void LogAdImpression(string? eventName, IReadOnlyDictionary<string, object?>? data)
    {
        data ??= new Dictionary<string, object?>();
        if (eventName != "qorads/show_end" || (data.GetValueOrDefault("ad_provider")?.ToString() ?? "unknown") != "ironsource")
        {
            return;
        }

        LogEvent(Event.AdImpression, new Dictionary<string, object?>
        {
            [Param.AdPlatform] = "ironSource",
            [Param.AdSource] = data.GetValueOrDefault("ad_network") ?? "null",
            [Param.AdUnitName] = data.GetValueOrDefault("instance_name") ?? "null",
            [Param.AdFormat] = data.GetValueOrDefault("ad_unit") ?? "unknown",
            [Param.Currency] = "USD",
            [Param.Value] = data.GetValueOrDefault("revenue") ?? 0.0,
        });
    }

    /// <summary>Hands the consent to the SDK on the calling thread; an empty map makes no call.</summary>
    public static void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        if (consent.Count == 0)
        {
            return;
        }

        using var typeClass = new NativeClass(AnalyticsClassName + "$ConsentType");
        using var statusClass = new NativeClass(AnalyticsClassName + "$ConsentStatus");
        using var map = NativeObject.Create(HashMapClass);
        foreach (var (type, status) in consent)
        {
            using var typeValue = typeClass.CallStatic<NativeObject>("valueOf", UpperSnake(type.ToString()));
            using var statusValue = statusClass.CallStatic<NativeObject>("valueOf", UpperSnake(status.ToString()));
            using (map.Call<NativeObject>("put", typeValue, statusValue))
            {
            }
        }

        CallAnalyticsMethodImpl("setConsent", map);
    }

    /// <summary>The app instance id, when the SDK's task completes (on the thread that completes it).</summary>
    public static Task<string?> GetAppInstanceId()
    {
        var completion = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        JniDispatcher.Dispatch(() =>
        {
            try
            {
                using var task = CallAnalyticsMethodImpl<NativeObject>("getAppInstanceId");
                if (task is null)
                {
                    completion.TrySetException(new InvalidOperationException("Null task returned"));
                    return;
                }

                using (task.Call<NativeObject>("addOnCompleteListener", new CompletionListener(completion)))
                {
                }
            }
            catch (Exception e)
            {
                completion.TrySetException(e);
                throw;
            }
        });
        return completion.Task;
    }

    /// <summary>"AdStorage" as the SDK's constant "AD_STORAGE".</summary>
    internal static string UpperSnake(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]))
            {
                text.Append('_');
            }

            text.Append(char.ToUpperInvariant(name[i]));
        }

        return text.ToString();
    }

    internal static void CallAnalyticsMethodImpl(string method, params object?[] args) =>
        CallAnalyticsMethodImpl<object>(method, args);

    /// <summary>Calls a method of the SDK's instance; every handle is released, also on failure.</summary>
    internal static T? CallAnalyticsMethodImpl<T>(string method, params object?[] args)
    {
        using var analytics = PlatformManagement.LoadJavaClass(AnalyticsClassName);
        if (analytics is null)
        {
            PlatformManagement.RaisePlatformError("firebase-analytics not imported");
            return default;
        }

        using var activity = JniDispatcher.GetAndroidContext();
        using var instance = analytics.CallStatic<NativeObject>("getInstance", activity);
        if (instance is null)
        {
            PlatformManagement.RaisePlatformError("Firebase analytcis not initialized");
            return default;
        }

        if (typeof(T) == typeof(object))
        {
            instance.Call(method, args);
            return default;
        }

        return instance.Call<T>(method, args);
    }

    /// <summary>Event names of the SDK.</summary>
    public static class Event
    {
        public const string AdImpression = "ad_impression";
        public const string AddPaymentInfo = "add_payment_info";
        public const string AddToCart = "add_to_cart";
        public const string AddToWishlist = "add_to_wishlist";
        public const string AppOpen = "app_open";
        public const string BeginCheckout = "begin_checkout";
        public const string EcommercePurchase = "ecommerce_purchase";
        public const string GenerateLead = "generate_lead";
        public const string JoinGroup = "join_group";
        public const string LevelUp = "level_up";
        public const string Login = "login";
        public const string PostScore = "post_score";
        public const string PresentOffer = "present_offer";
        public const string PurchaseRefund = "purchase_refund";
        public const string Search = "search";
        public const string SelectContent = "select_content";
        public const string Share = "share";
        public const string SignUp = "sign_up";
        public const string SpendVirtualCurrency = "spend_virtual_currency";
        public const string TutorialBegin = "tutorial_begin";
        public const string TutorialComplete = "tutorial_complete";
        public const string UnlockAchievement = "unlock_achievement";
        public const string ViewItem = "view_item";
        public const string ViewItemList = "view_item_list";
        public const string ViewSearchResults = "view_search_results";
        public const string EarnVirtualCurrency = "earn_virtual_currency";
    }

    /// <summary>Parameter names of the SDK.</summary>
    public static class Param
    {
        public const string AchievementId = "achievement_id";
        public const string AdFormat = "ad_format";
        public const string AdPlatform = "ad_platform";
        public const string AdSource = "ad_source";
        public const string AdUnitName = "ad_unit_name";
        public const string Character = "character";
        public const string TravelClass = "travel_class";
        public const string ContentType = "content_type";
        public const string Currency = "currency";
        public const string Coupon = "coupon";
        public const string StartDate = "start_date";
        public const string EndDate = "end_date";
        public const string ExtendSession = "extend_session";
        public const string FlightNumber = "flight_number";
        public const string GroupId = "group_id";
        public const string ItemCategory = "item_category";
        public const string ItemId = "item_id";
        public const string ItemLocationId = "item_location_id";
        public const string ItemName = "item_name";
        public const string Location = "location";
        public const string Level = "level";
        public const string LevelName = "level_name";
        public const string Method = "method";
        public const string SignUpMethod = "sign_up_method";
        public const string NumberOfNights = "number_of_nights";
        public const string NumberOfPassengers = "number_of_passengers";
        public const string NumberOfRooms = "number_of_rooms";
        public const string Destination = "destination";
        public const string Origin = "origin";
        public const string Price = "price";
        public const string Quantity = "quantity";
        public const string Score = "score";
        public const string Shipping = "shipping";
        public const string TransactionId = "transaction_id";
        public const string SearchTerm = "search_term";
        public const string Tax = "tax";
        public const string Value = "value";
        public const string VirtualCurrencyName = "virtual_currency_name";
        public const string Campaign = "campaign";
        public const string Source = "source";
    }

    public static class UserProperty
    {
        public const string SignUpMethod = "sign_up_method";
    }

    /// <summary>The SDK task's completion listener; it serves any result type.</summary>
    private sealed class CompletionListener(TaskCompletionSource<string?> completion)
        : NativeProxy("com.google.android.gms.tasks.OnCompleteListener")
    {
        public void OnComplete(NativeObject task)
        {
            if (task.Call<bool>("isSuccessful"))
            {
                completion.TrySetResult(task.Call<string>("getResult"));
                return;
            }

            using var exception = task.Call<NativeObject>("getException");
            var message = exception is null ? "Unknown error" : exception.Call<string>("getMessage");
            completion.TrySetException(new InvalidOperationException(string.IsNullOrEmpty(message) ? "Empty error" : message));
        }
    }
}
