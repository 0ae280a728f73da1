using System.Diagnostics;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Debug builds check that scene objects, components and transforms are changed on the main thread, where
/// the frame loop reads them without locks; a change from a worker fails at once with what to do instead.
/// Release builds carry no check.
/// </summary>
public static class MainThreadAssert
{
    /// <summary>Throws when called off the running host's main thread; <paramref name="what"/> names the change.</summary>
    /// <exception cref="InvalidOperationException">Called on another thread (debug builds only).</exception>
    [Conditional("DEBUG")]
    public static void Check(string what)
    {
        if (!EngineHost.HasCurrent) return;
        var queue = EngineHost.Current.MainThread;
        if (queue.IsMainThread) return;
        throw new InvalidOperationException(
            $"{what} on thread {Environment.CurrentManagedThreadId}, not the main thread: scene objects, components and transforms belong to the frame loop; post the change with EngineHost.Current.MainThread.Post(...).");
    }
}
