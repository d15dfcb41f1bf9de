/*
 * Checks how ResourceRegistry finds assets by address and type, and when it lets them go. The
 * constructor registers one template and two text resources for the tests, and Dispose takes the
 * texts back and unloads everything. The load test runs each case both at once and through a
 * request that a frame completes. The release test depends on garbage collection, so strong
 * references to assets are kept out of its own frame and live in Holder, which can drop them on
 * demand.
 */
using System.Runtime.CompilerServices;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ResourceRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private const string Hero = "RegistryTests/Hero";
    private const string Atlas = "RegistryTests/Atlas";
    private const string Note = "RegistryTests/Note";

    public ResourceRegistryTests()
    {
        Resources.UnloadAll();
        Templates.Register(Hero, static () =>
        {
            var hero = new SceneObject("Hero");
            hero.AddComponent<Badge>();
            return hero;
        });
        TextResources.Add(Atlas + ".json", """{"Width":64,"Height":32}""");
        TextResources.Add(Note + ".txt", "a note");
        // Badge counts on the current host, which exists by now because field initialisers run
        // before the constructor body.
        Badge.Enables = 0;
    }

    public void Dispose()
    {
        TextResources.Remove(Atlas + ".json");
        TextResources.Remove(Note + ".txt");
        Resources.UnloadAll();
        _host.Dispose();
    }

    /// <summary>
    /// Address, requested type, and the type that comes back, or null when the address has nothing
    /// of that type. A base type is answered with the concrete one: asking Hero for Behaviour gives
    /// its Badge, while asking it for Texture gives null.
    /// </summary>
    public static TheoryData<string, Type, Type?> Loads => new()
    {
        { Hero, typeof(SceneObject), typeof(SceneObject) },
        { Hero, typeof(PlayhostObject), typeof(SceneObject) },
        { Hero, typeof(Badge), typeof(Badge) },
        { Hero, typeof(Behaviour), typeof(Badge) },
        { Hero, typeof(Texture), null },
        { Atlas, typeof(Texture), typeof(Texture) },
        { Atlas, typeof(TextAsset), typeof(TextAsset) },
        { Atlas, typeof(SceneObject), null },
        { Note, typeof(TextAsset), typeof(TextAsset) },
        { Note, typeof(PlayhostObject), typeof(TextAsset) },
        { "Tests/Missing", typeof(PlayhostObject), null },
        { "../Tests/Hero", typeof(SceneObject), null },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loads_by_type_give_the_template_its_component_a_text_or_a_data_asset(string address, Type type, Type? given)
    {
        Assert.Equal(given, ResourceRegistry.LoadNow(address, type)?.GetType());

        var request = ResourceRegistry.LoadAsync(address, type);
        // LoadNow has just answered for this address, yet the request still waits for the next
        // frame.
        Assert.Equal(0, request.Progress);
        Scene.Step(0);
        Assert.True(request.IsDone);
        // A request that finds nothing also ends as done, with progress 1 and a null asset.
        Assert.Equal(1, request.Progress);
        Assert.Equal(given, request.Asset?.GetType());
    }

    [Fact]
    public void Unused_assets_are_released_while_held_and_registered_ones_stay()
    {
        // Nothing in the test keeps a reference to this one; it must survive because it is
        // registered.
        Resources.Register("Tests/Made", DataAsset.CreateInstance<Texture>());
        var holder = new Holder();
        holder.Take(Hero);
        LoadAndDrop(Atlas, typeof(Texture));
        Assert.True(ResourceRegistry.IsLoaded(Hero));
        Assert.True(ResourceRegistry.IsLoaded(Atlas));
        // Counted while Hero's prototype is among the scene objects, which is why the count is one
        // lower after its release.
        var objects = Scene.Objects.Count;

        var release = ResourceRegistry.UnloadUnusedAssets();
        // A second call while a release is pending joins it instead of starting another.
        Assert.Same(release, ResourceRegistry.UnloadUnusedAssets());
        Assert.False(release.IsDone);
        Scene.Step(0);

        Assert.True(release.IsDone);
        Assert.True(ResourceRegistry.IsLoaded(Hero));
        Assert.False(ResourceRegistry.IsLoaded(Atlas));
        Assert.True(ResourceRegistry.IsLoaded("Tests/Made"));
        // The kept prototype is the same, back under its inactive holder, and its components heard nothing.
        Assert.True(holder.IsStillTheInactivePrototype(Hero));
        Assert.Equal(objects, Scene.Objects.Count);
        // The one enabling came when Take made the prototype; neither the release nor the loads
        // since then raised it again.
        Assert.Equal(1, Badge.Enables);

        holder.Drop();
        // The earlier release is done, so this call starts a new one.
        Assert.NotSame(release, ResourceRegistry.UnloadUnusedAssets());
        Scene.Step(0);
        Assert.False(ResourceRegistry.IsLoaded(Hero));
        Assert.Equal(objects - 1, Scene.Objects.Count);
        LoadAndDrop(Hero, typeof(SceneObject));
        // Hero was really released, so loading it ran the template again and enabled a second
        // Badge.
        Assert.Equal(2, Badge.Enables);
    }

    // The test's own frame never holds an asset: only these calls touch them, and their frames end.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(string address, Type type) => Assert.NotNull(ResourceRegistry.LoadNow(address, type));

    /// <summary>
    /// Keeps the strong reference in a heap field, so the test can decide when the asset becomes
    /// unused.
    /// </summary>
    private sealed class Holder
    {
        private SceneObject? _held;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Take(string address) => _held = ResourceRegistry.LoadNow<SceneObject>(address);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public bool IsStillTheInactivePrototype(string address) =>
            ReferenceEquals(_held, ResourceRegistry.LoadNow<SceneObject>(address)) && _held is { ActiveInHierarchy: false, IsActive: true };

        public void Drop() => _held = null;
    }

    private sealed class Badge : Behaviour
    {
        public static int Enables
        {
            get => PerHost<Badge, Counter>.Current.Value;
            set => PerHost<Badge, Counter>.Current.Value = value;
        }

        protected internal override void OnEnable() => Enables++;
    }
}
