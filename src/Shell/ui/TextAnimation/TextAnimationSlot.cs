using System.Diagnostics.CodeAnalysis;

/// <summary>A named typewriter animation: its sequences play one after another.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class TextAnimationSlot
{
    public string name = "";

    public List<TextAnimationSequence> sequences = [new()];
}
