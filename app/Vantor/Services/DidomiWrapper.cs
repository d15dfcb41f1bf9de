using ZUNO;

namespace Vantor.Services;

/// <summary>
/// The consent-management module's wrapper: at start-up it shows the consent notice when the module says the
/// player's consent is to be collected. The API key and notice id are build values ("zuno.consent.api_key",
/// "zuno.consent.notice_id").
/// </summary>
public sealed class DidomiWrapper : ZUNODidomi.IDelegate
{
    public const string ApiKeyKey = "zuno.consent.api_key";
    public const string NoticeIdKey = "zuno.consent.notice_id";

    private static readonly Trace Trace = Trace.ForType<DidomiWrapper>();

    public DidomiWrapper() => ZUNODidomi.Instance.Delegate = this;

    public static bool CanShowWindow => ZUNODidomi.Instance.IsConsentRequired;

    public void OnReceiveConsentStatus()
    {
    }

    /// <summary>The services read the consent themselves: nothing to hand them.</summary>
    public static void SetupConsentInServices()
    {
    }

    /// <summary>Completes when the consent flow has ended: nothing to collect, a consent change, or an error.</summary>
    public static Task ShowTcfWindow()
    {
        Trace.Info("[TCF] Start to init and prepare tcf window");
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var didomi = ZUNODidomi.Instance;
        var parameters = new ZUNODidomiInitializeParameters(ZunoWrapper.BuildValue(ApiKeyKey), noticeId: ZunoWrapper.BuildValue(NoticeIdKey));
        var listener = new ZUNODidomiEventListener();
        listener.Ready += (_, _) =>
        {
            didomi.EnableFirebaseConsentSetting = true;
            if (didomi.ShouldUserStatusBeCollected)
            {
                Trace.Info("[TCF] TCF window will be shown");
                didomi.ShowNotice();
                return;
            }

            Trace.Info("[TCF] TCF window won't be shown");
            didomi.RemoveEventListener(listener);
            completion.TrySetResult();
        };
        listener.ConsentChanged += (_, _) =>
        {
            Trace.Info("[TCF] TCF is completed");
            completion.TrySetResult();
        };
        listener.Error += (_, e) =>
        {
            Trace.Info("[TCF] Was error. Error is " + e.ErrorMessage);
            completion.TrySetResult();
        };
        didomi.AddEventListener(listener);
        didomi.Setup(parameters);
        return completion.Task;
    }
}
