using System.Diagnostics.CodeAnalysis;
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Runtime;

namespace Varavur;

/// <summary>
/// The base of the channel SDK adapters: calls methods of the current activity by name, and
/// forwards the channel's answers to the functions of the script table <c>SdkCenter</c>.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class SdkAndroidBase
{
    /// <summary>The script function that receives a login credential: its argument is never logged.</summary>
    public const string CredentialFunction = "loginSucessCallBack";

    /// <summary>The bridge to the activity's class; null until <see cref="Init"/>.</summary>
    [LuaHide]
    protected IJavaBridge? m_androidJavaClass;

    /// <summary>The current activity object; null until <see cref="Init"/>.</summary>
    [LuaHide]
    protected object? m_androidJavaObj;

    /// <summary>The Lua state in which <c>SdkCenter</c> functions are looked up; the Lua manager sets it.</summary>
    public static LuaState? MainLua { get; set; }

    public virtual void Login()
    {
    }

    public virtual void LoginOut()
    {
    }

    public virtual void LoginSucessCallBack(string data)
    {
    }

    public virtual void LoginFailCallBack(string error)
    {
    }

    public virtual void LoginOutSucessCallBack(string data)
    {
    }

    public virtual void LoginOutFailCallBack(string error)
    {
    }

    /// <summary>Takes the activity's bridge and its current activity object, kept for later calls.</summary>
    public void Init()
    {
        m_androidJavaClass = JavaBridge.Current;
        m_androidJavaObj = m_androidJavaClass.CurrentActivity;
    }

    /// <summary>Calls the activity's instance method <paramref name="methodName"/> with no arguments.</summary>
    public void CallJava(string methodName) => CallJava(methodName, []);

    /// <summary>Calls the activity's instance method <paramref name="methodName"/> with <paramref name="args"/>.</summary>
    public void CallJava(string methodName, object?[] args)
    {
        if (m_androidJavaClass is null || m_androidJavaObj is null) Init();
        m_androidJavaClass!.Call(methodName, args);
    }

    public void CallLua(string methodName)
    {
        Log.Info(LogArea.Sdk, $"CallLua methodName: {methodName}");
        using var function = Find(methodName);
        function?.Invoke();
    }

    public void CallLua(string methodName, string arg)
    {
        LogCall(methodName, [arg], " arg: ");
        using var function = Find(methodName);
        if (function is null) LogMissing(methodName);
        else function.Invoke(arg);
    }

    public void CallLua(string methodName, string arg1, string arg2)
    {
        LogCall(methodName, [arg1, arg2], null);
        using var function = Find(methodName);
        if (function is null) LogMissing(methodName);
        else function.Invoke(arg1, arg2);
    }

    public void CallLua(string methodName, string arg1, string arg2, string arg3)
    {
        LogCall(methodName, [arg1, arg2, arg3], null);
        using var function = Find(methodName);
        if (function is null) LogMissing(methodName);
        else function.Invoke(arg1, arg2, arg3);
    }

    private static Tarnvale.Lua.References.LuaFunction? Find(string methodName)
    {
        var state = MainLua;
        if (state is null || !state.IsOpen) return null;
        return state.GetFunction("SdkCenter." + methodName);
    }

    /// <summary>Logs the call; the login credential function's arguments stay out of the log.</summary>
    private static void LogCall(string methodName, string[] args, string? singleLabel)
    {
        var line = new StringBuilder("CallLua methodName: ").Append(methodName);
        if (methodName == CredentialFunction)
        {
            // The script may log what it got; masking it here keeps every later line clean too.
            foreach (var arg in args) LoginSecrets.Protect(arg);
        }
        else
        {
            for (var i = 0; i < args.Length; i++)
            {
                line.Append(singleLabel ?? $" arg{i + 1}: ").Append(args[i]);
            }
        }

        Log.Info(LogArea.Sdk, line.ToString());
    }

    private static void LogMissing(string methodName) => Log.Info(LogArea.Sdk, $"CallLua methodName is fail: {methodName}");
}
