using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Varavur;

/// <summary>Grows the top bar to make room for the display's notch, as the platform layer reports it.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class TopTitleBar : Behaviour
{
    private const float BarHeight = 107f;
    private const float BarOffset = 2f;

    /// <summary>The bar's rectangle.</summary>
    public UIRect? transform;

    protected override void Start()
    {
        var notch = SdkLoader.Instance?.getNotchHeight() ?? 0;
        if (notch == 0 || transform is null) return;
        var h = NotchLayout.DesignUnits(notch);
        transform.SizeDelta = new Vector2(0f, h + BarHeight);
        transform.LocalPosition = new Vector3(0f, h + BarOffset, 0f);
    }
}
