namespace Zundle.Platform.Audio;

/// <summary>
/// One player's place in a streamed clip. A worker reads the clip's stream up to three quarters of a second ahead into
/// blocks, going on from the loop's start at the end while the player loops; the mixer takes the blocks in order.
/// A frame that is not made yet is not waited for: the player holds its place and the sound goes on late rather
/// than the frame stalling. A jump anywhere else (a seek, a loop the worker did not foresee) starts the worker
/// again from there. The stream is only ever touched by the one worker running at a time; everything the two
/// threads share is under one lock; once disposed the worker stops after its current block.
/// </summary>
internal sealed class StreamCursor : IDisposable
{
    internal const int BlockFrames = 2048; // about 46 ms
    internal const int BlocksAhead = 16;   // about 0.75 s; never under half that while the worker keeps up, so a busy pool is not heard
    // the worker is woken only once half the blocks are played, and then fills them all: a pool thread spins a
    // while after each task, which woken for every block costs more than the making
    private const int RefillBelow = BlocksAhead / 2;

    private readonly AudioClip _clip;
    private readonly object _gate = new();

    // under _gate
    private readonly Queue<Block> _ready = new();
    private readonly Stack<float[]> _spare = new();
    private int _generation;
    private int _from;
    private bool _looping;
    private bool _working;
    private bool _disposed;
    private bool _failed;

    // the worker's own
    private ClipStream? _stream;
    private int _workGeneration = -1;
    private int _workAt;

    // the mixer's own: the block being played and the one before (a slow pitch still reads its last frame)
    private Block? _current;
    private Block? _previous;

    public StreamCursor(AudioClip clip, int from, bool looping)
    {
        _clip = clip;
        _from = Math.Clamp(from, 0, clip.FrameCount);
        _looping = looping;
        Kick();
    }

    /// <summary>True once the stream failed; the player stops.</summary>
    public bool Failed { get { lock (_gate) return _failed; } }

    /// <summary>Runs at each mix: whether the player loops, and the worker kept going.</summary>
    public void Pump(bool looping)
    {
        lock (_gate)
        {
            _looping = looping;
            KickLocked();
        }
    }

    /// <summary>A frame's samples (right equals left for mono); false when it is not made yet.</summary>
    public bool TryGet(int frame, out float left, out float right)
    {
        var block = _current is { } c && c.Contains(frame) ? c : _previous is { } p && p.Contains(frame) ? p : Take(frame);
        if (block is null)
        {
            left = right = 0;
            return false;
        }
        var i = (frame - block.Start) * _clip.Channels;
        left = block.Samples[i];
        right = _clip.Channels == 2 ? block.Samples[i + 1] : left;
        return true;
    }

    // the next block when it holds the frame; else, unless the worker is only behind, it starts again from the frame
    private Block? Take(int frame)
    {
        lock (_gate)
        {
            while (_ready.TryPeek(out var next))
            {
                if (next.Generation != _generation) { _spare.Push(_ready.Dequeue().Samples); continue; }
                if (!next.Contains(frame)) break;
                _ready.Dequeue();
                if (_previous is not null) _spare.Push(_previous.Samples);
                _previous = _current;
                _current = next;
                KickLocked();
                return next;
            }
            if (_ready.Count > 0 || frame != Expected())
            {
                _generation++;
                _from = frame;
                while (_ready.TryDequeue(out var stale)) _spare.Push(stale.Samples);
                if (_previous is not null) _spare.Push(_previous.Samples);
                if (_current is not null) _spare.Push(_current.Samples);
                _previous = _current = null;
            }
            KickLocked();
            return null;
        }
    }

    // the frame the worker's next block begins with
    private int Expected()
    {
        if (_current is null) return _from;
        var at = _current.Start + _current.Frames;
        return at >= _clip.PlayEnd(_looping) && _looping ? _clip.LoopStart : at;
    }

    private void Kick()
    {
        lock (_gate) KickLocked();
    }

    private void KickLocked()
    {
        if (_working || _disposed || _failed || _ready.Count > RefillBelow) return;
        _working = true;
        ThreadPool.QueueUserWorkItem(_ => Work());
    }

    private void Work()
    {
        while (true)
        {
            int generation;
            bool looping;
            float[] samples;
            lock (_gate)
            {
                if (_disposed || _ready.Count >= BlocksAhead) { _working = false; return; }
                generation = _generation;
                looping = _looping;
                if (generation != _workGeneration)
                {
                    _workGeneration = generation;
                    _workAt = _from;
                }
                samples = _spare.Count > 0 ? _spare.Pop() : new float[BlockFrames * _clip.Channels];
            }
            var end = _clip.PlayEnd(looping);
            if (_workAt >= end)
            {
                if (!looping)
                {
                    // the end: nothing more until the player asks for another frame
                    lock (_gate) { _spare.Push(samples); _working = false; }
                    return;
                }
                _workAt = _clip.LoopStart;
            }
            var frames = Math.Min(BlockFrames, end - _workAt);
            try
            {
                _stream ??= _clip.OpenStream();
                _stream.Seek(_workAt);
                _stream.Read(samples.AsSpan(0, frames * _clip.Channels));
            }
            catch (Exception e)
            {
                Log.Error($"audio clip {_clip.Name} cannot stream: {e.Message}");
                lock (_gate) { _failed = true; _working = false; }
                return;
            }
            lock (_gate)
            {
                if (generation == _generation && !_disposed) _ready.Enqueue(new Block(samples, _workAt, frames, generation));
                else _spare.Push(samples);
            }
            _workAt += frames;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _ready.Clear();
            _spare.Clear();
        }
        _current = _previous = null;
    }

    private sealed record Block(float[] Samples, int Start, int Frames, int Generation)
    {
        public bool Contains(int frame) => frame >= Start && frame < Start + Frames;
    }
}
