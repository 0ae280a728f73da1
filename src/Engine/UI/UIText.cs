using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Layout;
using Tarnvale.Engine.UI.Text;

namespace Tarnvale.Engine.UI;

/// <summary>
/// A label: text in a font, size, style and colour, aligned in its rectangle, wrapped or overflowing,
/// truncated or not, optionally sized to fit (best fit between a minimum and a maximum size), with
/// rich-text tags (<c>&lt;color=#1CBF1E&gt;85ms&lt;/color&gt;</c>, b, i, size). Characters the font
/// lacks come from its fallback chain. Reports the width of its text on one line as its preferred
/// width and the height of the text wrapped to its width as its preferred height.
/// </summary>
public class UIText : UIGraphic, ILayoutElement
{
    private const float ItalicShear = 0.21f;

    private string text = "";
    private Font? font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment;
    private float lineSpacing = 1f;
    private bool richText = true;
    private bool bestFit;
    private int minSize = 10;
    private int maxSize = 40;
    private HorizontalWrapMode horizontalOverflow;
    private VerticalWrapMode verticalOverflow;
    private List<TextRun>? runs;
    private TextLayout? layout;
    private Vector2 layoutBox = new(float.NaN);
    private float? preferredWidth;
    private (float Width, float Height)? preferredHeight;

    /// <summary>The text, with tags when <see cref="SupportRichText"/> is on. Null reads as empty.</summary>
    [SerializeField]
    public virtual string Text
    {
        get => text;
        set => Set(ref text, value ?? "");
    }

    /// <summary>The font; null uses the UI's default font.</summary>
    [SerializeField]
    public Font? Font
    {
        get => font;
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            Invalidate();
        }
    }

    /// <summary>The font's pixel size (at least 1).</summary>
    [SerializeField]
    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Max(1, value));
    }

    [SerializeField]
    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value);
    }

    [SerializeField]
    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    [SerializeField]
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Whether tags are read (off: they show as written).</summary>
    [SerializeField]
    public bool SupportRichText
    {
        get => richText;
        set => Set(ref richText, value);
    }

    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits.</summary>
    [SerializeField]
    public bool BestFit
    {
        get => bestFit;
        set => Set(ref bestFit, value);
    }

    [SerializeField]
    public int MinSize
    {
        get => minSize;
        set => Set(ref minSize, Math.Max(1, value));
    }

    [SerializeField]
    public int MaxSize
    {
        get => maxSize;
        set => Set(ref maxSize, Math.Max(1, value));
    }

    [SerializeField]
    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    [SerializeField]
    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    /// <summary>The font used: <see cref="Font"/> or the UI's default.</summary>
    public Font ResolvedFont => font ?? System.ResolveFont(Name);

    /// <summary>The text as shown, without tags.</summary>
    public string DisplayedText => richText ? RichTextParser.StripTags(text) : text;

    /// <summary>The styled runs of the text.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= BuildRuns();

    /// <summary>The layout in the current rectangle (glyph positions, lines, the size used by best fit).</summary>
    public TextLayout Layout
    {
        get
        {
            var size = Rect.Size;
            if (layout is null || size != layoutBox)
            {
                layout = TextLayoutEngine.Layout(Runs, Settings(), size.X, size.Y);
                layoutBox = size;
            }

            return layout;
        }
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    /// <summary>The width of the text on one line per paragraph.</summary>
    public float PreferredWidth => preferredWidth ??= TextLayoutEngine.PreferredWidth(Runs, Settings());

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of the text wrapped to the rectangle's width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = horizontalOverflow == HorizontalWrapMode.Wrap ? Rect.Size.X : float.PositiveInfinity;
            if (preferredHeight is { } cached && cached.Width.Equals(width)) return cached.Height;
            var height = TextLayoutEngine.PreferredHeight(Runs, Settings(), width);
            preferredHeight = (width, height);
            return height;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>The settings the layout engine gets.</summary>
    public TextSettings Settings() => new()
    {
        Font = ResolvedFont,
        FontSize = fontSize,
        Style = fontStyle,
        Color = Color,
        LineSpacing = lineSpacing,
        Alignment = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        BestFit = bestFit,
        MinSize = minSize,
        MaxSize = maxSize,
    };

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        var laid = Layout;
        var boldShift = MathF.Max(1f, laid.FontSize / 24f);
        foreach (var g in laid.Glyphs)
        {
            if (g.Texture is null) continue;
            var left = rect.X + g.Rect.X;
            var right = left + g.Rect.Width;
            var top = rect.YMax - g.Rect.Y;
            var bottom = top - g.Rect.Height;
            float shearTop = 0f, shearBottom = 0f;
            if ((g.Style & FontStyle.Italic) != 0)
            {
                var baseline = rect.YMax - laid.Lines[g.Line].Baseline;
                shearTop = (top - baseline) * ItalicShear;
                shearBottom = (bottom - baseline) * ItalicShear;
            }

            var copies = (g.Style & FontStyle.Bold) != 0 ? 2 : 1;
            for (var k = 0; k < copies; k++)
            {
                var dx = k * boldShift;
                mesh.AddQuad(
                    new UIVertex(new Vector2(left + shearBottom + dx, bottom), new Vector2(g.Uv.XMin, g.Uv.YMax), g.Color),
                    new UIVertex(new Vector2(right + shearBottom + dx, bottom), new Vector2(g.Uv.XMax, g.Uv.YMax), g.Color),
                    new UIVertex(new Vector2(right + shearTop + dx, top), new Vector2(g.Uv.XMax, g.Uv.YMin), g.Color),
                    new UIVertex(new Vector2(left + shearTop + dx, top), new Vector2(g.Uv.XMin, g.Uv.YMin), g.Color),
                    g.Texture);
            }
        }
    }

    private List<TextRun> BuildRuns()
    {
        if (!richText) return [new TextRun(text)];
        var parsed = RichTextParser.Parse(text);
        // A tag adds to the text's own style: <b> in an italic label is bold italic.
        for (var i = 0; i < parsed.Count; i++)
        {
            if (parsed[i].Style is { } style) parsed[i] = parsed[i] with { Style = style | fontStyle };
        }

        return parsed;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    private void Invalidate()
    {
        runs = null;
        layout = null;
        preferredWidth = null;
        preferredHeight = null;
        SetAllDirty();
    }

    /// <summary>The layout carries the colour into its glyphs, so it is laid out again.</summary>
    protected override void OnColorChanged() => layout = null;
}
