using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;

/// <summary>Swaps the fonts of every UI text under its object, inactive ones included, for the language font.</summary>
public class FontText : Behaviour
{
    public void Init()
    {
        var manager = FontManager.Instance;
        foreach (var text in SceneObject.GetComponentsInChildren<UIText>(includeInactive: true)) manager.SwapFont(text);
    }
}
