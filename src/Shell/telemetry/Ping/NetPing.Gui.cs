namespace Varavur;

/// <summary>The indicator's own text in the bottom-left corner.</summary>
public partial class NetPing
{
    private void BuildTextStyle()
    {
    }

    private void ShowText()
    {
    }
}
