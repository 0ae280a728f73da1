/// <summary>A named typewriter animation: its sequences play one after another.</summary>
public sealed class TextAnimationSlot
{
    public string name = "";

    public List<TextAnimationSequence> sequences = [new()];
}
