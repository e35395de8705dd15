/*
 * Supplies small C# types for the Lua binding tests, each shaped around some case the binding has
 * to handle: overloads, optional and params arguments, delegates, byte arrays, nested types,
 * structs and implicit conversions. The bodies are simple so that a result shows which member ran
 * and how its arguments arrived. Static members such as Calc.Mode, Calc.Numbers and
 * Registry.Shared outlive a VM, so a test that changes one has to put it back if others depend on
 * it.
 */
using Quennbrook.Lua;

namespace TestLib;

/// <summary>
/// The values are single bits, so Mix(Red, Blue) gives 1 | 4 = 5, a value without a name of its
/// own.
/// </summary>
public enum Color { Red = 1, Green = 2, Blue = 4 }

public static class Calc
{
    public static double Add(double a, double b) => a + b;
    public static int Twice(int x) => x * 2;

    /// <summary>
    /// Four overloads take one argument and differ only in its type, the fifth differs in the
    /// count. The prefix of the result tells which one was chosen.
    /// </summary>
    public static string Describe(double x) => "number " + x;
    public static string Describe(string s) => "string " + s;
    public static string Describe(bool b) => "boolean " + b.ToString().ToLowerInvariant();
    public static string Describe(Counter c) => "counter " + c.Value;
    public static string Describe(double a, double b) => "two numbers";

    public static string ColorName(Color c) => c.ToString();
    public static Color Mix(Color a, Color b) => a | b;

    /// <summary>
    /// A call without arguments gets an empty array and returns 0.
    /// </summary>
    public static int Total(params int[] xs) => xs.Sum();
    public static string Greet(string name, string greeting = "hello") => greeting + " " + name;
    public static double Sum(double[] xs) => xs.Sum();

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static int Apply(Func<int, int> f, int x) => f(x);
    public static void Repeat(Action<int> f, int n) { for (int i = 0; i < n; i++) f(i); }
    /// <summary>
    /// Passes a number and a string and returns the first result, which must be a string or null
    /// for the cast to hold.
    /// </summary>
    public static string? CallBack(LuaFunctionRef f) => (string?)f.Call(1, "two")[0];

    public static int Version = 3;
    public const string Name = "calc";
    public static string Mode { get; set; } = "fast";

    [Quennbrook.Lua.LuaBytes]
    public static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)i).ToArray();

    public static int Length([Quennbrook.Lua.LuaBytes] byte[] data) => data.Length;
    /// <summary>
    /// Has no LuaBytes mark, unlike Bytes above, so scripts receive the array as an object and not
    /// as a string.
    /// </summary>
    public static byte[] RawBytes() => new byte[] { 1, 2, 3 };

    public static Counter? Nothing() => null;
    /// <summary>
    /// Ends in null so that a length check can show that a trailing null still counts.
    /// </summary>
    public static object?[] Args() => new object?[] { 1, "two", null };
    public static List<int> Numbers { get; } = new() { 5, 6 };
}

public class Counter
{
    public static int Created;

    public Counter() { Created++; }
    /// <summary>
    /// Chains to the plain constructor, so Created goes up once per object whichever constructor is
    /// used.
    /// </summary>
    public Counter(int start) : this() { Value = start; }

    public int Value { get; set; }
    public string Label = "counter";
    public int ReadOnlyValue => Value * 10;

    public Counter Self() => this;
    public void Add(int n) => Value += n;
    public void Add(Counter other) => Value += other.Value;
    public virtual string Kind() => "base";

    public event Action? Changed;
    public void Raise() => Changed?.Invoke();

    public override string ToString() => $"Counter({Value})";
}

public sealed class SpecialCounter : Counter
{
    public override string Kind() => "special";
    public string Extra => "extra";
}

public struct Point
{
    public Point(double x, double y) { X = x; Y = y; }
    public double X { get; set; }
    public double Y { get; set; }
    public double Length => Math.Sqrt(X * X + Y * Y);
    public override string ToString() => $"({X}, {Y})";
}

public class Registry
{
    private readonly Dictionary<string, Counter> _items = new();
    /// <summary>
    /// Creates and stores a counter at the first request for a name, so later calls with that name
    /// return the same object.
    /// </summary>
    public Counter Get(string name) => _items.TryGetValue(name, out var c) ? c : _items[name] = new Counter();
    public Action? Handler { get; set; }
    public Func<string, string>? Formatter { get; set; }
    public Action<Registry, int, int>? Filler { get; set; }
    public string Format(string s) => Formatter?.Invoke(s) ?? s;
    public static Registry Shared { get; } = new();
}

public static class Outer
{
    public static class Inner
    {
        public static string Where() => "inner";
    }
}

public static class Absence
{
    public static string Which(Quennbrook.Engine.SceneObject? go) => go == null ? "absent" : go.Name;
    /// <summary>
    /// Returns up when it was passed and target when it was not, so the result shows whether the
    /// optional argument arrived.
    /// </summary>
    public static System.Numerics.Vector3 Aim(System.Numerics.Vector3 target, System.Numerics.Vector3? up = null) => up ?? target;
    public static Quennbrook.Engine.Color Tint(Quennbrook.Engine.Color c) => c;
}

public struct Meters
{
    public double Value;
    public static implicit operator Meters(double v) => new() { Value = v };
    /// <summary>
    /// Feet and Meters convert into each other, so 10 feet become 3.048 meters. A plain number
    /// converts directly only to Meters.
    /// </summary>
    public static implicit operator Meters(Feet f) => new() { Value = f.Value * 0.3048 };
}

public struct Feet
{
    public double Value;
    public static implicit operator Feet(Meters m) => new() { Value = m.Value / 0.3048 };
}

public static class Units
{
    public static double Of(Meters m) => m.Value;
    public static OrderedDictionary<string, int> Scores { get; set; } = new();
}
