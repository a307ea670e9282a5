using System.Diagnostics;

namespace Dashfire.Relay.Transport;

/// <summary>
/// Timed sends: a game locked to its frames writes its state update on the last frame before the
/// room's tick, and this thread puts it on the wire at the tick itself, so the updates of every
/// player of a room reach the relay within a millisecond and leave it in one datagram per player.
/// </summary>
public sealed partial class LiteNetClientTransport
{
    private readonly object laterLock = new();
    private byte[]? later;
    private long laterDue;
    private Thread? laterThread;
    private volatile bool stopping;

    public void SendLater(ReadOnlySpan<byte> data, double delayMs)
    {
        if (manual || delayMs <= 0) { Send(data, reliable: false); return; }
        lock (laterLock)
        {
            if (later is not null) SendNow(later);
            later = data.ToArray();
            laterDue = Stopwatch.GetTimestamp() + (long)(delayMs * Stopwatch.Frequency / 1000.0);
            if (laterThread is null)
            {
                laterThread = new Thread(SendWhenDue) { IsBackground = true, Name = "relay-timed-send" };
                laterThread.Start();
            }
            Monitor.Pulse(laterLock);
        }
    }

    private void SendWhenDue()
    {
        lock (laterLock)
        {
            while (!stopping)
            {
                if (later is null) { Monitor.Wait(laterLock); continue; }
                var wait = (laterDue - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                if (wait > 0.5) { Monitor.Wait(laterLock, TimeSpan.FromMilliseconds(Math.Min(wait - 0.25, 50))); continue; }
                if (wait > 0) { Monitor.Exit(laterLock); Thread.SpinWait(200); Monitor.Enter(laterLock); continue; }
                SendNow(later);
                later = null;
            }
        }
    }

    private void SendNow(byte[] data)
    {
        Send(data, reliable: false);
        manager.TriggerUpdate();
    }

    private void StopLater()
    {
        lock (laterLock)
        {
            stopping = true;
            later = null;
            Monitor.PulseAll(laterLock);
        }
    }
}
