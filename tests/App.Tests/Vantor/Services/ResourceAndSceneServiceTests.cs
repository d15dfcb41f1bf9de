/*
 * Exercises ResourceService and SceneService against text resources, templates and scene builders
 * that the constructor puts into the engine's static registries and Dispose takes out again. Loads
 * and scene changes progress as frames advance, so the Run helpers step the frame loop until a
 * task ends and then hand over its result or exception. Tests that look at a task before it ends
 * hold it and call Step themselves. SceneService reads its id-to-name map while mounting, so the
 * tests that switch scenes register that text first and mount second.
 */
using System.Runtime.CompilerServices;
using Playhost;
using TQ.ResourceSystem.DefaultImplementations;
using Vantor.Definitions;
using Vantor.Services;
using ExternalResourceProvider = TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ExternalResourceProvider;

namespace App.Tests.Vantor.Services;

public sealed class ResourceAndSceneServiceTests : FrameFixture
{
    private readonly ResourceService _resources = new();

    public ResourceAndSceneServiceTests()
    {
        // The doubled dollar sign keeps single braces as literal JSON and fills in only the
        // double-braced part. The $type entry names the class to build, and the 3 is read back by
        // the template test. The key has an extension, while loads ask for "Tests/Config" without
        // it.
        TextResources.Add("Tests/Config.json", $$"""{ "$type": "{{typeof(TestConfig).FullName}}", "value": 3 }""");
        TextResources.Add("Tests/Note.txt", "hello");
        Templates.Register("Views/Box", static () =>
        {
            var box = new SceneObject("Box");
            box.AddComponent<Marker>();
            return box;
        });
        SceneManager.Register("Lobby", static () => _ = new SceneObject("lobby object"));
        SceneManager.Register("Arena", static () => _ = new SceneObject("arena object"));
    }

    public override void Dispose()
    {
        TextResources.Remove("Tests/Config.json");
        TextResources.Remove("Tests/Note.txt");
        // Two tests add this text themselves. Left behind in the static registry, it would let the
        // mount succeed in the test that expects a missing map.
        TextResources.Remove("Configs/SceneMap.json");
        Templates.Unregister("Views/Box");
        SceneManager.ClearRegistrations();
        Resources.UnloadAll();
        base.Dispose();
    }

