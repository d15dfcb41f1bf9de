/*
 * Builds view models from key tables, reads and drives them by key, and supplies stub services for
 * presenters to call. A test declares its keys with the one-letter helpers, passes them to Model,
 * and later uses readers such as Int or Text, which go through Find and so need both the name and
 * the declared type to match. The stub services keep what they were asked in public lists and
 * answer with completed tasks, so code awaiting them carries on at once.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Model;
using Vantor.Services;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests;

/// <summary>View models built from key tables, their values read back, and the lobby services the presenters call.</summary>
internal static class Views
{
    public static P B(string id) => new(id, PropertyType.Boolean);

    public static P I(string id) => new(id, PropertyType.Integer);

    public static P F(string id) => new(id, PropertyType.Float);

    public static P S(string id) => new(id, PropertyType.String);

    /// <summary>
    /// This overload and the string one below give the property a starting value; the others name
    /// only key and type.
    /// </summary>
    public static P F(string id, float value) => new(id, PropertyType.Float, value);

    public static P S(string id, string value) => new(id, PropertyType.String, value);

    public static P E(string id) => new(id, PropertyType.Event);

    /// <summary>
    /// The component is created first and then given its table, so the properties can be looked up
    /// only after this method has set it.
    /// </summary>
    public static ViewModel Model(P[] properties, params TableJson.Collection[] collections)
    {
        var model = new SceneObject("view").AddComponent<ViewModel>();
        model.Table = TableJson.BuildTree(properties, collections);
        return model;
    }

    public static int Int(this IViewModel model, string key) => ((IProperty<int>)Find(model, key, PropertyType.Integer)).Value;

    public static bool Bool(this IViewModel model, string key) => ((IProperty<bool>)Find(model, key, PropertyType.Boolean)).Value;

    public static float Float(this IViewModel model, string key) => ((IProperty<float>)Find(model, key, PropertyType.Float)).Value;

    public static string? Text(this IViewModel model, string key) => ((IProperty<string?>)Find(model, key, PropertyType.String)).Value;

    public static IMutableCollection List(this IViewModel model, string key) => (IMutableCollection)Find(model, key, PropertyType.Collection);

    /// <summary>
    /// Reads the items into a new array, so the result does not follow later changes of the
    /// collection's length.
    /// </summary>
    public static IViewModel[] Items(this IViewModel model, string key)
    {
        var list = model.List(key);
        return [.. Enumerable.Range(0, list.Length).Select(list.GetItem)];
    }

    public static void Fire(this IViewModel model, string key) => ((IEvent)Find(model, key, PropertyType.Event)).Dispatch();

    public static void Write(this IViewModel model, string key, string value) => ((IMutableProperty<string?>)Find(model, key, PropertyType.String)).Value = value;

    /// <summary>How many times the event fired from now on.</summary>
    public static Func<int> Count(this IViewModel model, string key)
    {
        // The local is captured by both lambdas: the subscriber raises it and the returned
        // function reads its current value. Events fired before this call are not counted.
        var count = 0;
        ((IEvent)Find(model, key, PropertyType.Event)).Subscribe(new Counter(() => count++));
        return () => count;
    }

    /// <summary>How many notifications the collection sent from now on.</summary>
    public static Func<int> Notifications(this IMutableCollection collection)
    {
        var count = 0;
        // Counts notifications, not items: a change that notifies twice adds two.
        collection.Subscribe(new Counter(() => count++));
        return () => count;
    }

    /// <summary>
    /// The type is part of the key, so reading an integer property as a float finds nothing. The
    /// exception names key and type, which is clearer in a failed test than a null reference in the
    /// caller.
    /// </summary>
    private static IReactive Find(IViewModel model, string key, PropertyType type) =>
        model.LookupProperty(new PropertyKey(key, type)) ?? throw new KeyNotFoundException(key + " (" + type + ")");

    private sealed class Counter(Action action) : ISubscriber
    {
        public void OnChanged() => action();
    }
}

/// <summary>
/// A clock that stands still until a test sets Now; the other readings derive from it.
/// </summary>
internal sealed class FixedTime(DateTime now) : ITimeService, Presentation.Tests.Leaderboards.ITimeServiceClock
{
    public DateTime Now { get; set; } = now;

    /// <summary>
    /// The zero offset requires Now to be UTC or of unspecified kind. A local DateTime makes this
    /// constructor throw wherever the local offset is not zero.
    /// </summary>
    public DateTimeOffset CurrentTime => new(Now, TimeSpan.Zero);

    public DateTime CurrentUtcTime => Now;

    public Task Validate() => Task.CompletedTask;
}

/// <summary>Records every scenario started, in order; answers each at once with the record unchanged.</summary>
internal sealed class RecordingScenarios : IScenarioService
{
    public List<IScenario> Runs { get; } = [];

    public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
    {
        // Recorded before the answer is given, so a scenario is in the list by the time its caller
        // continues. The token is not looked at, so a cancelled one is recorded too.
        Runs.Add(scenario);
        return Task.FromResult(scenario);
    }

    public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
}

/// <summary>Records the screens asked for; every showing completes at once.</summary>
internal sealed class RecordingScreens : IScreenService
{
    public List<(Vantor.Definitions.ScreenId Id, Vantor.Definitions.StyleId Style, IScreenData? Data, bool SaveInHistory)> Shown { get; } = [];

    /// <summary>
    /// Stays Undefined even after ShowScreen; what was shown is read from Shown.
    /// </summary>
    public Vantor.Definitions.ScreenId ActualScreen => Vantor.Definitions.ScreenId.Undefined;

    public IScreen? CurrentScreen => null;

    public Task WaitForClose(Vantor.Definitions.ScreenId id, CancellationToken token) => Task.CompletedTask;

    public Task WaitForShow(Vantor.Definitions.ScreenId id, CancellationToken token) => Task.CompletedTask;

    public Task ShowScreen(Vantor.Definitions.ScreenId id, Vantor.Definitions.StyleId styleId, IScreenData? screenData, CancellationToken token,
        bool saveInHistory = true)
    {
        Shown.Add((id, styleId, screenData, saveInHistory));
        return Task.CompletedTask;
    }
}
