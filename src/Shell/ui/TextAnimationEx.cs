using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

/// <summary>
/// Drives the object's <see cref="TextAnimation"/> for scripts: types a given text in a given time and
/// reports the end to a script function. The layout wires the animation's end event to
/// <see cref="OnAnimPlayEnd"/>.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class TextAnimationEx : Behaviour
{
    public UIText? m_text;

    public TextAnimation? m_animation;

    private LuaFunction? m_playEndCall;

    /// <summary>Finds the UI text and the text animation of this object; scripts call it before the others.</summary>
    public void InitComponent()
    {
        m_text = GetComponent<UIText>();
        m_animation = GetComponent<TextAnimation>();
    }

    /// <summary>Types <paramref name="content"/> in over <paramref name="time"/> seconds, then calls <paramref name="playEnd"/>.</summary>
    public void StarAnim(string content, float time, LuaFunction? playEnd)
    {
        if (m_text is not null) m_text.Text = content ?? "";
        if (!ReferenceEquals(m_playEndCall, playEnd)) m_playEndCall?.Dispose();
        m_playEndCall = playEnd;
        if (m_animation is null) return;
        m_animation.SetSequenceDuration(0, 0, time);
        m_animation.StopAll(runCallbacks: true);
        m_animation.Play(0);
    }

    /// <summary>Stops every animation of the component, running their callbacks.</summary>
    public void StopAnim() => m_animation?.StopAll(runCallbacks: true);

    /// <summary>Plays the animation of slot 0.</summary>
    public void PlayAnim() => m_animation?.Play(0);

    /// <summary>Calls the script's end function, if one is stored.</summary>
    public void OnAnimPlayEnd() => m_playEndCall?.Invoke();

    protected override void OnDestroy()
    {
        m_playEndCall?.Dispose();
        m_playEndCall = null;
    }
}
