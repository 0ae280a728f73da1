namespace Tarnvale.Engine.UI;

/// <summary>
/// Vertex channels a canvas passes to its graphics' shaders beyond position, colour and the first
/// texture coordinate. Only <see cref="TexCoord1"/> reaches shaders here (as <c>fragTexCoord1</c>);
/// the others are kept for content that names them.
/// </summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
