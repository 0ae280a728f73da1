/*
 * Checks how script-bound components answer a Lua call whose arguments are all nil. The
 * constructor starts a headless host and a Lua manager, and the test puts one component of each
 * listed type on its own canvas, as the Lua global target. Each method runs under pcall, two
 * frames follow, and complaints gather in one list, so a single failure names all of them. The log
 * is checked last, for null references that never reached the caller.
 */
using System.Reflection;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Binding;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.UI;

/// <summary>
/// Scripts calling the shell's UI and camera components with nil for every argument: each call either
/// works or raises a Lua error that says what was wrong, and the frames after it run as before.
/// </summary>
public sealed class NilArgumentsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LuaManager lua;

    public NilArgumentsTests()
    {
        host.Engine.Scenes.Components.RegisterAssembly(typeof(ScrollPool).Assembly);
        // The facade is reached through statics, so what an earlier test left there is released
        // before this one adds its manager.
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        lua.Close();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        host.Dispose();
    }

    // The components scripts drive on the sample's UI pages, styled screen and camera screens.
    private static readonly string[] Components =
    [
        "ScrollPoolVertical", "ScrollPoolHorizontal", "ScrollPoolGrid", "InnerScrollRect", "OuterScrollRect",
        "ButtonEx", "ButtonScale", "ButtonEvent", "TextAnimationEx", "RedDotControl", "RenderMask", "UIEffectSort",
        "ShowUIGlasses", "KeyboardController", "NativeInputField", "InputFieldClone", "ResLibrary",
        "AnimationEventRelay", "CameraShake", "LevelMapDrag", "TowerWindowTouch",
    ];

    /// <summary>
    /// A listed name without a bound component type throws when the sequence is enumerated, so a
    /// renamed component fails the test instead of dropping out of it.
    /// </summary>
    private static IEnumerable<Type> BoundComponents()
    {
        var types = typeof(ScrollPool).Assembly.GetTypes().Where(t => t.GetCustomAttribute<LuaBindAttribute>() is not null && typeof(Component).IsAssignableFrom(t)).ToDictionary(t => t.Name);
        return Components.Select(name => types.TryGetValue(name, out var type) ? type : throw new InvalidOperationException($"no bound component {name}"));
    }

    [Fact]
    public void Every_method_given_nil_works_or_raises_a_clear_lua_error()
    {
        using var log = new CapturedLog();
        var types = BoundComponents().ToList();
        var unclear = new List<string>();
        foreach (var type in types)
        {
            var canvas = new SceneObject("Canvas_" + type.Name, ui: true);
            var o = new SceneObject("Target", ui: true);
            o.Transform.SetParent(canvas.Transform);
            o.AddComponent(type);
            lua.State!.SetGlobal("target", o.GetComponent(type));
            // One instance serves all methods of its type, so state left by one call carries into
            // the next.
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(m => !m.IsSpecialName && m.GetCustomAttribute<LuaHideAttribute>() is null))
            {
                // Two parameters give ", nil, nil"; the target passed before them is the method's
                // self.
                var nils = string.Concat(Enumerable.Repeat(", nil", method.GetParameters().Length));
                var error = (string?)lua.State.DoString($"local ok, err = pcall(target.{method.Name}, target{nils}); if ok then return nil end; return tostring(err)")[0];
                // Other errors pass, since only a bare null reference leaves the script author
                // without a cause.
                if (error is not null && (error.Contains("NullReferenceException", StringComparison.Ordinal) || error.Contains("Object reference not set", StringComparison.Ordinal)))
                    unclear.Add($"{type.Name}.{method.Name}: {error.Split('\n')[0]}");
                host.RunFrames(2);
            }

            SceneObject.DestroyImmediate(canvas);
        }

        Assert.True(unclear.Count == 0, "nil arguments that fail without saying which:\n" + string.Join("\n", unclear));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("NullReferenceException", StringComparison.Ordinal));
    }
}
