using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Dashfire.Relay.Transport;

/// <summary>
/// Takes what waits on the server's socket in batches (recvmmsg), on the server loop, and hands
/// each datagram to LiteNetLib as its own receive thread would. That thread blocks in one receive
/// per datagram, so under load it was put to sleep and woken again for nearly every one, and each
/// datagram crossed to the loop's core: at 200 busy rooms that was about a fifth of the server's
/// CPU. The loop polls every millisecond or so anyway; what came meanwhile is a few calls.
/// Linux only; elsewhere LiteNetLib receives on its own thread.
/// </summary>
internal sealed unsafe partial class BatchReceive : IDisposable
{
    public static bool IsSupported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Datagrams one call may take.</summary>
    private const int Batch = 64;
    /// <summary>Calls one drain may make: past that the rest waits for the next tick, which comes at once.</summary>
    private const int MaxBatches = 16;
    /// <summary>
    /// What the socket may hold between two drains (the kernel caps it at net.core.rmem_max; at
    /// Linux's default that is still over 10 ms of 200 busy rooms).
    /// </summary>
    public const int ReceiveBufferBytes = 4 << 20;
    private const int MsgDontWait = 0x40, MsgTrunc = 0x20;

    private readonly LiteNetManager manager;
    private readonly Socket socket;
    private readonly int slot = NetConstants.MaxPacketSize;
    private byte* buffers;
    private readonly MMsgHdr* headers;
    private readonly IoVec* vectors;
    private readonly SockAddrIn* addresses;
    /// <summary>The last sender's address, kept while the next datagram comes from the same one.</summary>
    private IPAddress lastAddress = IPAddress.Any;
    private uint lastRaw;
    private IPEndPoint endPoint = new(IPAddress.Any, 0);

    public BatchReceive(LiteNetManager manager, Socket socket)
    {
        this.manager = manager;
        this.socket = socket;
        socket.ReceiveBufferSize = ReceiveBufferBytes;
        buffers = (byte*)NativeMemory.Alloc((nuint)(Batch * slot));
        headers = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MMsgHdr)));
        vectors = (IoVec*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(IoVec)));
        addresses = (SockAddrIn*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(SockAddrIn)));
        for (var i = 0; i < Batch; i++)
        {
            vectors[i] = new IoVec { Base = buffers + i * slot, Length = (nuint)slot };
            headers[i].Header.Iov = &vectors[i];
            headers[i].Header.IovLength = 1;
            headers[i].Header.Name = &addresses[i];
        }
    }

    /// <summary>Hands LiteNetLib everything that waits, without blocking; its events go to the queue the loop polls next.</summary>
    public void Drain()
    {
        // A transport disposed from another thread while the loop still polls waits for the drain
        // to end rather than pull the buffers from under it.
        lock (gate) DrainLocked();
    }

    private readonly object gate = new();

    private void DrainLocked()
    {
        if (buffers is null) return;
        var fd = (int)socket.Handle;
        for (var calls = 0; calls < MaxBatches; calls++)
        {
            // The kernel writes back each address's length and the flags: set them afresh.
            for (var i = 0; i < Batch; i++)
            {
                headers[i].Header.NameLength = (uint)sizeof(SockAddrIn);
                headers[i].Header.Flags = 0;
            }
            var n = RecvMMsg(fd, headers, Batch, MsgDontWait, null);
            // Nothing waits (EAGAIN), a signal came, or the socket is closing: the next tick looks again.
            if (n < 0) return;
            for (var i = 0; i < n; i++) Hand(i);
            if (n < Batch) return;
        }
    }

    private void Hand(int i)
    {
        ref var header = ref headers[i];
        // A datagram longer than any LiteNetLib sends is no player's: it is dropped whole.
        if ((header.Header.Flags & MsgTrunc) != 0 || header.Length == 0) return;
        ref var from = ref addresses[i];
        if (from.Family != (ushort)AddressFamily.InterNetwork) return;
        if (from.Address != lastRaw || ReferenceEquals(lastAddress, IPAddress.Any))
        {
            lastRaw = from.Address;
            lastAddress = new IPAddress(from.Address);
        }
        endPoint.Address = lastAddress;
        endPoint.Port = (ushort)((from.Port >> 8) | (from.Port << 8));

        var length = (int)header.Length;
        var packet = LiteNetInternals.PoolGetPacket(manager, slot);
        new ReadOnlySpan<byte>(buffers + i * slot, length).CopyTo(LiteNetInternals.RawData(packet));
        LiteNetInternals.Size(packet) = length;
        if (LiteNetInternals.TryGetPeer(manager, endPoint, out var peer))
            LiteNetInternals.OnMessageReceived(manager, packet, peer);
        else
        {
            // A stranger's address may be kept by the request it starts: the next one gets its own.
            LiteNetInternals.OnMessageReceived(manager, packet, endPoint);
            endPoint = new IPEndPoint(IPAddress.Any, 0);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (buffers is null) return;
            NativeMemory.Free(buffers);
            NativeMemory.Free(headers);
            NativeMemory.Free(vectors);
            NativeMemory.Free(addresses);
            buffers = null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec { public byte* Base; public nuint Length; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public void* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr { public MsgHdr Header; public uint Length; }

    [StructLayout(LayoutKind.Sequential)]
    private struct SockAddrIn { public ushort Family; public ushort Port; public uint Address; public ulong Zero; }

    [LibraryImport("libc", EntryPoint = "recvmmsg")]
    private static partial int RecvMMsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);
}
