using Tarnvale.Engine.Core;

namespace LuaFramework;

/// <summary>Keeps its scene object alive across scene loads from the moment it is created.</summary>
public class DontDestoryObject : Behaviour
{
    protected override void Awake() => SceneObject.KeepAlive();
}
