namespace ZUNO;

/// <summary>The store platform the publisher SDK reports for on Android.</summary>
public enum ZUNOPlatformAndroid
{
    Amazon = 0,
    Android = 1,
    Huawei = 2,
    Samsung = 3,
    FacebookCloud = 4,
    RStore = 5,
    Onestore = 6,
}

/// <summary>The publisher SDK's initialisation parameters.</summary>
public sealed class ZUNOServiceParams
{
    public bool AutomaticPaymentTracking = true;
    public string? AppId;
    public string? AppSecret;
    public bool Debug;
    public bool TestDevice;
    public bool CrashReportEnabled;
    public bool LocationTrackingEnabled;
    public bool UserAnonymization;
    public string? BankSubstitution;
    public int BankVersionAtFirstRun = 1;
    public ZUNOExtraOptionsIOS IOSExtraOptions = new();
    public ZUNOExtraOptionsAndroid AndroidExtraOptions = new();

    public ZUNOServiceParams()
    {
    }

    public ZUNOServiceParams(string appId, string appSecret)
    {
        AppId = appId;
        AppSecret = appSecret;
    }

    public sealed class ZUNOExtraOptionsAndroid
    {
        public string? PushIcon;
        public string? PushLargeIcon;
        public bool DeferredPushStart;
        public bool ShouldClearNotificationsTray = true;
        public ZUNOPlatformAndroid? Platform;
    }

    /// <summary>The options of the other mobile platform; kept so callers can fill them, without effect here.</summary>
    public sealed class ZUNOExtraOptionsIOS
    {
        public bool AutomaticPaymentTracking = true;
        public bool ResetBadge;
        public bool PaymentsCheckEnabled;
        public bool ShowTrackingDialogAtStart;
    }
}

/// <summary>The answer of the SDK's integration check.</summary>
public sealed class ZUNOIntegrationCheckResult
{
    public enum Status
    {
        Disabled = 0,
        Passed = 1,
        Failed = 2,
    }

    public Status CheckStatus;
    public string? CheckResult;
}

/// <summary>An error the SDK reports to a callback.</summary>
public sealed class ZUNOError
{
    public int Code;
    public string? Description;
    public string? Domain;

    public override string ToString() => $"{Domain} {Code}: {Description}";
}

/// <summary>Receives the SDK's server data, on the main thread.</summary>
public interface IZUNOServerDataDelegate
{
    void OnServerDataLoaded(string? json);
}
