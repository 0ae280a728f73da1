namespace Tarnvale.Engine.Animation;

/// <summary>
/// A moment of a clip that calls the method <see cref="FunctionName"/> on the behaviours of the
/// animated object. The method may take nothing, an int (<see cref="IntParameter"/>), a float, a
/// string or the event itself.
/// </summary>
public sealed class AnimationEvent(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string stringParameter = "")
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; } = time;

    public string FunctionName { get; } = functionName;

    public int IntParameter { get; } = intParameter;

    public float FloatParameter { get; } = floatParameter;

    public string StringParameter { get; } = stringParameter;

    public override string ToString() => $"{FunctionName}({IntParameter}) at {Time}s";
}
