using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;

/// <summary>
/// One-finger vertical pan of a city camera along a track. The finger's whole travel since the start
/// of the drag becomes the camera offset, one world unit per 4% of the screen height; each move event
/// applies the offset computed at the event before it, through a 0.2-second tween, so at most one
/// tween runs on the camera. The two city layouts differ only in the track (<see cref="LowestHeight"/>,
/// <see cref="HighestHeight"/>, <see cref="DepthAt"/>).
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public abstract class CityCameraPan : FingerDrag
{
    private const float DeadZone = 0.2f;
    private const float ScreenShareToUnit = 0.04f;
    private const float MoveSeconds = 0.2f;

    /// <summary>The camera whose transform is moved.</summary>
    public Camera? mainCamera;

    /// <summary>The finger's y at the start of the current drag; -1 while no drag is under way.</summary>
    public float prevPos = -1f;

    /// <summary>The camera's local position at the start of the current drag.</summary>
    public Vector3 prevCameraPosition;

    /// <summary>The finger's latest y.</summary>
    public float inputYPosition;

    /// <summary>The offset from the finger's travel that the next camera move applies.</summary>
    public float posAdjust;

    /// <summary>The lowest camera height, tested on backward moves only.</summary>
    protected abstract float LowestHeight { get; }

    /// <summary>The highest camera height, tested on forward moves only.</summary>
    protected abstract float HighestHeight { get; }

    /// <summary>The camera's depth at height <paramref name="y"/>.</summary>
    protected abstract float DepthAt(float y);

    protected override void Update()
    {
        if (!UITouchDetect.isTouchOnUI()) ReadFinger();
    }

    protected override void OnFingerMoved(Vector2 position) => moveFinger(position.Y);

    protected override void OnFingerEnded() => releaseFinger();

    internal void moveFinger(float inputY)
    {
        inputYPosition = inputY;
        if (prevPos != -1f)
        {
            var d = inputY - prevPos;
            if (d > DeadZone) doBackward();
            else if (d < -DeadZone) doForward();

            // Read again: a move that met a bound restarted the drag.
            posAdjust = (prevPos - inputY) / (Graphics.ScreenHeight * ScreenShareToUnit);
            return;
        }

        prevPos = inputY;
        if (mainCamera is null) return;
        GameTween.Kill(mainCamera.Transform);
        prevCameraPosition = mainCamera.Transform.LocalPosition;
    }

    internal void releaseFinger()
    {
        DragEvent.setIsDraged(false);
        posAdjust = 0f;
        prevPos = -1f;
        if (mainCamera is not null) prevCameraPosition = mainCamera.Transform.LocalPosition;
    }

    internal void doForward()
    {
        DragEvent.setIsDraged(true);
        moveCamera(true);
    }

    internal void doBackward()
    {
        DragEvent.setIsDraged(true);
        moveCamera(false);
    }

    internal void moveCamera(bool forward)
    {
        DragEvent.setIsDraged(true);
        if (mainCamera is null) return;
        var camera = mainCamera.Transform;
        var y = prevCameraPosition.Y + posAdjust;
        posAdjust = 0f;
        var belowBound = y < LowestHeight && !forward;
        var aboveBound = y > HighestHeight && forward;
        if (belowBound || aboveBound)
        {
            y = belowBound ? LowestHeight : HighestHeight;
            prevPos = inputYPosition;
            prevCameraPosition = camera.LocalPosition;
        }

        GameTween.Kill(camera);
        GameTween.DOLocalMove(camera, new Vector3(prevCameraPosition.X, y, DepthAt(y)), MoveSeconds);
    }
}
