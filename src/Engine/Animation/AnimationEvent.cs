namespace Tarnvale.Engine.Animation;

/// <summary>
/// A moment of a clip that calls the method <see cref="FunctionName"/> on the behaviours of the
/// animated object. The method may take nothing, an int (<see cref="IntParameter"/>), a float, a
/// string or the event itself.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, int IntParameter = 0, float FloatParameter = 0f, string StringParameter = "");
