/// <summary>The platform index into a font table row.</summary>
public enum FontNameType
{
    None = -1,
    Android = 0,
    Ios = 1,
}
