/*
 * Base for the settings tests: it isolates the stored preferences and the sound, and builds views
 * and catalogs on demand. The constructor points the application's data path at a new temporary
 * folder and reloads the preferences, and Dispose undoes this. Path and preferences are static, so
 * tests sharing them must not run side by side. MountSound reads the stored volumes, so a test
 * sets its preferences before calling it. The static helpers build a view from a list of keys and
 * then read or write its properties by key.
 */
using System.Text;
using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Sounds;
using Vantor.Testing;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Settings;

/// <summary>
/// Frames over preferences of their own in a temporary folder, a mounted sound service over two in-memory buses, and
/// views carrying every key of the settings page.
/// </summary>
public abstract class SettingsFixture : FrameFixture
{
    /// <summary>
    /// Created by the field initializer, so the folder exists before the constructor body points
    /// the data path at it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-").FullName;
    private AudioEngine? _engine;

    protected SettingsFixture()
    {
        // The path is changed before the reload; the other way round, the store would read the
        // previous location.
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
    }

    public override void Dispose()
    {
        // The order matters: the engine ends first, then the path is reset and the preferences are
        // reloaded so that none of this test's values remain in memory, and only then is the
        // folder deleted. The base, which runs the frames, goes last.
        _engine?.Dispose();
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    /// <summary>A sound service mounted as the lobby's is, its buses set from the stored volumes.</summary>
    protected SoundService MountSound()
    {
        // Bank files by name, held in memory. Master declares the sound and music buses and
        // neither bank has events, so volumes can be checked without any audio data.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Master.json"] = Encoding.UTF8.GetBytes("""{ "buses": ["vca:/Sound", "vca:/Music"], "events": [] }"""),
            ["Music.json"] = Encoding.UTF8.GetBytes("""{ "events": [] }"""),
        };
        // A test may mount twice, as the one that plays a second start does; the earlier engine
        // must not outlive its replacement.
        _engine?.Dispose();
        // A path outside the dictionary yields null rather than an exception.
        _engine = AudioBanks.LoadNow(new AudioEngine(new HeadlessAudioBackend(), path => files.GetValueOrDefault(path)), "Master", "Music");
        // The config is registered before the service is pushed, so that it can be found while the
        // service mounts.
        Resources.Register(SoundService.ConfigPath, DataAsset.CreateInstance<SoundsConfig>());
        var service = new SoundService(new ResourceService(), _engine);
        var mount = new Kernel().Push(service, CancellationToken.None);
        // Mounting needs frames to go on, so they are stepped here, 500 at most. A mount that
        // hangs then fails the assertion below instead of blocking the run.
        for (var i = 0; i < 500 && !mount.IsCompleted; i++)
        {
            Step();
        }

        Assert.True(mount.IsCompletedSuccessfully, mount.Exception?.ToString());
        return service;
    }

    /// <summary>The settings page's keys.</summary>
    internal static P[] SettingsKeys() =>
    [
        new(HelpPresenter.CountKey, PropertyType.Integer), new(HelpPresenter.PopupKey, PropertyType.Event),
        new(Vantor.Popups.Satchel.SettingsPopup.LicensesKey, PropertyType.Event),
        new(SoundSettingsPresenter.SoundKey, PropertyType.Boolean), new(SoundSettingsPresenter.MusicKey, PropertyType.Boolean),
        new(HapticSettingsPresenter.HapticKey, PropertyType.Boolean), new(CcpaPresenter.ShowKey, PropertyType.Boolean),
        .. DeletionKeys(),
        new(SurveyPresenter.AvailableKey, PropertyType.Boolean), new(SurveyPresenter.ShowKey, PropertyType.Event),
        new(LegalPresenter.PrivacyPolicyKey, PropertyType.String), new(LegalPresenter.TermsOfServiceKey, PropertyType.String),
        new(TcfPresenter.RequiredKey, PropertyType.Boolean), new(TcfPresenter.ShowKey, PropertyType.Event),
        .. SocialKeys(),
    ];

    internal static P[] DeletionKeys() =>
    [
        new(ProfileDeleteRequestPresenter.ShowKey, PropertyType.Event), new(ProfileDeleteRequestPresenter.FloatingKey, PropertyType.Event),
        new(ProfileDeleteRequestPresenter.UpdateKey, PropertyType.Event), new(ProfileDeleteRequestPresenter.VisibleKey, PropertyType.Boolean),
        new(ProfileDeleteRequestPresenter.ActiveKey, PropertyType.Boolean), new(ProfileDeleteRequestPresenter.CanCancelKey, PropertyType.Boolean),
        new(ProfileDeleteRequestPresenter.TimerKey, PropertyType.Float),
    ];

    /// <summary>
    /// Two keys for each network, a flag and a link, built from the presenter's own list, so a
    /// network added there gets its keys here without a change.
    /// </summary>
    internal static P[] SocialKeys() =>
    [
        .. SocialButtonsPresenter.Networks.SelectMany(static n =>
            new P[] { new(SocialButtonsPresenter.FlagKey(n), PropertyType.Boolean), new(SocialButtonsPresenter.LinkKey(n), PropertyType.String) }),
    ];

    /// <summary>
    /// Puts a view with the given keys on a scene object of its own. The popup close event is added
    /// to each table, so even a call without arguments gives a view with one key.
    /// </summary>
    internal static ViewModel View(params P[] properties)
    {
        var model = new SceneObject("settings view").AddComponent<ViewModel>();
        model.Table = TableJson.Build([.. properties, new P(Popup.CloseKey, PropertyType.Event)]);
        return model;
    }

    /// <summary>A server catalog whose only global values are <paramref name="values"/>.</summary>
    internal static ISatchelServerCatalog Catalog(params (string Key, string Value)[] values) =>
        new SatchelServerDefinitionCatalog(
            Vantor.Content.SampleCatalog.Load().RawCatalog,
            new SatchelDefinitionCatalog.Collections
            {
                GlobalValues = new ValuesCollectionDefinition([.. values.Select(static v => (IVariantValue)new VariantValue<string>(v.Key, v.Value))]),
            },
            new SatchelDefinitionCatalog.Definitions(),
            new SatchelMetaDefinitions.Definitions(),
            []);

    /// <summary>
    /// Asks for the key as required, so it must be in the table the view was built with. Text and
    /// Set do the same.
    /// </summary>
    internal static bool Flag(IViewModel view, string key) => view.GetBoolean(NameId.Intern(key), required: true)!.Value;

    internal static string? Text(IViewModel view, string key) => view.GetString(NameId.Intern(key), required: true)!.Value;

    /// <summary>
    /// Writes the property the way a flipped switch does, so a presenter subscribed to it reacts
    /// within this call.
    /// </summary>
    internal static void Set(IViewModel view, string key, bool value) => view.GetBoolean(NameId.Intern(key), required: true)!.Value = value;
}
