using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Render;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Pans the level map's camera sideways and along a tilted track that moves it up and back together,
/// directly under the finger and within fixed bounds, with an eased glide that layout events start
/// after a drag (<see cref="AutioMove"/>). The component has no camera reference until its first
/// release, a <see cref="setTargetPostion"/> call or touch coming back on: until then drags only set
/// the drag flag.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class LevelMapDrag : FingerDrag
{
    /// <summary>Direction of the last sideways move; only Left and Right are assigned.</summary>
    public enum MoveType
    {
        None = 0,
        Left = 1,
        Right = 2,
        Top = 3,
        Bottom = 4,
    }

    /// <summary>The camera's sideways bounds (not symmetric).</summary>
    public const float MinX = -26f;
    public const float MaxX = 25f;

    /// <summary>The track's lower end point.</summary>
    public const float TrackLowY = 19.77f;
    public const float TrackLowZ = -11.95f;

    /// <summary>The track's upper end point.</summary>
    public const float TrackHighY = 24.13232f;
    public const float TrackHighZ = -1.381722f;

    /// <summary>The track's unit direction: a step of length a moves y by a × TrackStepY and z by a × TrackStepZ.</summary>
    public const float TrackStepY = 0.38160285f;
    public const float TrackStepZ = 0.92432636f;
    private const float NoReference = -100f;
    private const float DeadZone = 0.2f;
    private const float ScreenShareToUnit = 0.05f;
    private const float ArrivalDistance = 0.2f;
    private const float GlideThreshold = 0.5f;
    private const float GlideSeconds = 1f;

    /// <summary>The camera that is moved.</summary>
    public Camera? mainCamera;

    /// <summary>Whether touches are handled; while false the component waits for the camera to reach the target.</summary>
    public bool touchEnable = true;

    /// <summary>Pending offsets from the finger's travel: x sideways, y and z along the track.</summary>
    public Vector3 posAdjust;

    /// <summary>The finger's x and y at the start of the drag; -1 means not yet set.</summary>
    public Vector3 prevPos = new(-1f, -1f, -1f);

    /// <summary>The camera reference of the drag; x = -100 means none, and then the camera is not moved.</summary>
    public Vector3 prevCameraPosition = new(NoReference, 0f, 0f);

    public float inputXPosition;

    public float inputYPosition;

    /// <summary>A position set by the layout (<see cref="setTargetPostion"/>).</summary>
    public Vector3 targetCameraPosition;

    /// <summary>The camera's position when the last touch began.</summary>
    public Vector3 m_startPos;

    /// <summary>The camera's position when the last touch ended.</summary>
    public Vector3 m_endPos;

    public MoveType m_moveType = MoveType.None;

    private XTween? m_tween;

    /// <summary>Sets the target and the camera reference to the point.</summary>
    public void setTargetPostion(float pos_x, float pos_y, float pos_z)
    {
        targetCameraPosition = new Vector3(pos_x, pos_y, pos_z);
        prevCameraPosition = targetCameraPosition;
    }

    /// <summary>Glides the camera on from where the last drag ended, in the drag's direction, over one second.</summary>
    public void AutioMove()
    {
        if (mainCamera is null) return;
        if (Vector3.Distance(m_endPos, m_startPos) < GlideThreshold) return;
        var dx = MathF.Abs(MathF.Abs(m_endPos.X) - MathF.Abs(m_startPos.X));
        var dy = MathF.Abs(MathF.Abs(m_endPos.Y) - MathF.Abs(m_startPos.Y));
        var dz = MathF.Abs(MathF.Abs(m_endPos.Z) - MathF.Abs(m_startPos.Z));
        var direction = Vector3.Normalize(m_endPos - m_startPos);
        var sideways = dy <= dx && dz <= dx;
        var step = sideways ? (m_endPos.X > 20f || m_endPos.X < -20f ? 3f : 10f) : 1f;
        var p = m_endPos + direction * step;
        var x = sideways ? p.X : m_endPos.X;
        x = Math.Clamp(x, MinX, MaxX);
        var t = (m_endPos.Y - p.Y) / (Graphics.ScreenHeight * ScreenShareToUnit);
        var target = new Vector3(x, m_endPos.Y + t * TrackStepY, m_endPos.Z + t * TrackStepZ);
        if (target.Y < TrackLowY) target = new Vector3(x, TrackLowY, TrackLowZ);
        else if (target.Y > TrackHighY) target = new Vector3(x, TrackHighY, TrackHighZ);
        m_tween = GameTween.DOLocalMove(mainCamera.Transform, target, GlideSeconds)?.SetEase((int)XEase.OutSine);
    }

    /// <summary>Stops the glide where it is, without completing it.</summary>
    public void KillTween()
    {
        m_tween?.Kill(false);
        m_tween = null;
    }

    protected override void Update()
    {
        if (!touchEnable)
        {
            if (mainCamera is not null && Vector3.Distance(mainCamera.Transform.LocalPosition, targetCameraPosition) < ArrivalDistance)
            {
                touchEnable = true;
                prevCameraPosition = targetCameraPosition;
            }

            return;
        }

        ReadFinger();
    }

    protected override void OnFingerBegan()
    {
        KillTween();
        if (mainCamera is not null) m_startPos = mainCamera.Transform.LocalPosition;
    }

    protected override void OnFingerMoved(Vector2 position) => moveFinger(position.X, position.Y);

    protected override void OnFingerEnded()
    {
        if (mainCamera is not null) m_endPos = mainCamera.Transform.LocalPosition;
        releaseFinger();
    }

    internal void moveFinger(float inputX, float inputY)
    {
        inputXPosition = inputX;
        inputYPosition = inputY;
        if (prevPos.X == -1f)
        {
            prevPos.X = inputX;
        }
        else
        {
            var dx = inputX - prevPos.X;
            if (dx > DeadZone)
            {
                DragEvent.setIsDraged(true);
                MoveCamera();
                m_moveType = MoveType.Right;
            }
            else if (dx < -DeadZone)
            {
                DragEvent.setIsDraged(true);
                MoveCamera();
                m_moveType = MoveType.Left;
            }

            posAdjust.X = (prevPos.X - inputX) / (Graphics.ScreenWidth * ScreenShareToUnit);
        }

        if (prevPos.Y == -1f)
        {
            prevPos.Y = inputY;
        }
        else
        {
            var dy = inputY - prevPos.Y;
            if (MathF.Abs(dy) > DeadZone)
            {
                DragEvent.setIsDraged(true);
                MoveCamera();
            }

            var a = (prevPos.Y - inputY) / (Graphics.ScreenHeight * ScreenShareToUnit);
            posAdjust.Y = a * TrackStepY;
            posAdjust.Z = a * TrackStepZ;
        }
    }

    internal void releaseFinger()
    {
        DragEvent.setIsDraged(false);
        posAdjust.X = 0f;
        posAdjust.Y = 0f;
        prevPos.X = -1f;
        prevPos.Y = -1f;
        if (mainCamera is not null) prevCameraPosition = mainCamera.Transform.LocalPosition;
    }

    private void MoveCamera()
    {
        if (prevCameraPosition.X == NoReference || mainCamera is null) return;
        DragEvent.setIsDraged(true);
        var camera = mainCamera.Transform;
        if (posAdjust.X != 0f)
        {
            camera.LocalPosition = camera.LocalPosition with { X = prevCameraPosition.X + posAdjust.X };
            posAdjust.X = 0f;
        }

        if (posAdjust.Y != 0f)
        {
            camera.LocalPosition = camera.LocalPosition with { Y = prevCameraPosition.Y + posAdjust.Y, Z = prevCameraPosition.Z + posAdjust.Z };
            posAdjust.Y = 0f;
        }

        var p = camera.LocalPosition;
        var x = Math.Clamp(p.X, MinX, MaxX);
        if (p.Y < TrackLowY) camera.LocalPosition = new Vector3(x, TrackLowY, TrackLowZ);
        else if (p.Y > TrackHighY) camera.LocalPosition = new Vector3(x, TrackHighY, TrackHighZ);
        else camera.LocalPosition = p with { X = x };
    }
}
