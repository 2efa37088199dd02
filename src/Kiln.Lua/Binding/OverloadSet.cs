using System.Reflection;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Several host overloads under one name: of those whose argument count and types fit the Lua arguments, the
/// closest is called (the lowest sum of <see cref="LuaEnv.ConversionCost"/>): a Lua integer picks the narrowest
/// integer type that holds it, then long, then double; a Lua float picks double, then float; object comes last.
/// Ties go to the candidate with fewer parameters.
/// </summary>
sealed class OverloadSet
{
    readonly Candidate[] m_candidates;
    readonly string m_member;
    readonly bool m_isStatic, m_isConstructor;

    /// <summary>One overload; its invoker is compiled the first time it is chosen, so the overloads a script never calls cost nothing.</summary>
    sealed class Candidate(int min, int max, Type?[] args, Func<LuaCallback> build, string signature)
    {
        LuaCallback? m_invoke;

        public int Min => min;
        public int Max => max;
        public Type?[] Args => args;
        public string Signature => signature;

        public int Invoke(LuaEnv env, IntPtr l) => (m_invoke ?? Build())(env, l);

        LuaCallback Build()
        {
            var invoke = m_invoke = build();
            TieredInvoker.WhenCompiled(invoke, compiled => m_invoke = compiled);
            return invoke;
        }
    }

    public OverloadSet(IEnumerable<MethodBase> methods, string member, int firstArg, bool ignoreExtra = false)
    {
        m_member = member;
        var list = methods.ToList();
        m_isStatic = list.All(m => m.IsStatic || m is ConstructorInfo);
        m_isConstructor = list.All(m => m is ConstructorInfo);
        m_candidates = list
            .Select(m => Describe(m, member, firstArg, ignoreExtra))
            .OrderBy(c => c.Args.Length)
            .ToArray();
        Callback = Resolve;
        m_onlyByCount = new Candidate?[8];
        for (int top = 0; top < m_onlyByCount.Length; top++)
        {
            var fitting = m_candidates.Where(c => top >= c.Min && top <= c.Max).ToList();
            if (fitting.Count == 1) m_onlyByCount[top] = fitting[0];
        }
    }

    // Per argument count, the one candidate that takes that many, when only one does: it is called
    // straight away and checks its own arguments.
    readonly Candidate?[] m_onlyByCount;

    static Candidate Describe(MethodBase m, string member, int firstArg, bool ignoreExtra)
    {
        var ps = m.GetParameters().Where(p => !(p.IsOut && p.ParameterType.IsByRef && !p.IsIn)).ToArray();
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        var args = new List<Type?>();
        if (firstArg > 1) args.Add(m.IsStatic || m is ConstructorInfo ? null : m.DeclaringType);
        args.AddRange(ps.Where(p => !p.IsDefined(typeof(ParamArrayAttribute)))
            .Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType));
        int required = firstArg - 1 + ps.Count(p => !p.IsOptional) - (hasParams ? 1 : 0);
        int max = hasParams || ignoreExtra ? int.MaxValue : firstArg - 1 + ps.Length;
        var signature = "(" + string.Join(", ", ps.Select(p => TypeBinding.ScriptName(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))) + ")";
        return new Candidate(required, max, args.ToArray(), () => InvokerCompiler.Call(m, member, firstArg, ignoreExtra), signature);
    }

    public LuaCallback Callback { get; }

    int Resolve(LuaEnv env, IntPtr l)
    {
        int top = LuaApi.GetTop(l);
        if ((uint)top < (uint)m_onlyByCount.Length && m_onlyByCount[top] is { } only) return only.Invoke(env, l);
        Candidate? best = null;
        int bestCost = int.MaxValue;
        foreach (var c in m_candidates)
        {
            if (top < c.Min || top > c.Max) continue;
            int cost = 0;
            for (int i = 0; i < c.Args.Length && i < top && cost >= 0; i++)
            {
                if (c.Args[i] is not { } t) continue;
                int one = env.ConversionCost(l, i + 1, t);
                cost = one < 0 ? -1 : cost + one;
            }
            if (cost >= 0 && cost < bestCost)
            {
                best = c;
                bestCost = cost;
            }
        }
        return best is not null ? best.Invoke(env, l) : throw NoOverload(env, l, top);
    }

    // Apart, so that the closure below is not allocated on every call of Resolve.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    LuaException NoOverload(LuaEnv env, IntPtr l, int top)
    {
        // A constructor always has its class table first (the call is its __call): that is no misplaced ':'.
        if (m_isStatic && !m_isConstructor && top > 0 && env.IsClassTable(l, 1))
            return new LuaException($"'{m_member}' is static: call it with '.', not ':'");
        int first = m_isConstructor ? 2 : 1;
        var got = string.Join(", ", Enumerable.Range(first, Math.Max(0, top - first + 1)).Select(i => LuaMarshal.Describe(l, i)));
        var candidates = string.Join(", ", m_candidates.Select(c => c.Signature));
        return new LuaException($"invalid arguments to '{m_member}': no overload takes ({got}); candidates: {candidates}");
    }
}
