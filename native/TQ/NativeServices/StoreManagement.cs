using System.Text.Json;
using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>The store's in-app review and update flows; the promotion questions are not supported on this platform.</summary>
public static class StoreManagement
{
    public const string NotSupportedText = "Feature doesn't supported on this platform";
    public const string EmptyProductText = "Product id is empty";

    private static readonly JsonSerializerOptions StatusForm = new() { IncludeFields = true, PropertyNameCaseInsensitive = true, MaxDepth = 16 };

    /// <summary>How a promoted product shows in the store.</summary>
    public enum ProductStorePromotionVisibility
    {
        Default = 0,
        Show = 1,
        Hide = 2,
    }

    /// <summary>Asks for the in-app review; the callback gets the native status and, when it failed, an exception with its text.</summary>
    public static void RequestReview(Action<bool, Exception?>? callback) => Request("requestReview", callback);

    /// <summary>Asks for the application's update flow; answered as <see cref="RequestReview"/>.</summary>
    public static void RequestUpdate(Action<bool, Exception?>? callback) => Request("requestUpdate", callback);

    public static void FetchPromotionOrder(Action<string[]>? completion, Action<Exception>? errorHandler) =>
        errorHandler?.Invoke(new NotSupportedException(NotSupportedText));

    public static void UpdatePromotionOrder(string[]? productIds, Action? completion, Action<Exception>? errorHandler) =>
        errorHandler?.Invoke(new NotSupportedException(NotSupportedText));

    public static void FetchPromotionVisibility(string? productId, Action<ProductStorePromotionVisibility>? completion, Action<Exception>? errorHandler) =>
        errorHandler?.Invoke(PromotionError(productId));

    public static void UpdatePromotionVisibility(string? productId, ProductStorePromotionVisibility visibility, Action? completion,
        Action<Exception>? errorHandler) =>
        errorHandler?.Invoke(PromotionError(productId));

    private static Exception PromotionError(string? productId) =>
        string.IsNullOrEmpty(productId) ? new Exception(EmptyProductText) : new NotSupportedException(NotSupportedText);

    private static void Request(string method, Action<bool, Exception?>? callback)
    {
        // Read as it came, so the status's member names match without regard to case.
        var answer = JavaCallback.FromAction<JsonElement>(payload =>
        {
            if (payload.ValueKind == JsonValueKind.Object && StatusData.FromJson(payload.GetRawText()) is { } status)
            {
                callback?.Invoke(status.Success, status.GetException());
            }
        });
        PlatformManagement.RequireUtils().CallStatic(method, answer);
    }

    /// <summary>The native status of a review or update request; member names match without regard to case.</summary>
    public sealed class StatusData
    {
        public bool Success;
        public string? Error;

        /// <summary>A plain exception carrying <see cref="Error"/>, or none when it is empty.</summary>
        public Exception? GetException() => string.IsNullOrEmpty(Error) ? null : new Exception(Error);

        /// <summary>Reads the status from its JSON text; null for a text that is not one.</summary>
        public static StatusData? FromJson(string? json)
        {
            if (string.IsNullOrEmpty(json))
            {
                return null;
            }

            try
            {
                return JsonSerializer.Deserialize<StatusData>(json, StatusForm);
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>What a promotion question answers; <see cref="IsFailed"/> when <see cref="Error"/> has text.</summary>
    public sealed class PromotionData
    {
        public string? Error;
        public string[]? ProductsSku;
        public ProductStorePromotionVisibility Visibility;

        public bool IsFailed => !string.IsNullOrEmpty(Error);

        public ProductStorePromotionVisibility GetVisibility() => Visibility;
    }
}
