using Tarnvale.Lua.References;

// Each hook replaces the handler set before it for the same event; a released function is not called.
public partial class XTween
{
    /// <summary>The tween reached its end, after all loops.</summary>
    public XTween OnComplete(LuaFunction? _callback)
    {
        tween.OnComplete(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>The tween is destroyed.</summary>
    public XTween OnKill(LuaFunction? _callback)
    {
        tween.OnKill(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>The tween starts or resumes playing.</summary>
    public XTween OnPlay(LuaFunction? _callback)
    {
        tween.OnPlay(ScriptCallback.Of(_callback));
        return this;
    }

    public XTween OnPause(LuaFunction? _callback)
    {
        tween.OnPause(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>The tween is rewound to its start.</summary>
    public XTween OnRewind(LuaFunction? _callback)
    {
        tween.OnRewind(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>The tween starts for the first time, after its delay.</summary>
    public XTween OnStart(LuaFunction? _callback)
    {
        tween.OnStart(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>One loop completed.</summary>
    public XTween OnStepComplete(LuaFunction? _callback)
    {
        tween.OnStepComplete(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>Every update step of the tween.</summary>
    public XTween OnUpdate(LuaFunction? _callback)
    {
        tween.OnUpdate(ScriptCallback.Of(_callback));
        return this;
    }

    /// <summary>A path tween reached a waypoint; the function receives its index.</summary>
    public XTween OnWaypointChange(LuaFunction? _callback)
    {
        tween.OnWaypointChange(ScriptCallback.WithIndex(_callback));
        return this;
    }
}
