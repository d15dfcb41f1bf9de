using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Playhost.Native.Services;

/// <summary>
/// The publisher SDK's data-protection module on a desktop. Showing the agreement follows
/// <see cref="PublisherSdkSettings.AgreementMode"/>: accepted at once, asked in the in-window dialog (the shipped
/// agreement file as plain text with an "Accept" button) or failed. An accepted agreement goes into the consent
/// record with its version; while the record holds it, a later show answers "no agreement updates" without a
/// window, until the module is reset. A window closed before the player accepts reports an error and records
/// nothing. Every answer reaches the client on the side's thread.
/// </summary>
public sealed partial class AgreementModule
{
    public const uint AgreementVersion = 1;
    public const string Publisher = "desktop";
    public const string Domain = "quenmoor.zuno.gdpr";
    public const string DefaultTitle = "Data protection";
    public const string AcceptLabel = "Accept";

    /// <summary>Reasons of a show result, as the client numbers them.</summary>
    public const int NotCompliant = 0;
    public const int NoAgreementUpdates = 1;
    public const int AgreementAccepted = 2;

    public const int ErrorNotSetUp = 1;
    public const int ErrorByMode = 2;
    public const int ErrorNoText = 3;
    public const int ErrorWindowClosed = 4;

    private static readonly object Gate = new();

    private NativeProxy? _delegate;
    private NativeProxy? _showListener;
    private bool _setUp;

    public bool OnlyInEu { get; private set; }

    /// <summary>The current host's module.</summary>
    public static AgreementModule GetInstance() => Host.Current.Service(static () => new AgreementModule());

    public void SetDelegate(NativeProxy? gdprDelegate) => _delegate = gdprDelegate;

    public void SetOnShowListener(NativeProxy? listener) => _showListener = listener;

    public void OnlyEU(bool onlyEu) => OnlyInEu = onlyEu;

    public void Setup(object? activity, string? appId, string? secret)
    {
        NativeSide.Record(DesktopClasses.AgreementModule, "setup", appId, SdkStore.Redact(secret));
        _setUp = true;
    }

