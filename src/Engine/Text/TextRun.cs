using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text;

/// <summary>
/// A piece of text with its own look: what a rich-text parser makes of
/// <c>Ping &lt;color=#1CBF1E&gt;85ms&lt;/color&gt;</c> is two runs. Null fields take the text's settings.
/// </summary>
public readonly record struct TextRun(string Text, Color? Color = null, FontStyle? Style = null, int? Size = null);
