using Tarnvale.Engine.Animation;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Render;

/// <summary>
/// Scrubs the city's animation with one finger instead of moving a camera: a drag plays the animation
/// forward (finger down) or backward (finger up) at full speed until it reaches the point the finger
/// has travelled to, one whole pass per 40% of the screen height. The animation controller of the
/// same object runs in playback mode and has the bool parameter "Reverse", which the scrub sets.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class MainCityTouch : FingerDrag
{
    private const float DeadZone = 0.2f;
    private const float ScreenShareToPass = 0.4f;
    private const string ReverseParameter = "Reverse";

    /// <summary>The animation controller that is scrubbed: the one on this object, taken at creation.</summary>
    public Animator? animator;

    /// <summary>The finger's y at the previous move; 0 means none.</summary>
    public float prevPos;

    /// <summary>Where the animation is headed, as normalised time from 0 to 1.</summary>
    public float posAdjust;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnEnable() => animator?.StartPlayback();

    protected override void Update()
    {
        ReadFinger();
        HoldAtTarget();
    }

    protected override void OnFingerMoved(Vector2 position) => moveFinger(position.Y);

    protected override void OnFingerEnded() => releaseFinger();

    /// <summary>Keeps the animation inside its pass and stops it once it has reached the finger's point.</summary>
    private void HoldAtTarget()
    {
        if (animator is null) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (state.NormalizedTime < 0f) animator.Play(state.Name, 0, 0f);
        else if (state.NormalizedTime > 1f) animator.Play(state.Name, 0, 1f);

        if (animator.Speed == 1f && NormalizedTime() > posAdjust) animator.Speed = 0f;
        if (animator.Speed == -1f && NormalizedTime() < posAdjust) animator.Speed = 0f;
    }

    private float NormalizedTime() => animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime;

    internal void moveFinger(float inputY)
    {
        if (prevPos != 0f)
        {
            var d = inputY - prevPos;
            if (d > DeadZone) doBackward();
            else if (d < -DeadZone) doForward();
            posAdjust = Math.Clamp(posAdjust + (prevPos - inputY) / (Graphics.ScreenHeight * ScreenShareToPass), 0f, 1f);
        }

        prevPos = inputY;
    }

    internal void releaseFinger()
    {
        DragEvent.setIsDraged(false);
        if (animator is not null) animator.Speed = 0f;
        prevPos = 0f;
        posAdjust = animator is null ? 0f : NormalizedTime();
    }

    internal void doForward()
    {
        DragEvent.setIsDraged(true);
        if (animator is null) return;
        animator.Speed = 1f;
        animator.SetBool(ReverseParameter, false);
    }

    internal void doBackward()
    {
        DragEvent.setIsDraged(true);
        if (animator is null) return;
        animator.Speed = -1f;
        animator.SetBool(ReverseParameter, true);
    }
}