    public void ShowAgreement(object? activity, AgreementShowParams parameters, NativeProxy? callback)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!_setUp)
        {
            Fail(callback, ErrorNotSetUp, "The agreement module is not set up");
            return;
        }

        var mode = PublisherSdkSettings.AgreementMode;
        if (mode == AgreementMode.Error)
        {
            Fail(callback, ErrorByMode, "The agreement window is set to fail on this desktop");
            return;
        }

        var record = ConsentRecord.Read();
        if (record.AgreementAccepted && record.AgreementVersion >= AgreementVersion)
        {
            Answer(callback, Result(NoAgreementUpdates, record), accepted: false);
            return;
        }

        string? text = null;
        string? unreadable = null;
        try
        {
            text = ReadAgreementText(parameters.InitialAgreementFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            unreadable = e.Message;
        }

        if (mode == AgreementMode.Accept)
        {
            Accept(callback, AgreementHashOf(text ?? string.Empty));
            return;
        }

        if (text is null)
        {
            Fail(callback, ErrorNoText, "The agreement text cannot be read: " + unreadable);
            return;
        }

        var localization = parameters.Localization;
        var title = Text(localization, "gdpr_header") ?? DefaultTitle;
        var content = new DialogContent(title, WithoutHeading(text, title), AcceptLabel) { Dismissible = false };
        SideAnswers.NextFrame(() => ModalDialog.Show(content, answer =>
        {
            if (answer.End == DialogEnd.Pressed)
            {
                Accept(callback, AgreementHashOf(text));
            }
            else
            {
                // Closing the window is no acceptance.
                Fail(callback, ErrorWindowClosed, "The agreement window was closed before the agreement was accepted");
            }
        }));
    }

    /// <summary>The one localisation of the desktop, English.</summary>
    public JsonObject[] GetLocalizations(object? activity) => [new JsonObject { ["language"] = "en" }];

    /// <summary>
    /// The desktop knows nothing of where its player lives, so the settings offer the privacy choice to everyone: the
    /// agreement tells of it.
    /// </summary>
    public bool ShouldShowCCPAButton(object? activity) => true;

    /// <summary>0 to share, 1 not to share, from the consent record.</summary>
    public int GetCurrentCCPAUserPreference(object? activity) => ConsentRecord.Read().CcpaNotSharing ? 1 : 0;

    /// <exception cref="NativeException">The preference is neither 0 nor 1.</exception>
    public void SetUserChangedCCPAPreferences(object? activity, int preference)
    {
        if (preference is not (0 or 1))
        {
            throw new NativeException($"Unknown privacy preference {preference}");
        }

        lock (Gate)
        {
            (ConsentRecord.Read() with { CcpaNotSharing = preference == 1 }).Write();
        }
    }

    /// <summary>Forgets the accepted agreement: the next show asks again.</summary>
    public void ResetModule(object? activity)
    {
        lock (Gate)
        {
            (ConsentRecord.Read() with { AgreementAccepted = false, AgreementVersion = 0, AgreementDate = 0, AgreementHash = string.Empty }).Write();
        }
    }

    /// <summary>The shipped agreement file (a plain file name in the streaming assets) as plain text.</summary>
    /// <exception cref="ArgumentException">The name is empty or names a path.</exception>
    internal static string ReadAgreementText(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not the name of a shipped file", nameof(fileName));
        }

        var info = new FileInfo(Path.Combine(Application.StreamingAssetsPath, fileName));
        if (info.Exists && info.Length > 1 << 20)
        {
            throw new IOException($"'{fileName}' is larger than an agreement text may be");
        }

        return HtmlToText(File.ReadAllText(info.FullName));
    }

    /// <summary>
    /// Markup as a reader sees it: white space in the source, its line ends included, is one space; a block's end
    /// starts a new paragraph and a line break a new line; tags go and entities are decoded.
    /// </summary>
    internal static string HtmlToText(string html)
    {
        var text = Hidden().Replace(html, string.Empty);
        text = Whitespace().Replace(text, " ");
        text = Blocks().Replace(text, "\n\n");
        text = Breaks().Replace(text, "\n");
        text = Tags().Replace(text, string.Empty);
        text = WebUtility.HtmlDecode(text);
        var lines = text.Split('\n').Select(static l => Spaces().Replace(l, " ").Trim());
        return Gaps().Replace(string.Join('\n', lines), "\n\n").Trim();
    }

    /// <summary>The text without a first line that repeats the dialog's title, as a document's own heading does.</summary>
    internal static string WithoutHeading(string text, string title)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        var first = end < 0 ? text : text[..end];
        return string.Equals(first.Trim(), title.Trim(), StringComparison.OrdinalIgnoreCase) ? (end < 0 ? string.Empty : text[(end + 1)..].TrimStart('\n')) : text;
    }

    private static string AgreementHashOf(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string? Text(JsonObject? localization, string key) =>
        localization?[key] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;

    private static JsonObject Result(int reason, ConsentRecord record) => new()
    {
        ["Reason"] = reason,
        ["AcceptedAgreement"] = new JsonObject
        {
            ["Version"] = record.AgreementVersion,
            ["Date"] = record.AgreementDate,
            ["Publisher"] = Publisher,
            ["GdprHash"] = record.AgreementHash,
            ["AdvertisingAccepted"] = false,
        },
    };

    private void Accept(NativeProxy? callback, string hash)
    {
        ConsentRecord record;
        lock (Gate)
        {
            record = ConsentRecord.Read() with
            {
                AgreementAccepted = true,
                AgreementVersion = AgreementVersion,
                AgreementDate = (uint)Math.Clamp(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 0, uint.MaxValue),
                AgreementHash = hash,
            };
            record.Write();
        }

        Answer(callback, Result(AgreementAccepted, record), accepted: true);
    }

    private void Answer(NativeProxy? callback, JsonObject result, bool accepted)
    {
        SideAnswers.Post(callback, "accept", result, null);
        SideAnswers.Post(_showListener, "onAgreementAccepted", result.DeepClone());
        if (accepted)
        {
            SideAnswers.Post(_delegate, "userHasAcceptedGDPR", false);
        }
    }

    private void Fail(NativeProxy? callback, int code, string description)
    {
        var error = new JsonObject { ["Code"] = code, ["Description"] = description, ["Domain"] = Domain };
        SideAnswers.Post(callback, "accept", null, error);
        SideAnswers.Post(_showListener, "onAgreementError", error.DeepClone());
        SideAnswers.Post(_delegate, "errorShowingAgreement", error.DeepClone());
    }

    [GeneratedRegex(@"<(script|style|head)\b[^>]*>.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex Hidden();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    [GeneratedRegex(@"</\s*(p|div|h[1-6]|ul|ol|section)\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex Blocks();

    [GeneratedRegex(@"<\s*br\s*/?\s*>|</\s*(li|tr)\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex Breaks();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tags();

    [GeneratedRegex(@"[ \t\f\v]+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"\n{3,}")]
    private static partial Regex Gaps();
}

/// <summary>What the client asks the agreement window to show.</summary>
public sealed class AgreementShowParams
{
    public string? InitialAgreementFile { get; private set; }

    public string? UpdateAgreementFile { get; private set; }

    public string? PublisherUpdateFile { get; private set; }

    public string? PipaInitialAgreementFile { get; private set; }

    public bool WithAdvertisingPart { get; private set; }

    public bool UseWebViewForExternalLinks { get; private set; }

    public bool AutomaticCoppaFlow { get; private set; }

    public JsonObject? Localization { get; private set; }

    public float[]? BackgroundColor { get; private set; }

    public void SetInitialAgreementFile(string? file) => InitialAgreementFile = file;

    public void SetUpdateAgreementFile(string? file) => UpdateAgreementFile = file;

    public void SetPublisherUpdateFile(string? file) => PublisherUpdateFile = file;

    public void SetPipaInitialAgreementFile(string? file) => PipaInitialAgreementFile = file;

    public void WithAdvertising(bool with) => WithAdvertisingPart = with;

    public void SetUseWebViewForExternalLinks(bool use) => UseWebViewForExternalLinks = use;

    public void SetAutomaticCOPPAFlowEnabled(bool enabled) => AutomaticCoppaFlow = enabled;

    public void SetLocalization(AgreementLocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        Localization = localization.Texts;
    }

    public void SetBackgroundColor(float red, float green, float blue, float alpha) => BackgroundColor = [red, green, blue, alpha];
}

/// <summary>The texts of the agreement window in one language, made from their JSON object.</summary>
public sealed class AgreementLocalization
{
    /// <exception cref="NativeException">The text is not a JSON object.</exception>
    public AgreementLocalization(string json)
    {
        try
        {
            Texts = JsonNode.Parse(json ?? string.Empty, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new NativeException("A localization is made of a JSON object");
        }
        catch (JsonException e)
        {
            throw new NativeException("A localization is made of a JSON object: " + e.Message, e);
        }
    }

    internal JsonObject Texts { get; }

    public override string ToString() => Texts.ToJsonString();
}

/// <summary>The publisher SDK's children's-privacy module: it keeps its one flag.</summary>
public sealed class ChildPrivacyModule
{
    private static readonly ChildPrivacyModule Single = new();

    public static ChildPrivacyModule GetInstance() => Single;

    public ChildPrivacyParameters GetParameters() => ChildPrivacyParameters.Current;
}

/// <summary>The children's-privacy parameters: whether under-aged players are kept out.</summary>
public sealed class ChildPrivacyParameters
{
    /// <summary>The current host's parameters.</summary>
    internal static ChildPrivacyParameters Current => Host.Current.Service(static () => new ChildPrivacyParameters());

    public bool RestrictEnabled { get; private set; }

    public void SetRestrictEnabled(bool enabled) => RestrictEnabled = enabled;
}
