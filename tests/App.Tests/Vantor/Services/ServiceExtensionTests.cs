/*
 * Checks small helper calls layered over services and engine types: resource references, localized
 * texts, the catalog's manifest address, short popup and screen calls, grid snapping, hierarchy
 * paths and conversions. The helpers run against private fakes, which hold data in dictionaries or
 * write the calls that reach them down as strings, so a test can compare what a helper passed on
 * and in which order. The fakes answer with finished tasks, and ResultOf and FailureOf depend on
 * that to read an outcome without waiting. Application.Version is process-wide state, so the test
 * that sets it also puts it back.
 */
using Playhost;
using ReactiveBindings;
using Utility;
using Vantor;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

public sealed class ServiceExtensionTests : FrameFixture
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so Assets and Asked start empty
    /// every time.
    /// </summary>
    private readonly FakeResources _resources = new();

    [Fact]
    public void An_empty_reference_is_null_without_asking_the_service()
    {
        // An empty address means "no asset": the helper gives null before it reaches the fake,
        // which is why Asked must stay empty.
        var loaded = ResultOf(_resources.Load(new ResourceAssetReference<Sprite>("")));
        Assert.Null(loaded);
        Assert.Empty(_resources.Asked);
    }

    [Fact]
    public void A_reference_follows_an_asset_link_and_fails_when_the_link_holds_another_type()
    {
        var sprite = DataAsset.CreateInstance<Sprite>();
        var link = DataAsset.CreateInstance<AssetLink>();
        link.asset = sprite;
        _resources.Assets["Links/Icon"] = link;

        // The address holds an AssetLink, so the fake answers the request for a Sprite with null;
        // the helper then asks for an AssetLink and takes the sprite inside. Asked fixes that
        // order, the direct type first and the link second.
        Assert.Same(sprite, ResultOf(_resources.Load(new ResourceAssetReference<Sprite>("Links/Icon"))));
        Assert.Equal(["Sprite Links/Icon", "AssetLink Links/Icon"], _resources.Asked);

        // The same link now carries a Texture. That must fault the task, not give null, so a
        // wrongly typed asset is told apart from an empty reference.
        link.asset = DataAsset.CreateInstance<Texture>();
        var failure = FailureOf(_resources.Load(new ResourceAssetReference<Sprite>("Links/Icon")));
        Assert.IsType<InvalidDataException>(failure);
        Assert.Equal("Resource of type 'Playhost.Sprite' cannot be loaded from asset at path 'Links/Icon'", failure.Message);

        // The required form follows no link.
        Assert.Equal("Resource of type 'Playhost.Sprite' cannot be loaded from asset at path 'Links/Icon'",
            FailureOf(_resources.LoadRequired<Sprite>("Links/Icon")).Message);
        // The destroyed sprite stays in the dictionary as a non-null C# reference, so the fake
        // does return it. The required form has to count a destroyed object as missing, which a
        // plain reference check would not do.
        var destroyed = DataAsset.CreateInstance<Sprite>();
        _resources.Assets["Dead"] = destroyed;
        PlayhostObject.Destroy(destroyed);
        Assert.IsType<InvalidDataException>(FailureOf(_resources.LoadRequired<Sprite>("Dead")));
    }

    [Fact]
    public void A_missing_key_is_shown_between_marks_with_one_warning()
    {
        using var log = new LogCapture();
        var service = new FakeLocalization { Texts = { ["shop/buy"] = "Buy" } };

        Assert.Equal("Buy", service.Localize("shop/buy"));
        Assert.Equal("##shop/title##", service.Localize("shop/title"));

        // The wait comes before the count because Assert.Single looks at the lines captured so
        // far; it fails on a second warning for the same key as well as on none.
        Assert.True(log.WaitFor(l => l.StartsWith("Warning", StringComparison.Ordinal)));
        Assert.Single(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal)
                                      && l.Contains("Not found localization with key\nshop/title", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manifest_address_is_read_from_the_catalog_for_this_version()
    {
        using var log = new LogCapture();
        // The catalog key is built from this version: "1.4.2" leads to
        // "localization/manifest-v1.4.2".
        Application.Version = "1.4.2";
        try
        {
            var empty = new DefinitionCatalog(new CatalogContent());
            Assert.Null(empty.GetManifestUrl());
            Assert.True(log.WaitFor(l => l.Contains("there is no override manifest for v1.4.2 in the catalog", StringComparison.Ordinal)));

            // The key exists but holds the int 3 where a string is wanted; the lookup gives null
            // and neither converts nor throws.
            var wrongType = new DefinitionCatalog(new CatalogContent { GlobalValues = [new VariantValue<int>("localization/manifest-v1.4.2", 3)] });
            Assert.Null(wrongType.GetManifestUrl());

            var set = new DefinitionCatalog(new CatalogContent
            {
                GlobalValues = [new VariantValue<string>("localization/manifest-v1.4.2", "https://cdn/manifest.json")],
            });
            Assert.Equal("https://cdn/manifest.json", set.GetManifestUrl());
            Assert.True(log.WaitFor(l => l.Contains("manifest url = [https://cdn/manifest.json] according to the catalog", StringComparison.Ordinal)));
        }
        finally
        {
            Application.Version = null!;
        }
    }

    [Fact]
    public void Short_popup_and_screen_forms_fill_in_the_default_style_and_no_data()
    {
        var popups = new FakePopups();
        IPopupService service = popups;
        // The id form reaches the fake's overload that takes a style, with the default style
        // filled in. Priorities print as numbers here, High as 90 and Low as 10.
        _ = service.ShowPopup(PopupId.Rename, Priority.High, default);
        var popup = new PlainPopup();
        // The popup's own Show takes a view model and a token, so these arguments bind to the
        // helper, which hands the popup to the service's generic ShowPopup.
        _ = popup.Show(popups, Priority.Low);
        Assert.Equal(["Rename [Default Style] 90", "popup Survey 10"], popups.Calls);
        // PlainPopup declares no StyleId. The value comes from the interface's default
        // implementation, which can be reached only through the interface type, hence the cast.
        Assert.True(((IPopup)popup).StyleId.IsDefault);

        var screens = new FakeScreens();
        IScreenService screenService = screens;
        var data = new Data();
        // Three short forms lead to one full call: data without a style, a style without data, and
        // neither. What is left out shows up in Calls as the default style, "none" and True.
        _ = screenService.ShowScreen(ScreenId.Shop, data, default);
        _ = screenService.ShowScreen(ScreenId.Shop, new StyleId("x"), default, saveInHistory: false);
        _ = screenService.ShowScreen(ScreenId.Previous, default);
        Assert.Equal(["Shop [Default Style] data True", "Shop [Style: x] none False", "Previous [Default Style] none True"], screens.Calls);
    }

    /// <summary>
    /// Each component is divided by the grid, rounded and scaled back. With grid 0.5, 0.25 is 0.5
    /// steps and goes to 0, 0.75 is 1.5 steps and goes to 2, giving 1, and 1.25 is 2.5 steps and
    /// also goes to 2, giving 1. Rounding halves away from zero would give 0.5 and 1.5 for the
    /// first and last.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 1.25f, 0.5f, 0f, 1f, 1f)]
    [InlineData(1.2f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(-0.5f, 2.5f, -1.5f, 1f, 0f, 2f, -2f)]
    public void Snap_rounds_each_component_to_the_grid_halves_to_even(float x, float y, float z, float grid, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), new Vector3(x, y, z).Snap(grid));

    [Fact]
    public void Paths_run_from_the_root_down_and_index_of_finds_the_first_equal_entry()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        var button = new SceneObject("Button");
        panel.Transform.SetParent(canvas.Transform);
        button.Transform.SetParent(panel.Transform);

        Assert.Equal("Canvas/Panel/Button", button.GetFullPath());
        Assert.Equal("Canvas/Panel/Button", button.Transform.GetHierarchyPath());
        Assert.Equal("Canvas.Panel.Button", button.Transform.GetHierarchyPath("."));
        Assert.Equal("Canvas", canvas.GetFullPath());
        // The helper accepts a null receiver, as an extension method can, and answers with an
        // empty path; a destroyed object's transform gets the same answer below.
        Assert.Equal("", ((SceneObject?)null).GetFullPath());
        PlayhostObject.Destroy(button);
        Assert.Equal("", button.Transform.GetHierarchyPath());

        // "a" stands at 0 and 2, so the expected 0 shows that the search stops at the first match;
        // an absent entry gives -1.
        IReadOnlyList<string> list = ["a", "b", "a"];
        Assert.Equal(0, list.IndexOf("a"));
        Assert.Equal(1, list.IndexOf("b"));
        Assert.Equal(-1, list.IndexOf("c"));

        // The components all differ, so a swapped pair would show in the vector. The quaternion is
        // compared after a round trip, which requires the two conversions to undo each other.
        var q = new System.Numerics.Quaternion(1, 2, 3, 4);
        Assert.Equal(q, q.ToPlayhostQuaternion().ToNumericsQuaternion());
        Assert.Equal(new Vector3(1, 2, 3), new System.Numerics.Vector3(1, 2, 3).ToPlayhostVector());
    }

    /// <summary>
    /// Expects a task that has already succeeded and fails the test otherwise. On a finished task
    /// the synchronous continuation runs inside ContinueWith, so result is filled before the
    /// return.
    /// </summary>
    private static T? ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        T? result = default;
        task.ContinueWith(t => result = t.Result, TaskContinuationOptions.ExecuteSynchronously);
        return result;
    }

    /// <summary>
    /// Expects a task that has already faulted. Task.Exception is an AggregateException, so the
    /// first inner exception is the one the helper threw.
    /// </summary>
    private static Exception FailureOf(Task task)
    {
        Assert.True(task.IsFaulted);
        return task.Exception!.InnerException!;
    }

    private sealed class Data : IScreenData
    {
    }

    /// <summary>
    /// Implements just what IPopup leaves without a default, so the test sees the interface's own
    /// defaults at work.
    /// </summary>
    private sealed class PlainPopup : IPopup
    {
        public PopupId Id => PopupId.Survey;

        public Task Show(IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class FakeResources : IResourceService
    {
        public Dictionary<string, PlayhostObject> Assets { get; } = [];

        public List<string> Asked { get; } = [];

        /// <summary>
        /// Notes the request before looking anything up, so requests that find nothing are listed
        /// too.
        /// </summary>
        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject
        {
            Asked.Add(typeof(T).Name + " " + address);
            // An unknown address and an asset of another type both come back as null. The second
            // case is what sends a reference on to its AssetLink.
            return Task.FromResult(Assets.GetValueOrDefault(address) as T);
        }

        /// <summary>
        /// Scene calls throw, so a helper that strayed into them would fail its test instead of
        /// passing unnoticed.
        /// </summary>
        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => throw new NotSupportedException();

        public Task UnloadUnused() => Task.CompletedTask;
    }

    private sealed class FakeLocalization : ILocalizationService
    {
        public Dictionary<string, string> Texts { get; } = [];

        public IReadOnlyList<string> SupportedLanguageIds => ["enUS"];

        public string CurrentLanguageId => "enUS";

        /// <summary>
        /// A miss gives an empty text and false, so the ## marks in the expected result can come
        /// only from the helper.
        /// </summary>
        public bool TryLocalize(string key, out string text)
        {
            if (Texts.TryGetValue(key, out var found))
            {
                text = found;
                return true;
            }

            text = "";
            return false;
        }

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;
    }

    private sealed class FakePopups : IPopupService
    {
        public List<string> Calls { get; } = [];

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        /// <summary>
        /// Starts its entry with "popup" to keep this route apart from the id route below, which
        /// also records a style.
        /// </summary>
        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Calls.Add($"popup {popup.Id} {priority}");
            return Task.CompletedTask;
        }

        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token)
        {
            Calls.Add($"{popupId} {styleId} {priority}");
            return Task.CompletedTask;
        }

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    private sealed class FakeScreens : IScreenService
    {
        public List<string> Calls { get; } = [];

        public ScreenId ActualScreen => ScreenId.Undefined;

        public IScreen? CurrentScreen => null;

        /// <summary>
        /// C# takes an optional argument's default from the static type of the receiver. The test
        /// calls through IScreenService, so the recorded True does not come from the default
        /// written here.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Calls.Add($"{id} {styleId} {(screenData is null ? "none" : "data")} {saveInHistory}");
            return Task.CompletedTask;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }
}
