using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Binding;

/// <summary>
/// Shakes the object it sits on (usually a camera) in position and rotation for a number of cycles,
/// the amplitude falling off linearly cycle by cycle unless <see cref="fixShake"/> is set, then puts
/// the object back exactly where it was. Enabling the component starts a shake; disabling it at any
/// time restores the pose.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class CameraShake : Behaviour
{
    /// <summary>Position amplitude per axis, in local units.</summary>
    public Vector3 positionShake;

    /// <summary>Rotation amplitude per axis, in degrees of the local Euler angles.</summary>
    public Vector3 angleShake;

    /// <summary>Seconds per cycle.</summary>
    public float cycleTime = 0.2f;

    /// <summary>Number of cycles.</summary>
    public int cycleCount = 6;

    /// <summary>Keep the full amplitude for every cycle.</summary>
    public bool fixShake;

    /// <summary>Use real frame time, ignoring the time scale.</summary>
    public bool unscaleTime;

    /// <summary>Swing to both sides in each cycle (a full sine wave) instead of to one side.</summary>
    public bool bothDir = true;

    /// <summary>When greater than 0, replaces <see cref="cycleCount"/> (rounded half to even) at each start.</summary>
    public float fCycleCount;

    /// <summary>Disable the component when the shake has finished.</summary>
    public bool autoDisable = true;

    /// <summary>Seconds into the current cycle.</summary>
    public float currentTime;

    /// <summary>Completed cycles.</summary>
    public int curCycle;

    /// <summary>The position amplitude of the current cycle.</summary>
    public Vector3 curPositonShake;

    /// <summary>The rotation amplitude of the current cycle.</summary>
    public Vector3 curAngleShake;

    /// <summary>The local position when the shake began.</summary>
    public Vector3 startPosition;

    /// <summary>The local Euler angles when the shake began.</summary>
    public Vector3 startAngles;

    /// <summary>Starts the shake again: enables a disabled component, or restarts from the stored pose.</summary>
    public void Restart()
    {
        if (!Enabled)
        {
            Enabled = true;
            return;
        }

        RestorePose();
        ResetCycles();
    }

    protected override void OnEnable()
    {
        ResetCycles();
        startPosition = Transform.LocalPosition;
        startAngles = Transform.LocalEulerAngles;
    }

    protected override void OnDisable() => RestorePose();

    protected override void Update()
    {
        if (curCycle >= cycleCount)
        {
            if (autoDisable) Enabled = false;
            return;
        }

        var time = Host.Time;
        currentTime += unscaleTime ? time.UnscaledDeltaTime : time.DeltaTime;
        while (currentTime >= cycleTime)
        {
            currentTime -= cycleTime;
            curCycle++;
            if (curCycle >= cycleCount)
            {
                RestorePose();
                return;
            }

            if (!fixShake) FallOff();
        }

        var k = bothDir ? 2f * MathF.PI : MathF.PI;
        var s = MathF.Sin(currentTime * k / cycleTime);
        if (positionShake != Vector3.Zero) Transform.LocalPosition = startPosition + curPositonShake * s;
        if (angleShake != Vector3.Zero) Transform.LocalEulerAngles = startAngles + curAngleShake * s;
    }

    private void ResetCycles()
    {
        currentTime = 0f;
        curCycle = 0;
        curPositonShake = positionShake;
        curAngleShake = angleShake;
        if (fCycleCount > 0f) cycleCount = (int)MathF.Round(fCycleCount, MidpointRounding.ToEven);
    }

    private void FallOff()
    {
        var left = (float)(cycleCount - curCycle) / cycleCount;
        if (positionShake != Vector3.Zero) curPositonShake = positionShake * left;
        if (angleShake != Vector3.Zero) curAngleShake = angleShake * left;
    }

    private void RestorePose()
    {
        if (IsDestroyed) return;
        Transform.LocalPosition = startPosition;
        Transform.LocalEulerAngles = startAngles;
    }
}
