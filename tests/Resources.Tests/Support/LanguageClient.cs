/*
 * Drives the language provider's callback and task calls from a synchronous test. Each helper
 * starts a call, steps engine frames through Engine.RunUntil until the answer arrives, and then
 * returns it; with no answer in 20 seconds of real time the test fails. An Engine must exist
 * first, since its folders and frame loop are what the client runs on.
 */
using TQ.Common.Localization;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using static TQ.ResourceSystem.DefaultImplementations.QueueRemoteFileLoader;

namespace Resources.Tests.Support;

/// <summary>
/// The client's resource system as the default set-up builds it over the engine's shipped and data folders, with
/// every download attempt recorded; and the language calls run to their answer.
/// </summary>
internal sealed class LanguageClient : IDisposable
{
    /// <summary>
    /// The cast relies on the default set-up using a QueueRemoteFileLoader. The handler is attached
    /// before any test can start a download through this client, so attempts are recorded from the
    /// first one.
    /// </summary>
    public LanguageClient(bool initializeFileCache = true)
    {
        (Front, Provider) = ResourceSystemLanguageProviderExtensions.CreateDefaultInstance(HashMethod.MD5, initializeFileCache);
        ((QueueRemoteFileLoader)Provider.FileLoader).DownloadComplete += result =>
        {
            // Attempts can be reported from other threads, hence the lock on the list.
            lock (Attempts)
            {
                Attempts.Add(result);
            }
        };
    }

    public ResourceSystem Front { get; }

    public ExternalResourceProvider Provider { get; }

    public List<DownloadResult> Attempts { get; } = [];

    public ResourceSystemLanguageProvider NewLanguageProvider(bool tryLoadOldVersionOnError = false, LoadMode loadMode = LoadMode.Default) =>
        new(Front, new JSONResourceCreator<LocalizationManifest>(), new JSONResourceCreator<LocalizationTable>(), tryLoadOldVersionOnError,
            loadMode, true);

    public static T Await<T>(Task<T> task)
    {
        // Blocking on the task would stop the frames it may depend on, so frames are stepped until
        // it completes.
        Engine.RunUntil(() => task.IsCompleted);
        // The task is already complete, so this does not block, and a failure is rethrown as its
        // own exception rather than wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    public static SimpleResponse Initialize(BaseLanguageProvider provider, CustomLoadableContent? manifest)
    {
        SimpleResponse? answer = null;
        provider.Initialize(manifest, response => answer = response);
        // The condition is tested before the first frame, so a callback that ran inside Initialize
        // returns without stepping any.
        Engine.RunUntil(() => answer is not null);
        return answer!;
    }

    public static SimpleResponse Initialize(BaseLanguageProvider provider, string manifestUrl) =>
        Initialize(provider, LocalizationManifest.GetLocalizationManifestContent(manifestUrl));

    public static ObjectResponse<ILocalizationSource> Load(ILanguageProvider provider, string languageKey)
    {
        ObjectResponse<ILocalizationSource>? answer = null;
        provider.LoadLocalization(languageKey, response => answer = response);
        Engine.RunUntil(() => answer is not null);
        return answer!;
    }

    /// <summary>The table loaded for the key, which must load.</summary>
    public static ResourceSystemLocalizationTable Table(ILanguageProvider provider, string languageKey)
    {
        var answer = Load(provider, languageKey);
        // Checked before the type, so a failed load shows its own error text instead of a type
        // mismatch.
        Assert.True(answer.Success, answer.Error?.ToString());
        return Assert.IsType<ResourceSystemLocalizationTable>(answer.Object);
    }

    public void Dispose() => Front.Dispose();
}