    /// <summary>
    /// Rows are address, asked kind and whether something must come back. One address can serve
    /// several kinds: the JSON loads as config or as plain text, the box as its object or as a
    /// component on it. The malformed forms (rooted, dot segments, backslash, NUL, doubled slash,
    /// empty) must give null, even "Tests/../Tests/Config", which would reach a registered text if
    /// it were normalised.
    /// </summary>
    public static TheoryData<string, string, bool> Addresses => new()
    {
        { "Tests/Config", "config", true },
        { "Tests/Config", "sprite", false },
        { "Tests/Config", "text", true },
        { "Tests/Note", "text", true },
        { "Tests/Note", "config", false },
        { "Views/Box", "marker", true },
        { "Views/Box", "object", true },
        { "Views/Box", "config", false },
        { "Tests/Missing", "config", false },
        { "/Tests/Config", "config", false },
        { "Tests/../Tests/Config", "config", false },
        { "../Config", "config", false },
        { "Tests\\Config", "config", false },
        { "Tests/Config\0", "config", false },
        { "Tests//Config", "config", false },
        { "", "config", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Loads_give_the_asset_of_the_asked_type_or_nothing(string address, string kind, bool found)
    {
        // The kind string picks the type argument, and an unlisted kind such as "object" falls to
        // the last arm. Run rethrows, so a load that fails with an exception breaks the test
        // instead of passing as "not found".
        PlayhostObject? loaded = kind switch
        {
            "config" => Run(_resources.Load<TestConfig>(address, default)),
            "sprite" => Run(_resources.Load<Sprite>(address, default)),
            "text" => Run(_resources.Load<TextAsset>(address, default)),
            "marker" => Run(_resources.Load<Marker>(address, default)),
            _ => Run(_resources.Load<SceneObject>(address, default)),
        };

        Assert.Equal(found, loaded is not null);
    }

    [Fact]
    public void A_template_is_one_inactive_prototype_that_survives_scene_changes()
    {
        var first = Run(_resources.Load<Marker>("Views/Box", default))!;
        var again = Run(_resources.Load<Marker>("Views/Box", default))!;

        Assert.Same(first, again);
        // The object's own flag is on while it is inactive in the hierarchy, so its place there is
        // what holds it inactive, not a change to the object itself.
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.True(first.SceneObject.IsActive);
        Run(_resources.LoadScene("Lobby", LoadSceneMode.Single, default));
        Assert.True(PlayhostObject.IsAlive(first));
        Assert.Equal(3, Run(_resources.Load<TestConfig>("Tests/Config", default))!.value);
    }

    [Fact]
    public void A_load_finishes_at_a_later_update_step_and_a_cancelled_wait_fails()
    {
        // The token is default here, so the cancellation below touches just the second load; this
        // one must still be pending on return and done two steps later.
        var load = _resources.Load<TestConfig>("Tests/Config", default);
        Assert.False(load.IsCompleted);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // No step runs between the call and this check: a token cancelled beforehand gives a
        // cancelled task at once.
        Assert.True(_resources.Load<TestConfig>("Tests/Config", cancelled.Token).IsCanceled);
        Step(2);
        Assert.True(load.IsCompletedSuccessfully);
    }

    [Fact]
    public void Single_loads_replace_the_scenes_and_keep_persistent_objects_while_additive_loads_add_the_newest()
    {
        // Moved out of the scenes before the first Single load, so it has to outlive both Single
        // loads in this test.
        var keeper = new SceneObject("keeper");
        Scene.DontDestroyOnLoad(keeper);
        var lobby = Run(_resources.LoadScene("Lobby", LoadSceneMode.Single, default));
        // Lobby stays loaded beside it, so the returned handle must be the scene just added, not
        // the first or the active one.
        var arena = Run(_resources.LoadScene("Arena", LoadSceneMode.Additive, default));

        Assert.Equal("Arena", arena.Name);
        Assert.NotEqual(lobby, arena);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Contains(Scene.Objects, o => o.Name == "lobby object");

        Run(_resources.UnloadScene(arena));
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "arena object");
        Assert.Equal(lobby, SceneManager.ActiveScene);

        Run(_resources.LoadScene("Arena", LoadSceneMode.Single, default));
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "lobby object");
        Assert.True(PlayhostObject.IsAlive(keeper));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void A_token_cancelled_as_the_scene_finishes_gives_no_scene_and_one_cancelled_before_fails()
    {
        using var atFinish = new CancellationTokenSource();
        // The builder cancels the token while the scene is being built, after the request was
        // accepted. The wait then ends with a default scene and no exception, yet the scene itself
        // counts as loaded.
        SceneManager.Register("Cancelling", () => atFinish.Cancel());
        var load = _resources.LoadScene("Cancelling", LoadSceneMode.Single, atFinish.Token);
        Assert.Equal(default, Run(load));
        Assert.Equal(1, SceneManager.SceneCount);

        using var early = new CancellationTokenSource();
        early.Cancel();
        var failing = _resources.LoadScene("Lobby", LoadSceneMode.Single, early.Token);
        Assert.True(failing.IsCanceled);
        // The engine's load is not stopped.
        Step(2);
        Assert.Equal("Lobby", SceneManager.GetSceneAt(0).Name);
    }

    [Fact]
    public void An_unknown_scene_fails_clearly()
    {
        // The call sits inside the lambda, so the check holds whether the exception is thrown
        // directly or carried by the task; ThrowsAny also accepts subclasses of ArgumentException.
        var failure = Assert.ThrowsAny<ArgumentException>(() => Run(_resources.LoadScene("Nowhere", LoadSceneMode.Single, default)));
        Assert.Contains("'Nowhere'", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_service_switches_by_id_through_the_map()
    {
        // Keys are the numeric scene ids: 0 is reached below as SceneId.Meta and gives Lobby, 3 as
        // SceneId.LocalBattle and gives Arena.
        TextResources.Add("Configs/SceneMap.json", """{ "entries": [ { "key": 0, "value": "Lobby" }, { "key": 3, "value": "Arena" } ] }""");
        var scenes = new SceneService(_resources);
        Assert.Equal(SceneId.Unknown, scenes.ActualScene);
        Run(((global::Deduz.IStorey)scenes).Mount(new global::Deduz.Kernel(), default));

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // Unlike ResourceService.LoadScene, which still lets the engine load, a switch with a
        // cancelled token succeeds quietly and requests nothing: the scene count is still 0 after
        // two steps.
        Assert.True(scenes.SwitchScene(SceneId.Meta, cancelled.Token).IsCompletedSuccessfully);
        Step(2);
        Assert.Equal(0, SceneManager.SceneCount);

        Run(scenes.SwitchScene(SceneId.Meta, default));
        Assert.Equal(SceneId.Meta, scenes.ActualScene);
        Assert.Equal("Lobby", SceneManager.ActiveScene.Name);

        // The id changes within the call, but the engine swaps scenes at the next step, so for one
        // frame ActualScene and the active scene disagree.
        scenes.SwitchSceneSync(SceneId.LocalBattle);
        Assert.Equal(SceneId.LocalBattle, scenes.ActualScene);
        Assert.Equal("Lobby", SceneManager.ActiveScene.Name);
        Step();
        Assert.Equal("Arena", SceneManager.ActiveScene.Name);

        // Neither id is in the map. The lookup must fail before the state changes, which is why
        // ActualScene keeps its last good value.
        foreach (var missing in new[] { SceneId.Unknown, SceneId.Matchmaking })
        {
            var failure = Assert.Throws<KeyNotFoundException>(() => Run(scenes.SwitchScene(missing, default)));
            Assert.Equal($"The given key '{missing}' was not present in the dictionary SceneMap.", failure.Message);
            Assert.Equal(SceneId.LocalBattle, scenes.ActualScene);
        }
    }

    [Fact]
    public void A_finished_switch_collects_what_the_scene_before_it_left()
    {
        TextResources.Add("Configs/SceneMap.json", """{ "entries": [ { "key": 0, "value": "Lobby" }, { "key": 3, "value": "Arena" } ] }""");
        var scenes = new SceneService(_resources);
        Run(((global::Deduz.IStorey)scenes).Mount(new global::Deduz.Kernel(), default));
        Run(scenes.SwitchScene(SceneId.LocalBattle, default));
        var left = LeaveGarbage();

        Run(scenes.SwitchScene(SceneId.Meta, default));

        // The test starts no collection itself, so the switch has to be what cleared the weak
        // reference.
        Assert.False(left.IsAlive, "the switch left the old scene's garbage to a later collection");
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the array;
    /// an inlined allocation could stay reachable and make the check fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LeaveGarbage() => new(new byte[64 * 1024]);

    [Fact]
    public void A_missing_scene_map_fails_the_mount()
    {
        var failure = Assert.Throws<InvalidDataException>(() =>
            Run(((global::Deduz.IStorey)new SceneService(_resources)).Mount(new global::Deduz.Kernel(), default)));
        Assert.Contains("'Configs/SceneMap'", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Mounting_builds_the_remote_resource_system_at_once_and_unmounting_keeps_it()
    {
        var shipped = Directory.CreateTempSubdirectory("resource-service-shipped").FullName;
        var data = Directory.CreateTempSubdirectory("resource-service-data").FullName;
        // Both paths are set before the mount, because the cache folders checked below are derived
        // from them.
        Application.StreamingAssetsPath = shipped;
        Application.PersistentDataPath = data;
        try
        {
            Assert.Null(_resources.ResourceSystem);
            Assert.Null(_resources.ResourceProvider);
            using var cancelled = new CancellationTokenSource();
            cancelled.Cancel();
            var kernel = new global::Deduz.Kernel();
            global::Deduz.IStorey storey = _resources;

            // The token is already cancelled and no frame is stepped, so success here shows that
            // the mount builds the system synchronously and does not give up on the token.
            Assert.True(storey.Mount(kernel, cancelled.Token).IsCompletedSuccessfully);

            // Declared inside the try block, so the system is disposed before the finally block
            // deletes the folders it was given.
            using var system = _resources.ResourceSystem!;
            var provider = _resources.ResourceProvider!;
            Assert.Same(provider, system.GetResourceProvider<ExternalResourceProvider>());
            Assert.Equal(20u, system.MaxRequestsCount);
            var layers = Assert.IsType<ReadWriteFileCache>(provider.FileCache);
            // Reads go to the shipped folder and writes to the data folder, each with a trailing
            // separator added to the path that was set.
            Assert.Equal(shipped + Path.DirectorySeparatorChar, layers.ReadFileCache.CacheFolder);
            Assert.Equal(data + Path.DirectorySeparatorChar, layers.WriteFileCache.CacheFolder);

            storey.Unmount();
            Assert.Same(system, _resources.ResourceSystem);
            Assert.Same(provider, _resources.ResourceProvider);
        }
        finally
        {
            // These paths are static and would otherwise point later tests at deleted folders.
            Application.StreamingAssetsPath = null!;
            Application.PersistentDataPath = null!;
            Directory.Delete(shipped, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    private static T Run<T>(Task<T> task)
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // forever. Reading Result afterwards cannot block, as the task has ended.
        Run((Task)task);
        return task.Result;
    }

    /// <summary>
    /// Gives the task up to 20 frames, and none if it has already ended. GetResult rethrows the
    /// original exception instead of an AggregateException, which the Assert.Throws callers depend
    /// on.
    /// </summary>
    private static void Run(Task task)
    {
        for (var i = 0; i < 20 && !task.IsCompleted; i++)
        {
            Step();
        }

        Assert.True(task.IsCompleted, "the task did not finish within 20 frames");
        task.GetAwaiter().GetResult();
    }

    public sealed class TestConfig : DataAsset
    {
        public int value;
    }

    public sealed class Marker : Behaviour
    {
    }
}
