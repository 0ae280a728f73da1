/// <summary>Pans the city camera along a vertical track: its depth stays where the drag began.</summary>
public class MainCityTouch2 : CityCameraPan
{
    protected override float LowestHeight => 0f;

    protected override float HighestHeight => 9f;

    protected override float DepthAt(float y) => prevCameraPosition.Z;
}
