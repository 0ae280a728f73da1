using Tarnvale.Tween.Core;

namespace Tarnvale.Tween.Plugins;

/// <summary>
/// A tween of one value through a getter and a setter, from the value found at start-up to an end
/// value (or the reverse, for a from-tween), with the plugin's arithmetic.
/// </summary>
public sealed class Tweener<TValue, TEnd, TPlugin> : Core.Tween
    where TPlugin : struct, ITweenPlugin<TValue, TEnd>
{
    private Func<TValue>? getter;
    private Action<TValue>? setter;
    private TPlugin plugin;
    private TEnd endSetting = default!;
    private TEnd start = default!;
    private TEnd end = default!;
    private TEnd change = default!;
    private float durationSetting;

    public override TweenKind Kind => TweenKind.Tweener;

    /// <summary>Sets what the tween animates; called right after the manager spawns it.</summary>
    internal void Setup(Func<TValue> valueGetter, Action<TValue> valueSetter, TEnd endValue, float seconds, TPlugin options)
    {
        getter = valueGetter;
        setter = valueSetter;
        endSetting = endValue;
        plugin = options;
        durationSetting = seconds > 0f ? seconds : 0f;
        duration = durationSetting;
    }

    protected override void OnRelease()
    {
        getter = null;
        setter = null;
        plugin = default;
        endSetting = default!;
        start = default!;
        end = default!;
        change = default!;
    }

    protected override void Startup()
    {
        var current = getter!();
        var currentInSpace = plugin.ToTweenSpace(current);
        if (isFrom)
        {
            start = isRelative ? plugin.Add(currentInSpace, endSetting) : endSetting;
            end = currentInSpace;
        }
        else
        {
            start = currentInSpace;
            end = isRelative ? plugin.Add(currentInSpace, endSetting) : endSetting;
        }

        plugin.Prepare(current, start, end);
        change = plugin.Subtract(end, start);
        if (isSpeedBased)
        {
            // The duration setting is the speed: units per second.
            var distance = plugin.Distance(start, end);
            duration = durationSetting > 0f ? distance / durationSetting : 0f;
        }
    }

    protected override bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks)
    {
        var eased = EaseFraction(LoopFraction(loopIndex, localPosition));
        var from = loopType == LoopType.Incremental && loopIndex > 0 ? plugin.Add(start, plugin.Repeat(change, loopIndex)) : start;
        var v = version;
        setter!(plugin.Evaluate(from, change, eased));
        return version == v;
    }

    internal override void MakeFrom(bool relative)
    {
        isFrom = true;
        isRelative = relative;
        isInitialized = false;
        Initialize();
        // Show the from value at once, so the object does not flash at its current value for a frame.
        ApplyLoop(0, 0f, withCallbacks: false);
    }

    internal override void ChangeEndValue(object newEndValue, float newDuration, bool snapStartValue)
    {
        endSetting = newEndValue switch
        {
            TEnd typed => typed,
            // Script numbers arrive as doubles or integers.
            double or int or long or decimal when typeof(TEnd) == typeof(float) => (TEnd)(object)Convert.ToSingle(newEndValue, System.Globalization.CultureInfo.InvariantCulture),
            _ => throw new ArgumentException($"ChangeEndValue on a {typeof(TEnd).Name} tween needs a {typeof(TEnd).Name}, not a {newEndValue.GetType().Name}.", nameof(newEndValue)),
        };
        if (newDuration > 0f)
        {
            durationSetting = newDuration;
            duration = newDuration;
        }

        if (snapStartValue || !isInitialized)
        {
            isInitialized = false;
            Initialize();
        }
        else
        {
            // Keep the start read before; only the end moves.
            end = isRelative ? plugin.Add(start, endSetting) : endSetting;
            plugin.Prepare(getter!(), start, end);
            change = plugin.Subtract(end, start);
        }

        fullPosition = 0d;
        currentLoop = 0;
        isComplete = false;
        ApplyLoop(0, 0f, withCallbacks: false);
    }
}
