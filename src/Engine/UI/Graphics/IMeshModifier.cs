namespace Tarnvale.Engine.UI.Graphics;

/// <summary>A component that changes the mesh of the graphic on its object after the graphic built it (shadows, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
