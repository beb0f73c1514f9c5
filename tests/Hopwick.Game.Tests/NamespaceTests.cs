/*
 * Reads the compiled game assembly by reflection and fails when two of its namespaces refer to
 * each other. Uses goes through the assembly's types and asks UsedTypes for what a type mentions:
 * signature types directly, and through BodyTypes whatever the method's IL refers to. Expand takes
 * arrays and generics apart on the way, and NamespaceOf turns the results into the names the map
 * is keyed by. The other tests check that the IL reading really finds a reference, and that the
 * engine assembly holds no copy of the game's action names.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Hopwick.Game.Tests;

/// <summary>The game's namespaces read as layers: no two of them use each other.</summary>
public class NamespaceTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a type is not charged with what its base class
    /// mentions.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Keyed by the signed short that OpCode.Value holds, so two-byte opcodes have negative keys:
    /// FE 01 is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every namespace of the game that each of the game's namespaces uses, from signatures and method bodies.</summary>
    internal static Dictionary<string, HashSet<string>> Uses(Assembly assembly)
    {
        var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            string from = NamespaceOf(type);
            // The entry is made before a use is found, so a namespace that uses no other still has
            // an empty set.
            if (!uses.TryGetValue(from, out var into)) uses[from] = into = new HashSet<string>(StringComparer.Ordinal);
            // The assembly test drops types from outside the game. A list of a game type still
            // counts, because Expand hands over the argument apart from the list.
            foreach (var used in UsedTypes(type))
                if (used.Assembly == assembly && NamespaceOf(used) is var to && to != from) into.Add(to);
        }
        return uses;
    }

    /// <summary>A nested or compiler-made type belongs to the namespace of the type it is in.</summary>
    private static string NamespaceOf(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.Namespace ?? "";
    }

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        if (type.BaseType != null) foreach (var t in Expand(type.BaseType)) yield return t;
        foreach (var i in type.GetInterfaces()) foreach (var t in Expand(i)) yield return t;
        foreach (var f in type.GetFields(All)) foreach (var t in Expand(f.FieldType)) yield return t;
        foreach (var p in type.GetProperties(All)) foreach (var t in Expand(p.PropertyType)) yield return t;
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) foreach (var t in Expand(mi.ReturnType)) yield return t;
            foreach (var p in m.GetParameters()) foreach (var t in Expand(p.ParameterType)) yield return t;
            foreach (var t in BodyTypes(m)) foreach (var e in Expand(t)) yield return e;
        }
    }

    private static IEnumerable<Type> Expand(Type t)
    {
        // Arrays, by-ref types and pointers count as their element type. A dictionary from string
        // to Foo[] gives the open dictionary, string and Foo.
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType()!)) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
    }

    /// <summary>The types a method body names: its locals, and the members and types its instructions refer to.</summary>
    internal static IEnumerable<Type> BodyTypes(MethodBase m)
    {
        var body = m.GetMethodBody();
        // Abstract and extern methods have no body.
        if (body == null) yield break;
        foreach (var l in body.LocalVariables) yield return l.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        var module = m.Module;
        // Tokens inside generic code may mention type parameters, and resolving them needs the
        // arguments of the enclosing type and method.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // 0xFE marks a two-byte opcode. The cast makes the value negative, to match the signed
            // keys of the table.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // The operand's length in bytes must be exact, or the loop would take operand bytes
            // for opcodes. A switch holds a count and that many 4-byte targets: three targets make
            // 4 + 12 = 16.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                // A token that does not resolve adds nothing, and the walk goes on with the next
                // instruction.
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                // Type is tested first, because a nested type has a DeclaringType too and would
                // otherwise be reported as its owner.
                if (member is Type t) yield return t;
                else if (member?.DeclaringType is { } owner) yield return owner;
                if (member is FieldInfo f) yield return f.FieldType;
                if (member is MethodInfo mi) yield return mi.ReturnType;
            }
            i += size;
        }
    }

    [Fact]
    public void No_two_namespaces_of_the_game_use_each_other()
    {
        var uses = Uses(typeof(GameHost).Assembly);
        // The ordinal comparison keeps one of the two directions, so a pair is listed once.
        var pairs = uses.SelectMany(kv => kv.Value.Where(to => string.CompareOrdinal(kv.Key, to) < 0 && uses.TryGetValue(to, out var back) && back.Contains(kv.Key))
            .Select(to => $"{kv.Key} <-> {to}")).Order(StringComparer.Ordinal).ToList();
        Assert.True(pairs.Count == 0, "namespaces that use each other:\n" + string.Join("\n", pairs));
    }

    /// <summary>
    /// Guards the scanner itself: if BodyTypes found nothing, the namespace test could pass while
    /// missing such ties.
    /// </summary>
    [Fact]
    public void The_check_sees_a_tie_through_a_method_body_alone()
    {
        // Its signature is int → string; only its body names the content service.
        var method = typeof(Scenes.LevelScene).GetMethod(nameof(Scenes.LevelScene.MapPath))!;
        Assert.Contains(typeof(Content.GameContent), BodyTypes(method));
    }

    [Fact]
    public void The_engine_names_none_of_the_games_actions_and_the_game_binds_its_own()
    {
        // The runtime's key table is over actions by index; what they are is the game's.
        var engine = typeof(Hopwick.Runtime.InputBindings).Assembly;
        var names = Enum.GetNames<Frame.InputAction>().Where(n => n != nameof(Frame.InputAction.Count)).ToArray();
        // Sharing one or two names with the game's enum is allowed; three or more count as a copy
        // of it.
        var named = engine.GetTypes().Where(t => t.IsEnum && names.Count(n => Enum.GetNames(t).Contains(n)) >= 3).Select(t => t.FullName).ToList();
        Assert.True(named.Count == 0, "the engine defines the game's actions in " + string.Join(", ", named));

        var runtime = new Hopwick.Runtime.SceneRuntime();
        Assert.Same(Frame.GameActions.Set, runtime.Bindings.Set);
        // The order counts as well: GetNames goes by enum value, and the next check casts an
        // action to its index.
        Assert.Equal(names.Select(n => n.ToLowerInvariant()), runtime.Bindings.Set.Actions.Select(a => a.Name));
        Assert.Equal("keys.jump", runtime.Bindings.KeysName((int)Frame.InputAction.Jump));
    }
}
