/*
 * Queues targets with a due time on the scaled clock, so delays stand still while TimeScale is 0;
 * Flush first extracts the due entries, then destroys them.
 */
namespace Tarnvale.Engine.Core;

/// <summary>Destroys scheduled objects and components at the end of the frame, or after their delay.</summary>
public sealed class Destroyer
{
    private readonly List<(object Target, double DueTime)> scheduled = new();
    private readonly GameTime time;

    internal Destroyer(GameTime time) => this.time = time;

    internal void Schedule(SceneObject target, float delaySeconds)
    {
        if (delaySeconds <= 0f) target.IsDestroyPending = true;
        scheduled.Add((target, delaySeconds > 0f ? time.Time + delaySeconds : 0));
    }

    internal void Schedule(Component target) => scheduled.Add((target, 0));

    internal void Flush()
    {
        if (scheduled.Count == 0) return;
        var due = new List<object>();
        // Walking backwards lets RemoveAt skip nothing, but A, B is collected as B, A; the second
        // backward loop restores scheduling order.
        for (var i = scheduled.Count - 1; i >= 0; i--)
        {
            if (scheduled[i].DueTime > time.Time) continue;
            due.Add(scheduled[i].Target);
            scheduled.RemoveAt(i);
        }

        for (var i = due.Count - 1; i >= 0; i--)
        {
            // A target scheduled twice, or already destroyed by an earlier entry, is skipped;
            // anything scheduled by these calls waits for a later Flush.
            switch (due[i])
            {
                case SceneObject o when !o.IsDestroyed:
                    o.DestroyNow();
                    break;
                case Component c when !c.IsDestroyed:
                    c.SceneObject.RemoveComponentNow(c);
                    break;
            }
        }
    }
}
