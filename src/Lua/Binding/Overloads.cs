/*
 * Picks the overload of a C# member that best fits the arguments of a Lua call and runs its thunk.
 * Create sorts the candidates and groups them by argument count once; the thunk it returns then
 * scores the group for the actual count on each call and runs the highest scorer. Scores add up
 * per argument, and -1 anywhere rules a candidate out. When none is left, NoMatch goes over the
 * arguments again to build the error.
 */
using System.Reflection;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Binding;

/// <summary>One overload: its parameters and its compiled thunk.</summary>
internal sealed class Candidate
{
    /// <summary>
    /// Kept until the overload is first chosen, so overloads that scripts don't call cost no
    /// compilation.
    /// </summary>
    private readonly Func<LuaThunk> _build;
    private LuaThunk? _thunk;

    /// <summary>
    /// The arrays run parallel to the parameter list: index i in each describes parameter i. A
    /// params array can only be the last parameter, so only that one is checked.
    /// </summary>
    public Candidate(ParameterInfo[] ps, Func<LuaThunk> build, int offset)
    {
        _build = build;
        Offset = offset;
        Types = ps.Select(p => p.ParameterType).ToArray();
        Optional = ps.Select(p => p.HasDefaultValue || p.IsOptional).ToArray();
        HasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
        Bytes = ps.Select(p => p.IsDefined(typeof(LuaBytesAttribute), true)).ToArray();
    }

    /// <summary>Compiled on first use.</summary>
    public LuaThunk Thunk => _thunk ??= _build();
    /// <summary>
    /// Stack positions before the first argument; argument i sits at Offset + 1 + i.
    /// </summary>
    public int Offset { get; }
    public Type[] Types { get; }
    public bool[] Optional { get; }
    public bool[] Bytes { get; }
    public bool HasParams { get; }

    public string Signature => "(" + string.Join(", ", Types.Select(TypeBinding.LuaNameOf)) + ")";
}

/// <summary>Chooses among overloads by the Lua types of the arguments.</summary>
internal static class Overloads
{
    /// <summary>
    /// The sort is stable, so candidates with equally many parameters keep the order in which they
    /// were passed in, and that order settles ties between them.
    /// </summary>
    public static LuaThunk Create(Candidate[] candidates, string name, int offset)
    {
        // Fewer parameters first, so that ties go to the simplest match.
        var ordered = candidates.OrderBy(c => c.Types.Length).ToArray();
        // Only overloads that take as many arguments as a call passes are weighed (a count past the
        // table: those with a params array).
        int longest = ordered.Max(c => c.Types.Length);
        // Covers counts 0 to longest + 1. With a longest list of 3 parameters there are 5 groups,
        // for 0 to 4 arguments, and a call with 5 uses the params overloads alone.
        var byCount = new Candidate[longest + 2][];
        for (int n = 0; n < byCount.Length; n++) byCount[n] = ordered.Where(c => Fits(c, n)).ToArray();
        var beyond = ordered.Where(c => c.HasParams).ToArray();
        return (vm, L) =>
        {
            // Negative when the stack holds fewer values than the offset, as in a call without
            // self; no candidate is tried then and NoMatch reports it.
            int nargs = LuaApi.lua_gettop(L) - offset;
            var fitting = nargs < 0 ? Array.Empty<Candidate>() : nargs < byCount.Length ? byCount[nargs] : beyond;
            int best = -1, bestScore = -1;
            for (int i = 0; i < fitting.Length; i++)
            {
                int s = Score(vm, L, fitting[i]);
                // Strictly greater, so the earliest candidate wins a tie, and one that scored -1
                // is never chosen.
                if (s > bestScore) { best = i; bestScore = s; }
            }
            if (best < 0) throw NoMatch(vm, L, ordered, name, offset);
            return fitting[best].Thunk(vm, L);
        };
    }

    /// <summary>
    /// The first argument no overload of a fitting arity takes, in the usual bad-argument form;
    /// a list of the overloads when the count of arguments fits none.
    /// </summary>
    private static LuaArgumentException NoMatch(LuaVM vm, IntPtr L, Candidate[] cs, string name, int offset)
    {
        int top = LuaApi.lua_gettop(L);
        int nargs = top - offset;
        var fitting = cs.Where(c => Fits(c, nargs)).ToArray();
        // An argument is blamed only if no fitting overload takes it at that position. With (bool,
        // string) and (string, bool) called with two booleans, each position has a taker, so the
        // loop finds nothing and the full list of signatures is reported.
        for (int i = 0; i < nargs && fitting.Length > 0; i++)
        {
            int idx = offset + 1 + i;
            var types = fitting.Select(c => TypeAt(c, i)).Where(t => t != null).Distinct().ToArray();
            if (types.Length == 0 || types.Any(t => ScoreArg(vm, L, idx, t!, false) >= 0)) continue;
            string expected = string.Join(" or ", types.Select(t => TypeBinding.LuaNameOf(t!)).Distinct());
            string got = BoundMember.GotName(L, idx, vm);
            return new LuaArgumentException($"bad argument #{i + 1} to '{name}' ({expected} expected, got {got})");
        }
        var gotAll = new List<string>();
        for (int i = offset + 1; i <= top; i++) gotAll.Add(BoundMember.GotName(L, i, vm));
        return new LuaArgumentException(
            $"no overload of '{name}' takes ({string.Join(", ", gotAll)}); expected {string.Join(" or ", cs.Select(c => c.Signature))}");
    }

