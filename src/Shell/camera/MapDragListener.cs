using Tarnvale.Engine.Core;

/// <summary>A placeholder layouts carry on map screens; it reads no input and does nothing.</summary>
public class MapDragListener : Behaviour
{
}
