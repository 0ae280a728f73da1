using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

/// <summary>
/// Types the UI text of its object in: a slot's sequences reveal the text character by character
/// (whole text elements, so an emoji or a combined letter appears at once; rich-text tags are never
/// cut). When a slot plays to its end, <see cref="OnAnimationEnd"/> fires and the slot's own callback
/// runs; <see cref="StopAll"/> shows the whole text at once and, when asked, runs the callbacks of
/// the slots it stopped (the end event is only for animations that reached their end).
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class TextAnimation : Behaviour
{
    /// <summary>The animations, by index.</summary>
    public List<TextAnimationSlot> slots = [new()];

    /// <summary>Play on unscaled time.</summary>
    public bool IgnoreTimeScale;

    /// <summary>Raised when a slot has played to its end.</summary>
    public UIEvent OnAnimationEnd = new();

    private readonly List<string> pieces = [];
    private readonly StringBuilder shown = new();
    private UIText? text;
    private int playing = -1;
    private int sequence;
    private float elapsed;
    private int visible = -1;
    private Action? onComplete;

    /// <summary>Whether a slot is playing.</summary>
    public bool IsPlaying => playing >= 0;

    /// <summary>The index of the slot playing, or -1.</summary>
    public int PlayingSlot => playing;

    /// <summary>Sets the duration of sequence <paramref name="sequenceIndex"/> of slot <paramref name="slotIndex"/>; out of range does nothing.</summary>
    public void SetSequenceDuration(int slotIndex, int sequenceIndex, float seconds)
    {
        if (Sequence(slotIndex, sequenceIndex) is { } s) s.duration = seconds;
    }

    /// <summary>Plays slot <paramref name="slotIndex"/> over the text the object's UI text holds now.</summary>
    public void Play(int slotIndex, Action? completed = null)
    {
        if ((uint)slotIndex >= (uint)slots.Count || slots[slotIndex].sequences.Count == 0)
        {
            Log.Warning(LogArea.UI, $"TextAnimation on '{Name}': no slot {slotIndex} with sequences to play");
            return;
        }

        text ??= GetComponent<UIText>();
        if (text is null)
        {
            Log.Warning(LogArea.UI, $"TextAnimation on '{Name}': the object has no UIText to type in");
            return;
        }

        StopAll(runCallbacks: false);
        Split(text.Text, text.SupportRichText);
        playing = slotIndex;
        sequence = 0;
        elapsed = 0f;
        visible = -1;
        onComplete = completed;
        Show(Reveal(slots[slotIndex].sequences[0], 0f));
    }

    /// <summary>Stops every animation, showing the whole text; with <paramref name="runCallbacks"/> their callbacks run.</summary>
    public void StopAll(bool runCallbacks)
    {
        if (playing < 0) return;
        var callback = onComplete;
        Finish();
        if (runCallbacks) callback?.Invoke();
    }

    protected override void Update()
    {
        if (playing < 0) return;
        var time = Host.Time;
        elapsed += IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        var steps = slots[playing].sequences;
        while (true)
        {
            var current = steps[sequence];
            var length = current.delay + MathF.Max(current.duration, 0f);
            if (elapsed < length)
            {
                Show(Reveal(current, elapsed));
                return;
            }

            elapsed -= length;
            if (++sequence < steps.Count) continue;
            var callback = onComplete;
            Finish();
            OnAnimationEnd.Invoke();
            callback?.Invoke();
            return;
        }
    }

    private float Reveal(TextAnimationSequence s, float at)
    {
        if (at < s.delay) return s.from;
        var progress = s.duration <= 0f ? 1f : Math.Clamp((at - s.delay) / s.duration, 0f, 1f);
        return s.from + (s.to - s.from) * progress;
    }

    private void Finish()
    {
        playing = -1;
        onComplete = null;
        Show(1f);
    }

    private void Show(float share)
    {
        var count = (int)MathF.Floor(Math.Clamp(share, 0f, 1f) * CountCharacters());
        if (count == visible || text is null) return;
        visible = count;
        shown.Clear();
        var seen = 0;
        foreach (var piece in pieces)
        {
            var isTag = piece.Length > 1 && piece[0] == '<' && piece[^1] == '>';
            if (!isTag)
            {
                if (seen == count) continue;
                seen++;
            }

            shown.Append(piece);
        }

        text.Text = shown.ToString();
    }

    private int CountCharacters()
    {
        var count = 0;
        foreach (var piece in pieces)
        {
            if (!(piece.Length > 1 && piece[0] == '<' && piece[^1] == '>')) count++;
        }

        return count;
    }

    private void Split(string full, bool richText)
    {
        pieces.Clear();
        var elements = StringInfo.GetTextElementEnumerator(full);
        var tag = new StringBuilder();
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (richText && (tag.Length > 0 || element == "<"))
            {
                tag.Append(element);
                if (element == ">")
                {
                    pieces.Add(tag.ToString());
                    tag.Clear();
                }

                continue;
            }

            pieces.Add(element);
        }

        // An unclosed '<' is text, not a tag.
        if (tag.Length > 0) pieces.AddRange(Enumerate(StringInfo.GetTextElementEnumerator(tag.ToString())));
    }

    private static IEnumerable<string> Enumerate(TextElementEnumerator e)
    {
        while (e.MoveNext()) yield return e.GetTextElement();
    }

    private TextAnimationSequence? Sequence(int slotIndex, int sequenceIndex) =>
        (uint)slotIndex < (uint)slots.Count && (uint)sequenceIndex < (uint)slots[slotIndex].sequences.Count ? slots[slotIndex].sequences[sequenceIndex] : null;
}
