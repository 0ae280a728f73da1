using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Shell.Tests.Tween;

/// <summary>
/// A headless engine and a Lua state with the shell's bindings: scripts drive the tween facade and the
/// clock moves in frames of an eighth of a second (exact in binary, so positions compare exactly).
/// </summary>
internal sealed class ScriptTweens : IDisposable
{
    public const double Frame = 0.125;

    public ScriptTweens()
    {
        Host = new HeadlessHost(frameSeconds: Frame);
        Lua = new LuaState();
        GeneratedLuaBindings.Register(Lua);
    }

    public HeadlessHost Host { get; }

    public LuaState Lua { get; }

    /// <summary>Runs a chunk of script.</summary>
    public void Run(string chunk) => Lua.DoString(chunk);

    /// <summary>The value of a script expression.</summary>
    public T? Eval<T>(string expression) => LuaConvert.To<T>(Lua.DoString("return " + expression)[0]);

    /// <summary>Whether a script expression is nil.</summary>
    public bool IsNil(string expression) => Lua.DoString("return " + expression)[0] is null;

    /// <summary>Moves engine time on by <paramref name="seconds"/>, a whole number of frames.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    public void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
    }
}
