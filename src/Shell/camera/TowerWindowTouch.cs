using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

/// <summary>
/// Turns vertical drags on the trial tower window into move calls to a script: every move event more
/// than 0.2 pixels away from where the drag began calls the move callback again (true for a downward
/// finger, false for an upward one), and the release calls the drag-end callback once.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class TowerWindowTouch : FingerDrag
{
    private const float DeadZone = 0.2f;

    /// <summary>The finger's y at the start of the drag; -1 while no drag is under way.</summary>
    public float prevPos = -1f;

    /// <summary>The finger's latest y.</summary>
    public float inputYPosition;

    /// <summary>For scripts to keep a direction; the component itself does not read it.</summary>
    public bool forward = true;

    private LuaFunction? m_moveCall;
    private LuaFunction? m_dragEndCall;

    /// <summary>Stores the callbacks: <paramref name="moveCall"/> takes the direction, <paramref name="dragEndCall"/> nothing.</summary>
    public void InitMoveCall(LuaFunction? moveCall, LuaFunction? dragEndCall)
    {
        if (!ReferenceEquals(m_moveCall, moveCall)) m_moveCall?.Dispose();
        if (!ReferenceEquals(m_dragEndCall, dragEndCall)) m_dragEndCall?.Dispose();
        m_moveCall = moveCall;
        m_dragEndCall = dragEndCall;
    }

    protected override void OnFingerMoved(Vector2 position) => moveFinger(position.Y);

    protected override void OnFingerEnded() => releaseFinger();

    internal void moveFinger(float inputY)
    {
        inputYPosition = inputY;
        if (prevPos == -1f)
        {
            prevPos = inputY;
            return;
        }

        var dy = inputY - prevPos;
        if (dy > DeadZone)
        {
            DragEvent.setIsDraged(true);
            m_moveCall?.Invoke(false);
        }
        else if (dy < -DeadZone)
        {
            DragEvent.setIsDraged(true);
            m_moveCall?.Invoke(true);
        }
    }

    internal void releaseFinger()
    {
        DragEvent.setIsDraged(false);
        prevPos = -1f;
        m_dragEndCall?.Invoke();
    }

    protected override void OnDestroy()
    {
        m_moveCall?.Dispose();
        m_dragEndCall?.Dispose();
        m_moveCall = m_dragEndCall = null;
    }
}
