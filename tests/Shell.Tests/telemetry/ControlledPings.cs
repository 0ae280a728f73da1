/*
 * Stands in for network pings: Start records each one in Started, where a test finds it and
 * completes it with Answer.
 */
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>A ping primitive whose pings answer when the test says so.</summary>
public sealed class ControlledPings : IPingPrimitive
{
    public List<ControlledPing> Started { get; } = [];

    public IPing Start(string address)
    {
        var ping = new ControlledPing(address);
        Started.Add(ping);
        return ping;
    }

    public sealed class ControlledPing(string address) : IPing
    {
        public string Address { get; } = address;

        public bool IsDone { get; private set; }

        /// <summary>
        /// Stays at -1 until answered, so that a time of 0 ms remains distinguishable.
        /// </summary>
        public int Time { get; private set; } = -1;

        public bool Disposed { get; private set; }

        public void Answer(int milliseconds)
        {
            // Set before IsDone, so a finished ping already has its time.
            Time = milliseconds;
            IsDone = true;
        }

        public void Dispose() => Disposed = true;
    }
}
