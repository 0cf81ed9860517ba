/*
 * Searches the compiled app for types of the sandbox assembly and allows them in the launch
 * namespace alone. SandboxUses gathers the types a class names in its signatures and, through
 * BodyTokens and Resolve, in its method bodies; Touches then decides whether a type involves the
 * sandbox. Working on the assembly finds uses that no source text spells out, such as the inferred
 * type of a local variable. The second test runs the same scan over launch, where uses exist, to
 * show that it can find them.
 */
using System.Reflection;
using System.Reflection.Emit;
using HenLens.Launch;
using HenLens.Sandbox;

namespace HenLens.Tests.App;

/// <summary>Only start-up knows the sandbox: every other folder of the app must run the same against the real services.</summary>
public sealed class SandboxReferenceTests
{
    static readonly Assembly App = typeof(AppScenes).Assembly;
    static readonly Assembly Sandbox = typeof(SandboxHost).Assembly;
    const string LaunchNamespace = "HenLens.Launch";

    [Fact]
    public void Nothing_outside_launch_uses_the_sandbox()
    {
        var uses = App.GetTypes().Where(t => !InLaunch(t)).SelectMany(SandboxUses).Distinct().ToList();
        Assert.True(uses.Count == 0, "uses of the sandbox outside launch:\n" + string.Join("\n", uses));
    }

    /// <summary>
    /// Without this check a scan that finds nothing at all would let the other test pass.
    /// </summary>
    [Fact]
    public void The_scan_sees_the_uses_that_launch_has()
    {
        var uses = App.GetTypes().Where(InLaunch).SelectMany(SandboxUses).ToList();
        Assert.Contains(uses, u => u.Contains(nameof(SandboxHost), StringComparison.Ordinal));
    }

    /// <summary>
    /// The dot before the prefix match keeps out a namespace that merely begins with the same
    /// letters, such as HenLens.Launcher.
    /// </summary>
    static bool InLaunch(Type t) => t.Namespace == LaunchNamespace || t.Namespace?.StartsWith(LaunchNamespace + ".", StringComparison.Ordinal) == true;

    // Signatures, then every token in every method body.
    static IEnumerable<string> SandboxUses(Type type)
    {
        // DeclaredOnly reports an inherited member once, at the type that declares it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var seen = new List<(string where, Type? used)>();
        seen.Add(("base of " + type, type.BaseType));
        seen.AddRange(type.GetInterfaces().Select(i => ("interface of " + type, (Type?)i)));
        seen.AddRange(type.GetFields(all).Select(f => (type + "." + f.Name, (Type?)f.FieldType)));
        seen.AddRange(type.GetProperties(all).Select(p => (type + "." + p.Name, (Type?)p.PropertyType)));
        // GetMethods leaves out constructors, so they are added; the Static flag brings in static
        // constructors too.
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            string where = type + "." + method.Name;
            if (method is MethodInfo mi) seen.Add((where, mi.ReturnType));
            seen.AddRange(method.GetParameters().Select(p => (where, (Type?)p.ParameterType)));
            // Abstract and extern methods have no body; they add an empty list instead of failing.
            seen.AddRange(method.GetMethodBody()?.LocalVariables.Select(l => (where, (Type?)l.LocalType)) ?? []);
            seen.AddRange(BodyTokens(method).Select(t => (where, t)));
        }
        return seen.Where(s => s.used != null && Touches(s.used)).Select(s => s.where + " → " + s.used);
    }

    /// <summary>
    /// Unwraps arrays, pointers and by-ref types, then looks into generic arguments.
    /// List&lt;SandboxHost[]&gt; is found this way: the list is foreign, its argument is an array,
    /// and the array's element is in the sandbox.
    /// </summary>
    static bool Touches(Type t)
    {
        if (t.HasElementType) return Touches(t.GetElementType()!);
        if (t.Assembly == Sandbox) return true;
        return t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(Touches);
    }

    /// <summary>
    /// Operand sizes come from the runtime's own opcode table, keyed by the opcode's numeric value.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the IL from opcode to opcode. Each operand must be skipped by its exact size, or the
    /// next operand byte would be read as an opcode and the rest of the body misread.
    /// </summary>
    static IEnumerable<Type?> BodyTokens(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // Tokens in generic code may refer to type parameters, which can be resolved only with the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE starts a two-byte opcode: FE 01 (ceq) becomes the short 0xFE01, the form
            // OpCode.Value uses.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    int token = BitConverter.ToInt32(il, i);
                    foreach (var t in Resolve(module, token, typeArgs, methodArgs)) yield return t;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many 4-byte targets: with 3 targets the
                    // step is 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // The remaining kinds, such as long branches, 32-bit constants, string tokens and
                // short floats, take 4 bytes.
                default: i += 4; break;
            }
        }
    }

    static IEnumerable<Type?> Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        MemberInfo? member;
        // A token that cannot be resolved in this module yields no types, and the walk goes on.
        try { member = module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { yield break; }
        switch (member)
        {
            case Type t: yield return t; break;
            case FieldInfo f: yield return f.DeclaringType; yield return f.FieldType; break;
            case MethodBase m:
                // A call counts through its owner, return type, generic arguments and parameters,
                // so a foreign Create<SandboxHost>() is found as well.
                yield return m.DeclaringType;
                if (m is MethodInfo mi) { yield return mi.ReturnType; foreach (var g in mi.IsGenericMethod ? mi.GetGenericArguments() : []) yield return g; }
                foreach (var p in m.GetParameters()) yield return p.ParameterType;
                break;
        }
    }
}
