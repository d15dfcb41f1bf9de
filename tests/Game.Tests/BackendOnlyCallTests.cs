/*
 * Scans the compiled IL of the client assemblies for uses of backend-only members. Methods lists
 * what a type declares, BackendOnlyCalls walks each body instruction by instruction and resolves
 * the method tokens, and IsBackendOnly looks for the attribute on the result. A second test runs
 * the same scan over a method known to break the rule.
 */
using System.Reflection;
using System.Reflection.Emit;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;

namespace Game.Tests;

/// <summary>
/// The client never runs what only the backend runs: no method of a compiled client assembly calls, constructs or
/// takes the address of a member marked <see cref="BackendOnlyAttribute"/> (a property counts through its accessors).
/// </summary>
public sealed class BackendOnlyCallTests
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: 0xFE06 is
    /// stored as -506.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(static field => (OpCode)field.GetValue(null)!)
        .ToDictionary(static code => code.Value);

    public static TheoryData<string> ClientAssemblies => ["App", "BattleClient", "Presentation", "Vantor.Game"];

    [Theory]
    [MemberData(nameof(ClientAssemblies))]
    public void No_client_method_calls_a_backend_only_member(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName) ?? Assembly.Load(assemblyName);

        var calls = assembly.GetTypes().SelectMany(static type => Methods(type)).SelectMany(static method => BackendOnlyCalls(method)).ToList();

        Assert.Empty(calls);
    }

    /// <summary>
    /// Guards the theory above, whose empty result would also come from a scan that finds nothing.
    /// </summary>
    [Fact]
    public void The_scan_finds_a_call_to_a_backend_only_member()
    {
        var calls = BackendOnlyCalls(typeof(BackendOnlyCallTests).GetMethod(nameof(CallsBackendOnly), BindingFlags.NonPublic | BindingFlags.Static)!);

        Assert.Equal(["CallsBackendOnly -> SatchelProfile.SetOnboardingStep", "CallsBackendOnly -> PlayerRatingData.SetRating"], calls);
    }

    /// <summary>
    /// Only its IL is read; it is not called, so the null argument does no harm.
    /// </summary>
    private static void CallsBackendOnly(Player player)
    {
        player.Profile.SetOnboardingStep(2);
        player.Profile.RatingData.SetRating(10, null!);
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        // DeclaredOnly keeps inherited methods from being scanned again for each derived type.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
    }

    private static IEnumerable<string> BackendOnlyCalls(MethodBase method)
    {
        // Abstract and extern methods have no body.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
            yield break;
        // Tokens inside generic code can refer to type parameters, which ResolveMethod needs these
        // arguments to resolve.
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var position = 0;
        while (position < il.Length)
        {
            short value = il[position++];
            // 0xFE announces a two-byte opcode, whose second byte follows.
            if (value == 0xFE)
                value = (short)(0xFE00 | il[position++]);
            var code = OpCodesByValue[value];
            // This operand type covers calls, constructions and taking a method's address.
            if (code.OperandType == OperandType.InlineMethod)
            {
                var token = BitConverter.ToInt32(il, position);
                if (method.Module.ResolveMethod(token, typeArguments, methodArguments) is { } callee && IsBackendOnly(callee))
                    yield return method.Name + " -> " + callee.DeclaringType!.Name + "." + callee.Name;
            }

            // Skipping the exact operand size keeps the walk aligned; one wrong size would make
            // operand bytes read as opcodes.
            position += OperandSize(code, il, position);
        }
    }

    private static bool IsBackendOnly(MethodBase callee)
    {
        if (callee.IsDefined(typeof(BackendOnlyAttribute), inherit: false))
            return true;
        // An attribute on a property is not on its accessors, so a special-name method is traced
        // back to its property.
        if (!callee.IsSpecialName || callee.DeclaringType is not { } type)
            return false;
        return type.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .Any(property => (property.GetMethod == callee || property.SetMethod == callee) && property.IsDefined(typeof(BackendOnlyAttribute), inherit: false));
    }

    /// <summary>
    /// A switch holds a count and then that many 4-byte targets: 3 targets take 4 + 12 = 16 bytes.
    /// </summary>
    private static int OperandSize(OpCode code, byte[] il, int position) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, position)),
        _ => 4,
    };
}
