/// <summary>Pans the city camera along a diagonal track: its depth follows its height.</summary>
public class MainCityCameraController : CityCameraPan
{
    private const float DepthPerHeight = 1.7692f;

    protected override float LowestHeight => 1.315863f;

    protected override float HighestHeight => 27f;

    protected override float DepthAt(float y) => y / DepthPerHeight;
}
