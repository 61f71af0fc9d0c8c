using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Plaza.Game.Movement;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Game.Voice;

namespace Plaza.Game.Tests.Net;

/// <summary>
/// What the movement and voice threads may read, shown on the compiled code: every method that a link thread can
/// reach from its body, followed call by call through the game's assembly (an interface call to each of its
/// implementations there, a lambda where its delegate is made), and no such method touches the global state
/// <see cref="Z"/> or any other mutable static field of the game. The threads read the frame that the frame loop
/// publishes instead.
/// </summary>
public sealed class WorkerThreadTests
{
    private static readonly Assembly Game = typeof(Z).Assembly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    // The link thread's body, and what the components hand their threads as delegates: the roster check of the
    // voice thread, and the relay host that a link looks up again on its thread when it reconnects.
    private static readonly MethodBase[] LinkThread =
    [
        typeof(ClientLink).GetMethod(nameof(ClientLink.Run))!, typeof(ClientRoster).GetMethod(nameof(ClientRoster.HasPlayer))!,
        typeof(LinkSlot).GetMethod(nameof(LinkSlot.RelayHost))!,
    ];

    [Fact]
    public void No_method_that_a_link_thread_reaches_reads_the_global_state_or_a_mutable_static()
    {
        (HashSet<MethodBase> reached, List<string> reads) = Walk(LinkThread);

        // The walk reaches what the threads do: both kinds of turn, the compact side, the one inbox and the socket.
        string[] expected =
        [
            "MovementTurns.Request", "MovementTurns.Reply", "MovementTurns.get_Ready", "VoiceTurns.Request",
            "VoiceTurns.Reply", "CompactTurn.Next", "VoiceInbox.Take", "ClientRoster.Merge", "ClientUDP.ConnectToServer",
            "ClientUDP.Exchange", "ClientRoster.HasPlayer", "LinkSlot.RelayHost",
        ];
        HashSet<string> names = reached.Select(Name).ToHashSet();
        foreach (string method in expected) Assert.Contains(method, names);
        Assert.Empty(reads);
    }

    [Fact]
    public void The_walk_finds_a_read_of_the_global_state_where_there_is_one()
    {
        // The frame loop reads the global state: a walk from its frame must say so, or the check above proves nothing.
        (_, List<string> reads) = Walk(typeof(PlayerMvt).GetMethod(nameof(PlayerMvt.Update))!);

        Assert.Contains(reads, r => r.Contains("Z.get_myID", StringComparison.Ordinal));
        Assert.Contains(reads, r => r.Contains("Z.myMvt", StringComparison.Ordinal));
    }

    private static (HashSet<MethodBase> Reached, List<string> Reads) Walk(params MethodBase[] roots)
    {
        var reached = new HashSet<MethodBase>();
        var reads = new List<string>();
        var next = new Stack<MethodBase>(roots);
        while (next.TryPop(out MethodBase? method))
        {
            if (method.Module.Assembly != Game || !reached.Add(method)) continue;
            foreach (MemberInfo member in Operands(method))
            {
                switch (member)
                {
                    case FieldInfo field when IsGlobal(field):
                        reads.Add(Name(method) + " -> " + field.DeclaringType!.Name + "." + field.Name);
                        break;
                    case MethodBase called when called.DeclaringType == typeof(Z):
                        reads.Add(Name(method) + " -> Z." + called.Name);
                        break;
                    case MethodBase called:
                        foreach (MethodBase target in Targets(called)) next.Push(target);
                        break;
                }
            }
        }
        return (reached, reads);
    }

    /// <summary>Z's fields, and every static field of the game that can change after start-up.</summary>
    private static bool IsGlobal(FieldInfo field) =>
        field.DeclaringType == typeof(Z) ||
        (field.IsStatic && !field.IsInitOnly && !field.IsLiteral && field.Module.Assembly == Game && !IsGenerated(field.DeclaringType!));

    // The compiler's caches of lambdas are static fields of its own classes, set once.
    private static bool IsGenerated(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || (type.DeclaringType is { } outer && IsGenerated(outer));

    /// <summary>The methods a call may run: for an interface or an abstract method of the game, each implementation in it.</summary>
    private static IEnumerable<MethodBase> Targets(MethodBase called)
    {
        if (called is not MethodInfo info || called.DeclaringType is not { } type || type.Assembly != Game || !(type.IsInterface || called.IsAbstract))
        {
            yield return called;
            yield break;
        }
        foreach (Type candidate in Game.GetTypes().Where(t => !t.IsInterface && !t.IsAbstract && type.IsAssignableFrom(t)))
        {
            if (type.IsInterface)
            {
                InterfaceMapping map = candidate.GetInterfaceMap(type);
                int at = Array.IndexOf(map.InterfaceMethods, info);
                if (at >= 0) yield return map.TargetMethods[at];
            }
            else if (candidate.GetMethod(called.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                         info.GetParameters().Select(p => p.ParameterType).ToArray()) is { } found)
            {
                yield return found;
            }
        }
    }

    /// <summary>The fields and methods that a method's code names (calls, delegates made, fields read or written).</summary>
    private static IEnumerable<MemberInfo> Operands(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            int token = op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok
                ? BitConverter.ToInt32(il, at)
                : 0;
            at += OperandSize(op, il, at);
            if (token == 0) continue;
            MemberInfo? member;
            try
            {
                member = method.Module.ResolveMember(token, typeArgs, methodArgs);
            }
            catch (ArgumentException)
            {
                // A token of a generic context that this walk does not follow.
                continue;
            }
            if (member is FieldInfo or MethodBase) yield return member;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static string Name(MethodBase method) => method.DeclaringType!.Name + "." + method.Name;
}
