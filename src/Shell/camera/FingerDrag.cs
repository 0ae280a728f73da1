using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;

/// <summary>
/// A one-finger touch component: reads touch 0 each frame and hands its began, moved and ended
/// phases to the component. Stationary and cancelled touches do nothing, so a cancelled drag stays
/// under way until a later touch ends it.
/// </summary>
public abstract class FingerDrag : Behaviour
{
    protected override void Update() => ReadFinger();

    /// <summary>Hands this frame's phase of touch 0 on, if there is a touch.</summary>
    protected void ReadFinger()
    {
        var input = InputSystem.For(EngineHost.Current);
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                OnFingerBegan();
                break;
            case TouchPhase.Moved:
                OnFingerMoved(touch.Position);
                break;
            case TouchPhase.Ended:
                OnFingerEnded();
                break;
        }
    }

    protected virtual void OnFingerBegan()
    {
    }

    protected abstract void OnFingerMoved(Vector2 position);

    protected abstract void OnFingerEnded();
}