    /// <summary>
    /// Optional parameters lower the minimum and a params array lifts the maximum: (int, string =
    /// null) fits 1 or 2 arguments, and (int, params string[]) fits 1 or more.
    /// </summary>
    private static bool Fits(Candidate c, int nargs)
    {
        int fixedCount = c.HasParams ? c.Types.Length - 1 : c.Types.Length;
        int required = c.Optional.Take(fixedCount).Count(o => !o);
        return nargs >= required && (c.HasParams || nargs <= fixedCount);
    }

    /// <summary>
    /// Positions past the fixed parameters map to the element type of the params array, or to null
    /// when the overload has none.
    /// </summary>
    private static Type? TypeAt(Candidate c, int i)
    {
        int fixedCount = c.HasParams ? c.Types.Length - 1 : c.Types.Length;
        if (i < fixedCount) return c.Types[i];
        return c.HasParams ? c.Types[^1].GetElementType() : null;
    }

    /// <summary>How well the arguments fit; -1 when they cannot be converted.</summary>
    private static int Score(LuaVM vm, IntPtr L, Candidate c)
    {
        int top = LuaApi.lua_gettop(L);
        int nargs = top - c.Offset;
        int fixedCount = c.HasParams ? c.Types.Length - 1 : c.Types.Length;
        if (nargs > fixedCount && !c.HasParams) return -1;
        int total = 1;
        for (int i = 0; i < fixedCount; i++)
        {
            int idx = c.Offset + 1 + i;
            // An argument that was not passed is fine for an optional parameter and adds nothing
            // to the score.
            if (idx > top)
            {
                if (!c.Optional[i]) return -1;
                continue;
            }
            int s = ScoreArg(vm, L, idx, c.Types[i], c.Bytes[i]);
            if (s < 0) return -1;
            total += s;
        }
        // Extra arguments must convert but earn no points, so a plain overload beats a params one.
        // For a single number, (double) scores 1 + 4 = 5 and (params double[]) scores 1.
        if (c.HasParams)
        {
            var elem = c.Types[^1].GetElementType()!;
            for (int idx = c.Offset + 1 + fixedCount; idx <= top; idx++)
            {
                int s = ScoreArg(vm, L, idx, elem, false);
                if (s < 0) return -1;
            }
        }
        return total;
    }

    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char);

    /// <summary>
    /// Object takes anything at the lowest score, so a more specific overload wins. Nil suits
    /// reference types, nullables and bool, which reads nil as false. A nullable is otherwise
    /// scored as its underlying type, and a match through an implicit conversion counts 1 however
    /// well its source type fits.
    /// </summary>
    private static int ScoreArg(LuaVM vm, IntPtr L, int idx, Type t, bool bytes)
    {
        var lt = (LuaType)LuaApi.lua_type(L, idx);
        if (t == typeof(object)) return 1;
        bool nil = lt is LuaType.Nil or LuaType.None;
        bool nullable = !t.IsValueType || Nullable.GetUnderlyingType(t) != null;
        if (nil) return nullable || t == typeof(bool) ? 1 : -1;
        t = Nullable.GetUnderlyingType(t) ?? t;
        int direct = ScoreDirect(vm, L, idx, lt, t, bytes);
        if (direct >= 0) return direct;
        foreach (var conversion in LuaVM.ImplicitConversions(t))
            if (ScoreDirect(vm, L, idx, lt, conversion.GetParameters()[0].ParameterType, bytes) >= 0) return 1;
        return -1;
    }

    /// <summary>
    /// Scores without implicit conversions; higher means closer. The number 2.5 gives double 4 and
    /// int 1, so double wins, while 3 gives both 4 and leaves the choice to the order of the
    /// candidates.
    /// </summary>
    private static int ScoreDirect(LuaVM vm, IntPtr L, int idx, LuaType lt, Type t, bool bytes)
    {
        switch (lt)
        {
            case LuaType.Number:
                if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return 4;
                if (IsIntegral(t))
                {
                    double d = LuaApi.lua_tonumber(L, idx);
                    return d == Math.Floor(d) ? 4 : 1;
                }
                if (t.IsEnum) return 3;
                if (t == typeof(string)) return 1;
                return -1;
            case LuaType.String:
                if (t == typeof(string)) return 4;
                if (t == typeof(byte[])) return bytes ? 4 : -1;
                if (t.IsEnum) return 2;
                return -1;
            case LuaType.Boolean:
                return t == typeof(bool) ? 4 : -1;
            case LuaType.Function:
                if (t == typeof(LuaFunctionRef)) return 4;
                return typeof(Delegate).IsAssignableFrom(t) ? 3 : -1;
            case LuaType.Table:
                if (t == typeof(LuaTableRef)) return 4;
                if (Values.LuaValueTypes.Find(t) is { Fields: not null }) return 2;
                if (t.IsArray) return 3;
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return 3;
                if (LuaVM.IsBuildableDictionary(t)) return 3;
                return -1;
            case LuaType.Userdata:
                // A value userdata has to match its type exactly. An object also fits its base
                // types and interfaces, but at 3 instead of 5, so an overload for the exact class
                // is preferred.
                int kind = Values.LuaValueTypes.KindAt(L, idx);
                if (kind >= 0) return Values.LuaValueTypes.Of(kind).Type == t ? 5 : -1;
                if (!vm.TryGetObject(L, idx, out var o) || o == null) return -1;
                if (o.GetType() == t) return 5;
                return t.IsInstanceOfType(o) ? 3 : -1;
            case LuaType.LightUserdata:
                return t == typeof(IntPtr) ? 4 : -1;
            default:
                return -1;
        }
    }
}
