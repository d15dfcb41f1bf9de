using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>A language provider whose tables are of type <typeparamref name="T"/>, made by the given creator.</summary>
public abstract class BaseLanguageProvider<T> : BaseLanguageProvider
{
    /// <inheritdoc cref="BaseLanguageProvider(ResourceSystem, IResourceCreator, bool, LoadMode, bool)"/>
    protected BaseLanguageProvider(ResourceSystem resourceSystem, IResourceCreator manifestCreator, IResourceCreator localizationSourceCreator,
        bool tryLoadOldVersionOnError, LoadMode loadMode, bool useSyncLoadingForOfflineMode)
        : base(resourceSystem, manifestCreator, tryLoadOldVersionOnError, loadMode, useSyncLoadingForOfflineMode) =>
        ExternalProvider.SetResourceCreator<T>(localizationSourceCreator);
}
