/*
 * Drives two bound HUDs and one set of hand-written handlers with the same frame of changes.
 * Hud.Build makes a view model from generated JSON, adds widgets and bindings under an inactive
 * root, then activates it, once with letterform integer texts and once with boxed ones.
 * BuildHandlers makes delegates that write to widgets of their own. Frame sets view model
 * properties, Handlers calls the delegates, and both take their values from the shared _frame
 * counter. DisableEnable toggles the letterform HUD's root and changes no values.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Playhost;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;

namespace Bench.Widgets;

/// <summary>
/// A HUD of 150 bindings: 40 integer texts, 10 rectangle sizes, 20 activations, 10 string switches and 10 adapter
/// chains five deep (each fed by one of the integers and shown by an integer text). One frame changes 40 integers,
/// 10 floats and 5 booleans. Baseline: the same widget writes from plain handlers called with the new values.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class HudBindingBenchmarks
{
    private const int Integers = 40;
    private const int Floats = 10;
    private const int Booleans = 20;
    private const int Strings = 10;
    private const int Chains = 10;
    private const int ChangedBooleans = 5;

    private Hud _letterform = null!;
    private Hud _boxed = null!;
    private Action<int>[] _intHandlers = null!;
    private Action<float>[] _floatHandlers = null!;
    private Action<bool>[] _boolHandlers = null!;
    /// <summary>
    /// Shared by the frame methods and raised before a frame's values are computed, so successive
    /// calls get different numbers.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        _letterform = Hud.Build(boxedText: false);
        _boxed = Hud.Build(boxedText: true);
        BuildHandlers();
        // Each path advances the shared counter once per round, three steps in all. Three is odd,
        // so the parity that picks the booleans flips for each path from round to round; an even
        // number of steps would write the same booleans again.
        for (var i = 0; i < 64; i++)
        {
            Bound();
            BoundBoxedText();
            Handlers();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchHost.Close();

    [Benchmark(Baseline = true)]
    public void Handlers()
    {
        // The formulas here match those in Frame and must change together with them, or the
        // baseline would do other work.
        var f = ++_frame;
        for (var i = 0; i < Integers; i++)
        {
            _intHandlers[i](f + i);
        }

        // The mask keeps the widths between 10 and 73: with f + i = 65 the value is 10 + 1 = 11.
        for (var i = 0; i < Floats; i++)
        {
            _floatHandlers[i](10 + ((f + i) & 63));
        }

        // Neighbours alternate: an even f turns 0, 2 and 4 on and 1 and 3 off, an odd f the
        // reverse.
        for (var i = 0; i < ChangedBooleans; i++)
        {
            _boolHandlers[i](((f + i) & 1) == 0);
        }
    }

    [Benchmark]
    public void Bound() => Frame(_letterform);

    /// <summary>The same frame with the 40 integers shown by the boxing any-value text applicator.</summary>
    [Benchmark]
    public void BoundBoxedText() => Frame(_boxed);

    [Benchmark]
    public void DisableEnable()
    {
        _letterform.Root.SetActive(false);
        _letterform.Root.SetActive(true);
    }

    private void Frame(Hud hud)
    {
        var f = ++_frame;
        for (var i = 0; i < Integers; i++)
        {
            hud.Integers[i].Value = f + i;
        }

        for (var i = 0; i < Floats; i++)
        {
            hud.Floats[i].Value = 10 + ((f + i) & 63);
        }

        for (var i = 0; i < ChangedBooleans; i++)
        {
            hud.Booleans[i].Value = ((f + i) & 1) == 0;
        }
    }

    // The hand-written form: every handler does the widget write the binding would.
    private void BuildHandlers()
    {
        var root = new SceneObject("handlers");
        _intHandlers = new Action<int>[Integers];
        for (var i = 0; i < Integers; i++)
        {
            var label = new SceneObject("n" + i).AddComponent<TextLabel>();
            label.SceneObject.Transform.SetParent(root.Transform);
            // Eleven characters hold the longest int, -2147483648. Each label has its own buffer,
            // captured by its handler, so the handler makes no array per call.
            var digits = new char[11];
            // The first ten handlers also do the work of an adapter chain, because the chains read
            // integers 0 to 9.
            if (i < Chains)
            {
                var chained = new SceneObject("c" + i).AddComponent<TextLabel>();
                var chainDigits = new char[11];
                _intHandlers[i] = v =>
                {
                    label.SetText(LetterformIntegerApplicator.Format(v, false, digits));
                    // Exact halves go to the even neighbour: v = 1 gives 2.5 and then 2, v = 3
                    // gives 5.5 and then 6.
                    var x = MathF.Round(v * 1.5f + 1, MidpointRounding.ToEven);
                    chained.SetText(LetterformIntegerApplicator.Format((int)x, false, chainDigits));
                };
            }
            else
            {
                _intHandlers[i] = v => label.SetText(LetterformIntegerApplicator.Format(v, false, digits));
            }
        }

        _floatHandlers = new Action<float>[Floats];
        for (var i = 0; i < Floats; i++)
        {
            var rect = RectTransform.Create("r" + i, root.Transform);
            _floatHandlers[i] = v => rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, v);
        }

        _boolHandlers = new Action<bool>[Booleans];
        for (var i = 0; i < Booleans; i++)
        {
            var o = new SceneObject("a" + i);
            o.Transform.SetParent(root.Transform);
            _boolHandlers[i] = o.SetActive;
        }
    }

    private sealed class Hud
    {
        public SceneObject Root { get; private init; } = null!;

        public IMutableProperty<int>[] Integers { get; private init; } = null!;

        public IMutableProperty<float>[] Floats { get; private init; } = null!;

        public IMutableProperty<bool>[] Booleans { get; private init; } = null!;

        public static Hud Build(bool boxedText)
        {
            // Inactive until the end of Build, so that components are added and wired before
            // activation.
            var root = new SceneObject(boxedText ? "boxed hud" : "hud") { IsActive = false };
            var vm = root.AddComponent<ViewModel>();
            // Must be in place before the Prop lookups below, which ask the view model for names
            // the JSON declares.
            vm.Table = ReactiveBindings.Detail.Table.FromJson(Json());
            var hud = new Hud
            {
                Root = root,
                Integers = [.. Enumerable.Range(0, HudBindingBenchmarks.Integers).Select(i => Prop<int>(vm, "i" + i, PropertyType.Integer))],
                Floats = [.. Enumerable.Range(0, HudBindingBenchmarks.Floats).Select(i => Prop<float>(vm, "f" + i, PropertyType.Float))],
                Booleans = [.. Enumerable.Range(0, HudBindingBenchmarks.Booleans).Select(i => Prop<bool>(vm, "b" + i, PropertyType.Boolean))],
            };

            // The class name is needed here: inside Hud the bare name Integers is the property
            // array, not the count. Strings and Chains have no such twin.
            for (var i = 0; i < HudBindingBenchmarks.Integers; i++)
            {
                var o = Child(root, "n" + i);
                o.AddComponent<TextLabel>();
                if (boxedText)
                {
                    o.AddComponent<TextApplicator>().Source = new ValueBinding(vm, "i" + i, PropertyType.Integer);
                }
                else
                {
                    o.AddComponent<LetterformIntegerApplicator>().Source = new IntegerBinding(vm, "i" + i);
                }
            }

            for (var i = 0; i < HudBindingBenchmarks.Floats; i++)
            {
                var rect = RectTransform.Create("r" + i, root.Transform);
                rect.SceneObject.AddComponent<RectSizeApplicator>().Source = new FloatBinding(vm, "f" + i);
            }

            for (var i = 0; i < HudBindingBenchmarks.Booleans; i++)
            {
                Child(root, "a" + i).AddComponent<ActivationApplicator>().Source = new BooleanBinding(vm, "b" + i);
            }

            for (var i = 0; i < Strings; i++)
            {
                var o = Child(root, "s" + i);
                var on = Child(o, "on");
                var off = Child(o, "off");
                var cases = o.AddComponent<StagenodeStringSwitchApplicator>();
                cases.cases = [new() { value = "on", objects = [on] }, new() { value = "off", objects = [off] }];
                cases.Source = new StringBinding(vm, "s" + i);
            }

            // int -> float -> x 1.5 -> + 1 -> rounded -> selected, shown as an integer text.
            for (var i = 0; i < Chains; i++)
            {
                var o = Child(root, "chain" + i);
                // The adapters of a chain sit on one object, and each later one reads its
                // predecessor by name: a, b, c, d. Integer 2 becomes 2, 3, 4 and 4 again, so the
                // text shows 4.
                var toFloat = o.AddComponent<ToFloatAdapter>();
                toFloat.Source = new ValueBinding(vm, "i" + i, PropertyType.Integer);
                toFloat.Alias = "a";
                var times = o.AddComponent<NumericOperationAdapter>();
                times.Operation = Operation.Multiplication;
                // With no view model the second operand has only its fallback, which serves as the
                // constant 1.5; the sum below gets its 1 the same way.
                times.Operands = [new NumericBinding(toFloat, "a", PropertyType.Float), new NumericBinding(null, "none", PropertyType.Float) { fallback = 1.5f }];
                times.Alias = "b";
                var plus = o.AddComponent<NumericOperationAdapter>();
                plus.Operation = Operation.Sum;
                plus.Operands = [new NumericBinding(times, "b", PropertyType.Float), new NumericBinding(null, "none", PropertyType.Float) { fallback = 1 }];
                plus.Alias = "c";
                var round = o.AddComponent<IntegerRoundAdapter>();
                round.Source = new FloatBinding(plus, "c");
                round.Alias = "d";
                var select = o.AddComponent<SelectIntegerAdapter>();
                // The condition is fixed at true by its fallback, so the rounded value in WhenTrue
                // is what gets shown.
                select.Condition = new BooleanBinding(null, "none") { fallback = true };
                select.WhenTrue = new IntegerBinding(round, "d");
                var shown = Child(o, "shown");
                shown.AddComponent<TextLabel>();
                shown.AddComponent<LetterformIntegerApplicator>().Source = new IntegerBinding(select, "Result");
            }

            root.IsActive = true;
            return hud;
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }

        /// <summary>
        /// The name and type must be among those Json lists. A lookup that returns null passes the
        /// cast and fails only when Frame writes to it.
        /// </summary>
        private static IMutableProperty<T> Prop<T>(IViewModel vm, string name, PropertyType type) =>
            (IMutableProperty<T>)vm.LookupProperty(new PropertyKey(name, type))!;

        /// <summary>
        /// Writes the view model's table: four arrays of starting values, then one list of property
        /// ids and types, with the same counts in both.
        /// </summary>
        private static string Json()
        {
            var sb = new StringBuilder("{\"_root\":{");
            void Values(string kind, int n, string value)
            {
                sb.Append('"').Append(kind).Append("\":[");
                for (var i = 0; i < n; i++)
                {
                    sb.Append(i > 0 ? "," : "").Append("{\"_value\":").Append(value).Append('}');
                }

                // The trailing comma is valid because another array follows, after the last one
                // _properties.
                sb.Append("],");
            }

            Values("_booleans", HudBindingBenchmarks.Booleans, "true");
            Values("_integers", HudBindingBenchmarks.Integers, "0");
            Values("_floats", HudBindingBenchmarks.Floats, "0");
            Values("_strings", Strings, "\"on\"");
            sb.Append("\"_properties\":[");
            // Shared by the four Props calls, so the one entry without a leading comma is b0; i0,
            // which starts the next group, gets one.
            var first = true;
            void Props(string prefix, int n, int type)
            {
                for (var i = 0; i < n; i++)
                {
                    sb.Append(first ? "" : ",").Append("{\"Id\":\"").Append(prefix).Append(i).Append("\",\"Type\":").Append(type).Append('}');
                    first = false;
                }
            }

            Props("b", HudBindingBenchmarks.Booleans, 1);
            Props("i", HudBindingBenchmarks.Integers, 2);
            Props("f", HudBindingBenchmarks.Floats, 3);
            Props("s", Strings, 4);
            sb.Append("]},\"_schemas\":[],\"_data\":[]}");
            return sb.ToString();
        }
    }
}
