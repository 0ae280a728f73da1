using System.Numerics;
using Tarnvale.Engine.Core;
using Varavur;

/// <summary>Grows the bottom bar by the extra bottom area the platform layer reports.</summary>
public class BotExtraBar : Behaviour
{
    protected override void Start()
    {
        var extra = SdkLoader.Instance?.getBottomExtraHeight() ?? 0;
        if (extra == 0 || SceneObject.Rect is not { } rect) return;
        rect.SizeDelta += new Vector2(0f, NotchLayout.DesignUnits(extra));
    }
}
