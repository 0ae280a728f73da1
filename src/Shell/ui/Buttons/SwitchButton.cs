using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace Varavur;

/// <summary>A two-state switch that shows one of two pairs of objects. It does not show its first state by itself.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class SwitchButton : Behaviour
{
    public SceneObject? on;

    public SceneObject? off;

    public SceneObject? text_on;

    public SceneObject? text_off;

    public bool bIsOn;

    /// <summary>Flips the state.</summary>
    public void onClickOver() => setIsOn(!bIsOn);

    /// <summary>Stores the state and shows its pair of objects, hiding the other pair.</summary>
    public void setIsOn(bool bValue)
    {
        bIsOn = bValue;
        on?.SetActive(bValue);
        text_on?.SetActive(bValue);
        off?.SetActive(!bValue);
        text_off?.SetActive(!bValue);
    }

    public bool isOn() => bIsOn;

    protected override void Start() => Log.Info(LogArea.UI, "switch start");
}
