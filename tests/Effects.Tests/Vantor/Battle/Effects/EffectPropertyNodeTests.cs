/*
 * Checks the property nodes that compute a value from other properties: logic, comparisons,
 * arithmetic, colours, palettes and vectors. The constructor makes one effect holding named
 * inputs, and Build turns text such as "add two three" into a node whose references point at those
 * inputs by hash. Build also adds the node to the effect, because caching nodes renew their result
 * only after the effect's late step has reached them. The tables list expected values and expected
 * exceptions, while the remaining tests cover caching and a node that refers to itself.
 */
using System.Runtime.CompilerServices;
using Playhost;
using Utility;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class EffectPropertyNodeTests : EffectFixture
{
    private static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// The alpha differs from Red's, so a blend also shows whether alpha is mixed: halfway between
    /// 1 and 0.5 is 0.75.
    /// </summary>
    private static readonly Color Blue = new(0, 0, 1, 0.5f);

    /// <summary>
    /// The test framework constructs this class anew for each test case, so nodes added to the
    /// effect by one case are not seen by the next.
    /// </summary>
    private readonly TestEffect _effect;

    /// <summary>
    /// The order of the first entries matters: the caching test takes "t" by index 0 and "one" by
    /// index 3. "near-one" is the next float above 1, close enough for the comparisons to count it
    /// as equal.
    /// </summary>
    public EffectPropertyNodeTests()
    {
        // Every input is a variable whose hash is its id; "missing" names nothing.
        _effect = MakeEffect("nodes", true,
            Variable("t", new EffectPropertyBoolean(true)),
            Variable("f", new EffectPropertyBoolean(false)),
            Variable("zero", new EffectPropertyFloat(0)),
            Variable("one", new EffectPropertyFloat(1)),
            Variable("near-one", new EffectPropertyFloat(1.0000001f)),
            Variable("two", new EffectPropertyFloat(2)),
            Variable("three", new EffectPropertyFloat(3)),
            Variable("index", new EffectPropertyInt(1)),
            Variable("red", new EffectPropertyColor(Red)),
            Variable("blue", new EffectPropertyColor(Blue)),
            Variable("key", new EffectPropertyString("gold")),
            Variable("unknown-key", new EffectPropertyString("lead")),
            Variable("origin", new EffectPropertyVector3(Vector3.Zero)),
            Variable("ahead", new EffectPropertyVector3(new Vector3(0, 0, 10))));
    }

    /// <summary>
    /// A missing input takes a default that depends on its place: false in logic, 0 in comparisons
    /// and sums, but 1 as a divisor or factor. Comparisons run along the chain, so "less one three
    /// two" fails at the last pair, and a single operand gives false. Blend factors are clamped: 2
    /// gives the second colour and -1 the first. "move ahead ahead 2" stays at 10 rather than
    /// reaching 12, because the direction input is a point to head for, not an offset to add.
    /// </summary>
    public static TheoryData<string, object> Rows => new()
    {
        // The node as a short form (read by Build below), and what it yields.
        { "all-true", true }, { "any-true", false }, { "all-false", true }, { "any-false", false },
        { "all-true t missing", false }, { "any-true f t", true }, { "all-false f missing", true }, { "any-false t f", true },
        { "bool-equals t t", true }, { "bool-not-equals t missing", true }, { "not missing", true }, { "not t", false },
        { "less one two three", true }, { "less one three two", false }, { "equals one near-one", true },
        { "not-equals one near-one", false }, { "greater-or-equals three three two", true }, { "less one", false },
        { "equals zero missing", true },
        { "curve two", 4f }, { "curve missing", 0f }, { "gradient missing", Red }, { "gradient three", Blue },
        { "divide one missing", 1f }, { "divide missing two", 0f }, { "divide one zero", float.PositiveInfinity },
        { "negate two", -2f }, { "negate missing", 0f }, { "multiply missing", 1f }, { "multiply two three", 6f },
        { "subtract three one", 2f }, { "subtract missing one", -1f }, { "add missing", 0f }, { "add two three", 5f },
        { "vector one missing three", new Vector3(1, 0, 3) },
        { "blend red blue two", Blue }, { "blend red blue negative", Red }, { "blend missing missing one", Color.Clear },
        { "fixed-blend half", new Color(0.5f, 0, 0.5f, 0.75f) },
        { "select missing", Blue }, { "select t", Red }, { "select-inverted t", Blue }, { "select-index index", Blue },
        { "select-fixed t", Red }, { "select-fixed missing", Blue },
        { "select-key key", Red }, { "select-key missing", Color.Clear },
        { "adapt t", new Color(0, 1, 0, 1) }, { "adapt missing", new Color(0, 0, 0, 1) },
        { "move origin ahead 2", new Vector3(0, 0, 2) }, { "move ahead ahead 2", new Vector3(0, 0, 10) },
        { "move origin ahead 0", Vector3.Zero }, { "move origin ahead NaN", Vector3.Zero }, { "move missing missing 3", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_node_derives_its_value_from_its_inputs_with_the_stated_defaults(string node, object expected)
    {
        var built = Build(node);
        // The value interface the node implements decides how it is read; a node of another value
        // type, such as int or string, ends in the exception.
        object value = built switch
        {
            IEffectPropertyValue<bool> b => b.GetValue(),
            IEffectPropertyValue<float> f => f.GetValue(),
            IEffectPropertyValue<Color> c => c.GetValue(),
            IEffectPropertyValue<Vector3> v => v.GetValue(),
            _ => throw new InvalidOperationException(node),
        };

        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The first three use operator numbers the nodes do not handle. The last two ask a two-entry
    /// palette for index 5 and for the key "lead". A key that is present but unknown throws, unlike
    /// the missing key input in the table above, which yields a clear colour.
    /// </summary>
    public static TheoryData<string, Type> Faults => new()
    {
        { "aggregate-7 t", typeof(SwitchExpressionException) },
        { "compare-2 t t", typeof(SwitchExpressionException) },
        { "numeric-9 one two", typeof(ArgumentOutOfRangeException) },
        { "select-index-5", typeof(IndexOutOfRangeException) },
        { "select-key unknown-key", typeof(KeyNotFoundException) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_operators_and_palette_misses_fail(string node, Type fault)
    {
        var built = Build(node);

        // Build stays outside the recorded call, so the failure has to come from reading the value
        // and not from constructing the node.
        var failure = Record.Exception(() => _ = built is IEffectPropertyValue<bool> b ? b.GetValue() : (object)((IEffectPropertyValue<Color>)built).GetValue());

        // IsType accepts the exact type only, so a derived exception would not pass.
        Assert.IsType(fault, failure);
        if (failure is KeyNotFoundException)
        {
            // The message must name both the key that was looked up and the palette asset, whose
            // name is set in Palette.
            Assert.Equal("The given key 'lead' was not present in the dictionary Palette.", failure.Message);
        }
    }

    [Fact]
    public void Caching_nodes_keep_their_result_until_the_late_step_while_the_vector_is_made_on_every_read()
    {
        // Build only appends to the property array, so these fixed indexes stay valid however many
        // nodes are added.
        var flag = (EffectPropertyBoolean)_effect.properties[0].propertyValue!;
        var any = (IEffectPropertyValue<bool>)Build("any-true t");
        var sum = (IEffectPropertyValue<float>)Build("add one two");
        var vector = (IEffectPropertyValue<Vector3>)Build("vector one one one");
        var one = (EffectPropertyFloat)_effect.properties[3].propertyValue!;
        Assert.True(any.GetValue());
        Assert.Equal(3f, sum.GetValue());
        Assert.Equal(Vector3.One, vector.GetValue());

        flag.SetValue(false);
        one.SetValue(5);
        // The inputs have changed, but both caching nodes still give the results of their first
        // read, while the vector already shows 5.
        Assert.True(any.GetValue());
        Assert.Equal(3f, sum.GetValue());
        Assert.Equal(new Vector3(5, 5, 5), vector.GetValue());

        // The late step drops the cached results, so the next read computes them again: the flag
        // is now false, and 5 + 2 gives 7.
        Step();
        Assert.False(any.GetValue());
        Assert.Equal(7f, sum.GetValue());
    }

    [Fact]
    public void A_node_that_reads_itself_yields_its_default_inside_and_logs_once()
    {
        var sum = new EffectPropertyMathSum { origin = 1 };
        // The node has to be a property of the effect with the hash "self", or its own reference
        // would find nothing and there would be no loop to detect.
        _effect.properties = [.. _effect.properties, Variable("self", sum)];
        sum.values = [new(_effect, "self"), new(_effect, "two")];

        // The origin 1, plus 0 for the inner read of itself, plus 2, gives 3.
        Assert.Equal(3f, sum.GetValue());
        // Forces a second evaluation, which meets the loop again; the log must still hold a single
        // message.
        Step();
        Assert.Equal(3f, sum.GetValue());

        Assert.Equal(["EffectPropertyMathSum reads itself through its references; it yields its default while it is evaluated"],
            Log.Errors.Select(LogCapture.Message));
    }

    private static EffectProperty Variable(string id, IEffectProperty value) => new(id, value, id);

    /// <summary>
    /// Creating a reference does not require the hash to exist, which is how "missing" works as an
    /// input and how a node may refer to a property that is added later.
    /// </summary>
    private EffectPropertyReference<T> Ref<T>(string hash)
        where T : class => new(_effect, hash);

    private EffectPropertyReference<IEffectPropertyValue<float>>[] Floats(IEnumerable<string> hashes) =>
        [.. hashes.Select(Ref<IEffectPropertyValue<float>>)];

    // "kind input..." → the node over the fixture's inputs, added to the effect so its late step reaches it.
    private IEffectProperty Build(string text)
    {
        // The first word picks the kind of node; the rest are usually hashes of inputs, though
        // "move" ends with a plain number and the blends accept special factor words.
        var words = text.Split(' ');
        var args = words[1..];
        // Made for every kind, even when the words name floats or colours; only the kinds that
        // take booleans use them.
        var bools = args.Select(Ref<IEffectPropertyValue<bool>>).ToArray();
        // Expected values follow from the settings given here. The curve runs from (0, 0) to (4,
        // 8), so an input of 2 gives 4, and the gradient runs from Red at 0 to Blue at 1, so an
        // input of 3 lands on Blue.
        IEffectProperty node = words[0] switch
        {
            "all-true" => Aggregate(EffectPropertyLogicAggregation.Operator.AllTrue),
            "any-true" => Aggregate(EffectPropertyLogicAggregation.Operator.AnyTrue),
            "all-false" => Aggregate(EffectPropertyLogicAggregation.Operator.AllFalse),
            "any-false" => Aggregate(EffectPropertyLogicAggregation.Operator.AnyFalse),
            "aggregate-7" => Aggregate((EffectPropertyLogicAggregation.Operator)7),
            "bool-equals" => new EffectPropertyLogicBooleanComparison { a = bools[0], b = bools[1] },
            "bool-not-equals" => new EffectPropertyLogicBooleanComparison
            {
                @operator = EffectPropertyLogicBooleanComparison.Operator.NotEquals, a = bools[0], b = bools[1],
            },
            "compare-2" => new EffectPropertyLogicBooleanComparison
            {
                @operator = (EffectPropertyLogicBooleanComparison.Operator)2, a = bools[0], b = bools[1],
            },
            "not" => new EffectPropertyLogicInversion { input = bools[0] },
            "less" => Numeric(EffectPropertyLogicNumericComparison.Operator.Less),
            "equals" => Numeric(EffectPropertyLogicNumericComparison.Operator.Equals),
            "not-equals" => Numeric(EffectPropertyLogicNumericComparison.Operator.NotEquals),
            "greater-or-equals" => Numeric(EffectPropertyLogicNumericComparison.Operator.GreaterOrEquals),
            "numeric-9" => Numeric((EffectPropertyLogicNumericComparison.Operator)9),
            "curve" => new EffectPropertyAnimationCurveMapping { input = Ref<IEffectPropertyValue<float>>(args[0]), curve = AnimationCurve.Linear(0, 0, 4, 8) },
            "gradient" => new EffectPropertyGradientMapping { input = Ref<IEffectPropertyValue<float>>(args[0]), gradient = new ColorGradient((Red, 0), (Blue, 1)) },
            "divide" => new EffectPropertyMathDivision { a = Ref<IEffectPropertyValue<float>>(args[0]), b = Ref<IEffectPropertyValue<float>>(args[1]) },
            "negate" => new EffectPropertyMathNegation { input = Ref<IEffectPropertyValue<float>>(args[0]) },
            "multiply" => new EffectPropertyMathProduct { values = Floats(args) },
            "subtract" => new EffectPropertyMathSubtraction { a = Ref<IEffectPropertyValue<float>>(args[0]), b = Ref<IEffectPropertyValue<float>>(args[1]) },
            "add" => new EffectPropertyMathSum { values = Floats(args) },
            "vector" => new EffectPropertyVector3Construct
            {
                x = Ref<IEffectPropertyValue<float>>(args[0]), y = Ref<IEffectPropertyValue<float>>(args[1]), z = Ref<IEffectPropertyValue<float>>(args[2]),
            },
            "blend" => new EffectPropertyColorBlender
            {
                a = Ref<IEffectPropertyValue<Color>>(args[0]), b = Ref<IEffectPropertyValue<Color>>(args[1]), blendFactor = Factor(args[2]),
            },
            "fixed-blend" => new EffectPropertyInstantColorBlender { a = Red, b = Blue, blendFactor = Factor(args[0]) },
            "select" => new EffectPropertyPaletteConditionalSelector { input = bools[0], palette = Palette() },
            "select-inverted" => new EffectPropertyPaletteConditionalSelector { input = bools[0], invert = true, palette = Palette() },
            "select-index" => new EffectPropertyPaletteIndexSelector { input = Ref<IEffectPropertyValue<int>>(args[0]), palette = Palette() },
            "select-index-5" => new EffectPropertyPaletteIndexSelector { input = Ref<IEffectPropertyValue<int>>("five"), palette = Palette() },
            "select-fixed" => new EffectPropertyPaletteInstantConditionalSelector { input = bools[0], trueColor = Red, falseColor = Blue },
            "select-key" => new EffectPropertyPaletteKeySelector { input = Ref<IEffectPropertyValue<string>>(args[0]), palette = Palette() },
            "adapt" => new EffectPropertyColorAdapter { input = bools[0], colorAdapter = DataAsset.CreateInstance<FlagColor>() },
            "move" => new MovePointTowardsDirection
            {
                startPoint = Ref<EffectPropertyVector3>(args[0]), direction = Ref<EffectPropertyVector3>(args[1]),
                offset = float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture),
            },
            _ => throw new ArgumentException(text),
        };
        if (words[0] == "select-index-5")
        {
            // The node above already refers to "five"; adding it afterwards works because the
            // reference is resolved when the value is read.
            _effect.properties = [.. _effect.properties, Variable("five", new EffectPropertyInt(5))];
        }

        // The array is read again here because AddFloat or the step above may have replaced it
        // while the node was being built.
        _effect.properties = [.. _effect.properties, new EffectProperty(text, node)];
        return node;

        EffectPropertyLogicAggregation Aggregate(EffectPropertyLogicAggregation.Operator op) => new() { @operator = op, operands = bools };

        // The operands keep the order of the words, which decides which neighbours are compared.
        EffectPropertyLogicNumericComparison Numeric(EffectPropertyLogicNumericComparison.Operator op) => new() { @operator = op, operands = Floats(args) };

        // "negative" and "half" are created on demand as -1 and 0.5; any other word is taken as
        // the hash of an existing input.
        EffectPropertyReference<IEffectPropertyValue<float>> Factor(string word) => word switch
        {
            "negative" or "half" => Ref<IEffectPropertyValue<float>>(AddFloat(word, word == "half" ? 0.5f : -1f)),
            _ => Ref<IEffectPropertyValue<float>>(word),
        };
    }

    private string AddFloat(string id, float value)
    {
        _effect.properties = [.. _effect.properties, Variable(id, new EffectPropertyFloat(value))];
        // Returning the id lets the caller wrap it in a reference at once, since Variable uses it
        // as the hash too.
        return id;
    }

    // Entries "gold" red, "ink" blue; keys compared ignoring case.
    private static ColorMapAsset Palette()
    {
        var palette = DataAsset.CreateInstance<ColorMapAsset>();
        palette.Name = "Palette";
        // The order counts as well as the keys: index 1 is Blue, and the conditional selector
        // takes the first entry for true and the second for false.
        palette.entries =
        [
            new ColorMapAsset.Entry { key = "gold", value = Red },
            new ColorMapAsset.Entry { key = "ink", value = Blue },
        ];
        return palette;
    }

    /// <summary>Green for a raised flag, black for anything else.</summary>
    public sealed class FlagColor : EffectPropertyAdapter<Color>
    {
        /// <summary>
        /// The pattern also covers null, so an input that resolves to nothing gives black just as a
        /// lowered flag does.
        /// </summary>
        public override Color GetValue(IEffectProperty? effectProperty) =>
            effectProperty is IEffectPropertyValue<bool> { } flag && flag.GetValue() ? new Color(0, 1, 0, 1) : new Color(0, 0, 0, 1);
    }
}
