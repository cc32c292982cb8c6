namespace Engine;

/// <summary>
/// A fixed ring of frame buffers between one decoding thread and the main thread. Every buffer is made up front,
/// so steady playback allocates nothing; the decoder blocks while the ring is full.
/// </summary>
internal sealed class FrameRing
{
    private readonly byte[][] _slots;
    private readonly object _gate = new();
    private int _head, _count;
    private bool _closed;

    public FrameRing(int slots, int frameBytes)
    {
        _slots = new byte[slots][];
        for (int i = 0; i < slots; i++) _slots[i] = new byte[frameBytes];
    }

    public int FrameBytes => _slots[0].Length;

    /// <summary>Decoder side: the buffer to fill next, waiting for a free one; null once closed.</summary>
    public byte[]? BeginWrite()
    {
        lock (_gate)
        {
            while (_count == _slots.Length && !_closed) Monitor.Wait(_gate);
            return _closed ? null : _slots[(_head + _count) % _slots.Length];
        }
    }

    /// <summary>Decoder side: the buffer from <see cref="BeginWrite"/> is full.</summary>
    public void EndWrite()
    {
        lock (_gate) if (!_closed) _count++;
    }

    /// <summary>Main thread: copies the oldest frame out, or, when <paramref name="into"/> is null, drops it if a newer one is ready.</summary>
    public bool TryTake(byte[]? into)
    {
        lock (_gate)
        {
            if (_count < (into == null ? 2 : 1)) return false;
            if (into != null) Buffer.BlockCopy(_slots[_head], 0, into, 0, Math.Min(into.Length, FrameBytes));
            _head = (_head + 1) % _slots.Length;
            _count--;
            Monitor.Pulse(_gate);
            return true;
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
