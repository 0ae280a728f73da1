using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Layout;

/// <summary>
/// A UI text with a repeating highlight sweep: a band a fifth of the text's width crosses it from
/// just left to just right in one second, then rests for 0.3 seconds. The band's colours and place
/// go to the text's own copy of its material ("_BaseColor", "_HighlightColor", "_HighlightX",
/// "_HighlightWidth"; the built-in "Tarnvale/HighlightSweep" shader reads them). "_HighlightX" and
/// the band's limits are screen pixels; the widths are units of the text's rectangle.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class FadeText : UIText
{
    public const float HIGHLIGHTRATE = 0.2f;
    public const float TIMEPERROUND = 1f;
    public const float INTERVAL = 0.3f;

    /// <summary>The colour preset, set in the layout.</summary>
    [SerializeField]
    public FadeColor _fadeColor;

    public float _time;
    public float _width;
    public float _highlightWidth;
    public float _startX;
    public float _endX;
    public float _worldPosX;
    public float _orignalPosX;

    private UIRect? m_rectTrans;
    private bool sweeping;

    /// <summary>Setting the text measures it again, so the band spans the new width.</summary>
    public override string Text
    {
        get => base.Text;
        set
        {
            base.Text = value;
            if (sweeping) OnTextChanged();
        }
    }

    protected override void Start()
    {
        if (CustomMaterial is not { } shared)
        {
            Log.Error(LogArea.UI, "FadeText没有材质");
            return;
        }

        // A copy of its own: texts that share a material in the layout sweep independently.
        CustomMaterial = new Material(shared.Shader, shared.Name + " (FadeText)");
        m_rectTrans = Rect;
        sweeping = true;
        MeasureScreenPosition();
        var pair = FadeTextUtility.GetColorPair(_fadeColor);
        CustomMaterial.SetColor("_BaseColor", pair.baseColor);
        CustomMaterial.SetColor("_HighlightColor", pair.highlightColor);
        OnTextChanged();
    }

    protected override void Update()
    {
        if (!sweeping || CustomMaterial is not { } material) return;
        _time += Host.Time.DeltaTime;
        if (_time < TIMEPERROUND) material.SetFloat("_HighlightX", _startX + (_endX - _startX) * _time);
        else if (_time > TIMEPERROUND + INTERVAL) _time = 0f;
        if (Transform.Position.X != _orignalPosX) MeasureScreenPosition();
    }

    private void OnTextChanged()
    {
        var rect = m_rectTrans ??= Rect;
        LayoutRebuilder.ForceRebuildImmediate(rect);
        _width = LayoutUtility.GetPreferredWidth(rect);
        _highlightWidth = _width * HIGHLIGHTRATE;
        SpanBand();
        CustomMaterial?.SetFloat("_HighlightWidth", _highlightWidth);
    }

    private void MeasureScreenPosition()
    {
        var position = Transform.Position;
        // Without a main camera the text is on an overlay canvas, whose world units are screen pixels.
        _worldPosX = Camera.Main is { } camera ? camera.WorldToScreenPoint(position).X : position.X;
        _orignalPosX = position.X;
        SpanBand();
    }

    private void SpanBand()
    {
        _startX = _worldPosX - _width / 2f - _highlightWidth;
        _endX = _worldPosX + _width / 2f + _highlightWidth;
    }
}
