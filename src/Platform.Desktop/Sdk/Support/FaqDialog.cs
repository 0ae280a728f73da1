/*
 * Lays out the FAQ from top to bottom in its constructor, sizing the window from the number of
 * questions. The content is fixed once shown, so new metadata appears only in a dialog opened
 * later. The closed callback runs from the button, not from Close.
 */
using System.Numerics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Platform.Desktop.Sdk.Dialogs;

namespace Tarnvale.Platform.Desktop.Sdk.Support;

/// <summary>The support FAQ: the questions with their answers, and the player metadata support agents would see.</summary>
public sealed class FaqDialog
{
    public const string ObjectName = "SupportFaqDialog";

    private readonly DesktopDialog dialog;

    private FaqDialog(IReadOnlyList<(string Question, string Answer)> faq, IReadOnlyDictionary<string, object> metadata, Action closed)
    {
        // Each question takes 90, the same step as in the loop below, so change both together.
        // Three questions give a height of 470, with the metadata line at 340 and the button at
        // 380.
        var height = 200f + faq.Count * 90f;
        dialog = DesktopDialog.Open(ObjectName, new Vector2(640f, height));
        dialog.AddText("title", "Frequently asked questions", 20f, 40f, 26);
        var top = 70f;
        foreach (var (question, answer) in faq)
        {
            dialog.AddText("question", question, top, 32f, 20, TextAnchor.MiddleLeft);
            // The question's 32 and the answer's 48 use 80 of the 90 step, leaving a gap of 10.
            dialog.AddText("answer", answer, top + 32f, 48f, 16, TextAnchor.UpperLeft);
            top += 90f;
        }

        MetadataLine = dialog.AddText("metadata", Describe(metadata), top, 30f, 18);
        dialog.AddButton("btnClose", "Close", 0f, top + 40f, new Vector2(160f, 50f), () =>
        {
            // Closed before the callback runs, so a handler that checks IsOpen, or asks for the
            // FAQ again, no longer finds this dialog open.
            dialog.Close();
            closed();
        });
    }

    /// <summary>The line that shows the metadata ("sid 3 · uid u1 · lv 25 · vipLevel 2").</summary>
    public UIText MetadataLine { get; }

    public bool IsOpen => dialog.IsOpen;

    public static FaqDialog Show(IReadOnlyList<(string Question, string Answer)> faq, IReadOnlyDictionary<string, object> metadata, Action closed) => new(faq, metadata, closed);

    public void Close() => dialog.Close();

    private static string Describe(IReadOnlyDictionary<string, object> metadata) =>
        metadata.Count == 0 ? "no player metadata" : string.Join(" · ", metadata.Select(m => m.Key + " " + m.Value));
}
