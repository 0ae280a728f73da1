using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

/// <summary>Passes the int of animation events that call <see cref="OnEvent"/> on to a script.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class AnimationEventRelay : Behaviour
{
    private LuaFunction? m_callBack;

    /// <summary>Stores the script function that receives the events' ints.</summary>
    public void Init(LuaFunction? callBack)
    {
        if (!ReferenceEquals(m_callBack, callBack)) m_callBack?.Dispose();
        m_callBack = callBack;
    }

    /// <summary>Called by clip events: hands <paramref name="index"/> to the stored function.</summary>
    public void OnEvent(int index) => m_callBack?.Invoke(index);

    protected override void OnDestroy()
    {
        m_callBack?.Dispose();
        m_callBack = null;
    }
}
