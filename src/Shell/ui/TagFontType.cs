/// <summary>Which platforms a <see cref="TextFontTag"/> is meant for; only the tag's presence is consulted.</summary>
public enum TagFontType
{
    Both = 0,
    Android = 1,
    Ios = 2,
}
