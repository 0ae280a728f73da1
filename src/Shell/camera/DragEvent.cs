using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.Binding;

/// <summary>
/// Set while a drag is moving a view, so that scripts can tell the tap that ends a drag from a real tap.
/// One flag for the whole process: every touch component of the city, map and tower writes it.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class DragEvent
{
    /// <summary>True from the first real move of a drag until its release.</summary>
    public static bool isDraged;

    public static bool getIsDraged() => isDraged;

    public static void setIsDraged(bool value) => isDraged = value;
}
