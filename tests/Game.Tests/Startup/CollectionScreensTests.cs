/*
 * Shows the collection and avatar selection screens in a started game over an in-process peer, and
 * compares what they list with the catalog and the player's models. Most tests prepare an account,
 * load the root, start up, and then show a screen through IScreenService without awaiting it,
 * stepping frames until its view is filled. The older collection screen is instead attached by
 * hand to a view model built in its test, and the art test needs no harness at all. The helpers at
 * the end read rows, list lengths and the peer's stored avatar.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using Vantor.Services;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The collection screens over the peer's signed-in player, through the lobby's screen map: the lists fill from the
/// catalog and an entry opens its information popup; the look chosen on the first run's selection is the peer's.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class CollectionScreensTests
{
    /// <summary>
    /// Expected counts come from the collection model before the screen is shown, so the lists are
    /// measured against the data and not against themselves.
    /// </summary>
    [Fact]
    public void Both_tabs_list_the_catalog_and_an_entry_opens_its_information()
    {
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        // The cast gives access to GetDefinitions, whose lists are used below to predict which
        // entry opens and how many items a character has.
        var catalog = (SatchelDefinitionCatalog)kernel.RequireProperty<IPlayerModel>().Player!.Catalog;
        var collection = kernel.RequireProperty<Vantor.Context.Model.ICollectionModel>();
        var (items, characters) = (collection.GetEquipments().Count, collection.GetCharacters().Count);
        // With one entry or none, a list that shows only its first element would pass unnoticed.
        Assert.True(items > 1 && characters > 1, $"{items} items and {characters} characters");

        _ = kernel.Locate<IScreenService>().ShowScreen(ScreenId.SatchelCollection, SatchelEquipmentScreenData.CreateEquipments(), CancellationToken.None);
        SatchelCollectionView? view = null;
        // The full count is checked on the view model's list, while at least one active row is
        // enough on the scene's side.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<SatchelCollectionView>()) is { Equipments: not null }
            && Length(view, "equipments") == items && Rows<EquipmentEntryRow>().Count > 0), "the equipment tab did not list the catalog's items");
        var model = view!.SceneObject.GetComponent<ViewModel>()!;
        var progression = kernel.RequireProperty<IProgressionModel>();
        // The progression level is the index into ProgressionItems; that entry's tavern and view
        // id are what the screen must publish.
        var level = progression.ProgressionItems[progression.Level];
        Assert.Equal(("equipment", level.Tavern, level.ViewId), (model.GetString(NameId.Intern("screen/selected-tab"), required: true)!.Value,
            model.GetString(NameId.Intern("current-tavern/id"), required: true)!.Value, model.GetString(NameId.Intern("tavern/view-id"), required: true)!.Value));
        Assert.False(string.IsNullOrEmpty(model.GetString(NameId.Intern("character-info/id"), required: true)!.Value));
        Assert.All(Rows<EquipmentEntryRow>(), static row => Assert.DoesNotContain("##", row.Shown, StringComparison.Ordinal));

        // The first row must belong to the catalog's first equipment definition: the id shown by
        // the information is compared with element 0 below.
        Press(Rows<EquipmentEntryRow>()[0]);
        PlateView? info = null;
        Assert.True(StartupHarness.StepUntil(() => (info = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no equipment information");
        Assert.Equal(catalog.GetDefinitions().EquipmentDefinitionItems[0].Id, info!.SceneObject.GetComponent<ViewModel>()!
            .GetString(NameId.Intern("equipment/id"), required: true)!.Value);
        info.Buttons[Vantor.Popups.Popup.CloseKey].Control.OnClick.Invoke();
        // The view must be gone before the character is pressed, because the next wait takes the
        // first view it finds and would accept this one.
        Assert.True(StartupHarness.StepUntil(static () => Views().Count == 0), "the equipment information stayed");

        // The other tab lists every character; one opens its information with its own items.
        view.SceneObject.Transform.Find("tab/character")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Length(view, "characters") == characters && Rows<CharacterEntryRow>().Count > 0),
            "the character tab did not list the characters");
        var character = catalog.GetDefinitions().CharacterDefinitionItems[0];
        // The row is found by its id, so the order of the character rows does not matter. A row
        // without that property yields null and is passed over.
        Press(Rows<CharacterEntryRow>().First(row => row.Item?.GetString(NameId.Intern("character/id"), required: false)?.Value == character.Id));
        Assert.True(StartupHarness.StepUntil(() => (info = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no character information");
        // A character's own items are the definitions whose Specialization is that character's id;
        // the information must list exactly as many.
        var own = catalog.GetDefinitions().EquipmentDefinitionItems.Count(e => e.Specialization == character.Id);
        Assert.Equal(own, info!.Items.Count);
        Assert.All(info.Labels, static label => Assert.DoesNotContain("##", label.Text, StringComparison.Ordinal));
        info.Buttons[Vantor.Popups.Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(static () => Views().Count == 0), "the character information stayed");
    }

    // The equipment tab kept the knight's health and stamina beside the list of items, as if they were the items'.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_selected_characters_panel_stands_beside_the_characters_only_and_the_items_list_alone_stands_in_the_middle(int tab, bool panel)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // The number is the tab to open: 0 shows the characters with the panel, 1 the items
        // without it.
        _ = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.SatchelCollection, new SatchelEquipmentScreenData(tab), CancellationToken.None);
        SatchelCollectionView? view = null;
        // The panel's text must be filled on both tabs, so its absence on the items tab means it
        // is hidden and not merely late.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<SatchelCollectionView>()) is { ShownList: not null }
            && view.CharacterPanel!.Text.Length > 0), "the collection was not shown");
        // Two more frames pass before the positions are read.
        StartupHarness.Step(2);

        Assert.Equal(panel, view!.ShowsCharacterPanel);
        var list = view.ShownList!.ScreenRect;
        if (!panel)
        {
            // The last argument is a number of decimal places: both values are rounded to one
            // decimal before they are compared.
            Assert.Equal(Screen.Width / 2f, list.Center.X, 1);
        }
        else
        {
            // Beside the panel the list only has to sit left of the middle; no exact place is
            // fixed.
            Assert.True(list.Center.X < Screen.Width / 2f, $"the characters' list {list} does not leave the panel its room");
        }
    }

    /// <summary>
    /// Picks an avatar, confirms it, and looks for it in two places, the client's AvatarService and
    /// the peer's stored player, both before and after the restart.
    /// </summary>
    [Fact]
    public void The_look_chosen_on_the_selection_is_kept_by_the_peer_across_a_restart_of_both()
    {
        using var harness = new StartupHarness();
        var id = harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var avatars = kernel.Locate<AvatarService>();
        Assert.Equal(string.Empty, avatars.CurrentAvatar);

        var screens = kernel.Locate<IScreenService>();
        _ = screens.ShowScreen(ScreenId.CharacterSelection, CancellationToken.None, saveInHistory: true);
        CharacterSelectionView? view = null;
        // At least two avatars are needed because the second one is chosen below.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<CharacterSelectionView>()) is { Avatars.Count: > 1 }),
            "no avatars to choose from");
        // Confirm must be locked until an avatar is picked; the click on an avatar is what unlocks
        // it.
        Assert.False(view!.Confirm!.Interactable);
        // AvatarChoices and Avatars run in step: the id at index 1 belongs to the button at index
        // 1.
        var chosen = view.AvatarChoices[1];
        view.Avatars[1].Control.OnClick.Invoke();
        Assert.True(view.Confirm.Interactable);
        view.Confirm.Control.OnClick.Invoke();
        // Both must hold: the service has taken the new look and the game has left the selection
        // for the default screen.
        Assert.True(StartupHarness.StepUntil(() => avatars.CurrentAvatar == chosen && screens.ActualScreen == ScreenId.Default),
            $"the look stayed '{avatars.CurrentAvatar}' on {screens.ActualScreen}");
        // Checked before the restart, so a failure afterwards points at the reload and not at the
        // saving.
        Assert.Equal(chosen, StoredAvatar(harness, id));

        RestartPeer(harness);
        var application = kernel.Locate<Vantor.ApplicationService>();
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));
        // The service is located again and not reused, so the value is that of the reloaded
        // application.
        Assert.Equal((chosen, chosen), (StartupHarness.Kernel.Locate<AvatarService>().CurrentAvatar, StoredAvatar(harness, id)));
    }

    /// <summary>
    /// Tab 2 is kept as asked, while 9 falls back to 0. Selecting PrimaryWeapons afterwards must
    /// turn the screen data into tab 1 in both cases, showing that the data follows the selection.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, 0)]
    public void The_older_collection_reopens_the_tab_last_shown_through_its_screen_data(int opened, int first)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // A bare view model stands in the scene without a template, so its table must declare the
        // properties the screen binds to, including a count and a type for each notification tab.
        var view = new SceneObject("older collection").AddComponent<ViewModel>();
        view.Table = Vantor.Battle.Utility.TableJson.BuildTree(
            [
                new("screen/back", PropertyType.Event), new("screen/home", PropertyType.Event),
                new("player/rating", PropertyType.Integer), new("player/division", PropertyType.String),
                .. Vantor.Presentation.TabsNotificationsPresenter.Tabs.SelectMany(static t => new Vantor.Battle.Utility.TableJson.Property[]
                    { new(t.CountKey, PropertyType.Integer), new(t.TypeKey, PropertyType.String) }),
            ],
            new Vantor.Battle.Utility.TableJson.Collection("resources", [new("resource/name", PropertyType.String), new("resource/amount", PropertyType.Integer),
                new("resource/on-click", PropertyType.Event), new("resource/interactable", PropertyType.Boolean), new("resource/granted-amount", PropertyType.Integer)]));
        var screen = view.SceneObject.AddComponent<Vantor.Screens.CollectionScreen>();
        // Set before Attach, which is when the screen starts to use its view model.
        screen.viewModel = view;
        _ = screen.Attach(new Vantor.Screens.CollectionScreenData(opened), StartupHarness.Kernel, CancellationToken.None);

        Assert.Equal(new Vantor.Screens.CollectionScreenData(first), screen.ScreenData);
        screen.Selection!.SelectedTab = Vantor.Screens.CollectionScreenData.CollectionTab.PrimaryWeapons;
        Assert.Equal(new Vantor.Screens.CollectionScreenData(1), screen.ScreenData);
        // Attaching must also have filled the resources list, which the table above declares
        // without any entries.
        Assert.True(view.GetCollection(NameId.Intern("resources"), required: true)!.Length > 0);
        // Detach has to let go of the selection, or it would outlive the screen.
        screen.Detach();
        Assert.Null(screen.Selection);
    }

    /// <summary>
    /// Builds each sprite's address from a prefix and a name taken from the data, so a new avatar
    /// or rarity without art fails here.
    /// </summary>
    [Fact]
    public void The_collection_art_holds_a_portrait_per_avatar_a_frame_per_rarity_and_the_marks()
    {
        var (catalog, _) = (Support.RegisteredArt.Catalog, Support.RegisteredArt.Art);
        var avatars = catalog.GetDefinitions().AvatarDefinitionItems.Select(static a => CollectionViews.AvatarArt + a.ViewId).ToArray();
        // Assert.All passes on an empty sequence, so a catalog without avatars has to be ruled out
        // first.
        Assert.NotEmpty(avatars);
        // Frames are addressed by the rarity's enum name in lower case, portraits by the avatar's
        // view id as it stands.
        string[] addresses =
        [
            .. avatars, .. Enum.GetNames<Vantor.Foundation.Rarity>().Select(static r => CollectionViews.FrameArt + r.ToLowerInvariant()),
            .. new[] { "lock", "tick", "new" }.Select(static m => CollectionViews.MarkArt + m),
        ];
        Assert.All(addresses, static address => Assert.NotNull(Resources.Load<Sprite>(address)));
    }

    // Off the frame context, which nothing pumps while this waits.
    private static void RestartPeer(StartupHarness harness) => Task.Run(harness.Peer.RestartAsync).GetAwaiter().GetResult();

    /// <summary>
    /// Decodes the snapshot in the peer's store and so bypasses the client's state. A player
    /// without the attribute gives the empty string.
    /// </summary>
    private static string StoredAvatar(StartupHarness harness, string id) =>
        Veltrix.Serialization.Serializer.PlayerFromBytes(harness.Peer.Peer.Store.GetPlayer(id)!.Snapshot).Profile.Attributes
            .GetString(PlayerAttributes.AvatarAttr, string.Empty);

    /// <summary>
    /// Counts the entries of the view model's list, whether or not each has an active row in the
    /// scene.
    /// </summary>
    private static int Length(SatchelCollectionView view, string list) =>
        view.SceneObject.GetComponent<ViewModel>()!.GetCollection(NameId.Intern(list), required: true)!.Length;

    /// <summary>
    /// A row is clicked through the button on its child named plate, not on the row object itself.
    /// </summary>
    private static void Press(ListRow row) => row.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Takes active objects only, so rows of a hidden tab are left out, and OfType drops objects
    /// without the component. The result is copied to a list, so a click that changes the scene
    /// does not disturb it.
    /// </summary>
    private static List<TRow> Rows<TRow>()
        where TRow : ListRow =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<TRow>()).OfType<TRow>()];
}
