/// <summary>Which material a <see cref="RenderMask"/> clips.</summary>
public enum MaskType
{
    Particle = 0,
    MeshRender = 1,
    Img = 2,
    Both = 3,
}
