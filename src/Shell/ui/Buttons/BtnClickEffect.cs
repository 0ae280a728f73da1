using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;

/// <summary>An elastic shrink while pressed and an elastic pop back to full size on release.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class BtnClickEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The uniform scale while pressed.</summary>
    public float scaleValue = 0.8f;

    /// <summary>Seconds the shrink takes.</summary>
    public float scaleTime;

    /// <summary>Seconds the pop back takes.</summary>
    public float popTime = 0.3f;

    public void OnPointerDown(PointerEventData eventData) =>
        GameTween.DOScale(Transform, scaleValue, scaleTime)?.SetEase((int)XEase.OutElastic);

    public void OnPointerUp(PointerEventData eventData)
    {
        GameTween.Kill(Transform, complete: false);
        GameTween.DOScale(Transform, 1f, popTime)?.SetEase((int)XEase.OutElastic);
    }
}
