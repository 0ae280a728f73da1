namespace Tarnvale.Skeletal.Data;

/// <summary>
/// One key of an event timeline: the event, the time in the animation and its values. Keys are
/// made when the data loads and handed to listeners as they are, so firing allocates nothing.
/// </summary>
public sealed class SkeletonEvent(EventData data, float time)
{
    public EventData Data { get; } = data;

    public string Name => Data.Name;

    public float Time { get; } = time;

    public int Int { get; init; } = data.Int;

    public float Float { get; init; } = data.Float;

    public string String { get; init; } = data.String;

    public override string ToString() => $"{Data.Name}@{Time}";
}
