using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Canvas settings for scripts.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class CanvasController
{
    /// <summary>Adds the first extra texture-coordinate channel to what the canvas passes to shaders, keeping the others.</summary>
    public static void changeChannels(Canvas ca) => ca.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
}
