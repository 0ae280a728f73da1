/*
 * Declares the C# types that binding tests expose to Lua: a class with many kinds of member, a
 * class derived from it, an enum and a static class. Methods return text or values that show which
 * overload ran and which arguments arrived. Block-scoped namespaces are needed because GlobalTool
 * must sit in the global namespace of the same file.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

namespace Tarnvale.Lua.Tests.Fixtures
{
    /// <summary>A bound type with one of every member kind the generator handles.</summary>
    [LuaBind]
    public class Gadget
    {
        public const int Limit = 99;
        public static int Created;
        public int Count;
        public readonly string Label = "fixed";

        public Gadget()
        {
            // Counts each instance once whichever constructor is used, since the other one chains
            // here and SuperGadget's implicit constructor does too. The count is static and
            // nothing here resets it, so compare it before and after instead of with a fixed
            // number.
            Created++;
        }

        public Gadget(string name, int size = 3)
            : this()
        {
            Name = name;
            Size = size;
        }

        public enum Mode
        {
            Idle,
            /// <summary>
            /// Leaves a gap after Idle, which is 0, so a value passed as a position instead of a
            /// number would show up.
            /// </summary>
            Busy = 5,
        }

        public event Action<int>? Fired;

        public string? Name { get; set; }

        public int Size { get; set; }

        public bool Flag { get; set; }

        public double Ratio { get; set; }

        public long Big { get; set; }

        public byte Small { get; set; }

        public Mode Current { get; set; }

        public int? Maybe { get; set; }

        public Vector2 Where2 { get; set; }

        public Vector3 Where { get; set; }

        public Vector4 Where4 { get; set; }

        public Quaternion Turn { get; set; } = Quaternion.Identity;

        public Color Tint { get; set; }

        public Rect Area { get; set; }

        public byte[]? Payload { get; set; }

        public int[] Numbers { get; set; } = [];

        public List<string> Words { get; set; } = [];

        public Gadget? Partner { get; set; }

        public object? Anything { get; set; }

        public LuaFunction? Callback { get; set; }

        public LuaTable? Table { get; set; }

        public static string Version { get; set; } = "1.0";

        public string ReadOnly => "ro";

        public static int Twice(int value) => value * 2;

        /// <summary>
        /// Each overload's result starts with a different word, so a test can tell from the text
        /// which one was picked.
        /// </summary>
        public string Describe() => $"int-less";

        public string Describe(int value) => $"int {value}";

        public string Describe(double value) => $"double {value}";

        public string Describe(string text) => $"string {text}";

        public string Describe(Gadget other) => $"gadget {other.Name}";

        public string Describe(int a, string b) => $"pair {a} {b}";

        /// <summary>
        /// Pads on the left with dots: Pad("ab") uses width 6 and gives "....ab", while text
        /// already that long comes back unchanged.
        /// </summary>
        public string Pad(string text, int width = 6, char ignored = 'x') => text.PadLeft(width, '.');

        public void Fire(int value) => Fired?.Invoke(value);

        /// <summary>
        /// Calls the delegate before returning, whereas Store keeps it for use after the call has
        /// ended.
        /// </summary>
        public int Apply(Func<int, int> transform, int value) => transform(value);

        public Action? Stored { get; private set; }

        public void Store(Action action) => Stored = action;

        public void Boom(string message) => throw new InvalidOperationException(message);

        public override string ToString() => $"Gadget({Name})";
    }

    /// <summary>A derived bound type: inherits Gadget's members.</summary>
    [LuaBind]
    public sealed class SuperGadget : Gadget
    {
        public int Power { get; set; } = 9000;

        public static SuperGadget Make() => new() { Name = "made" };
    }

    /// <summary>
    /// The explicit path replaces the one that the C# namespace would give.
    /// </summary>
    [LuaBind(Path = "Fixtures.Level")]
    public enum Level
    {
        Low = 1,
        High = 10,
    }
}

[LuaBind]
public static class GlobalTool
{
    public static string Hello(string who) => "hello " + who;
}
