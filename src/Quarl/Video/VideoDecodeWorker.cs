namespace Quarl.Video;

/// <summary>
/// Decodes the frames of one clip ahead of playback on a thread of its own, into a few reusable pictures.
/// Frames carry a position that keeps counting across loops (position / frame count is the loop), so the
/// player can tell a frame of the next pass from one of this pass. The main thread takes decoded pictures,
/// gives them back when shown and moves the decoder with <see cref="Seek"/>; nothing here touches scene objects.
/// </summary>
internal sealed class VideoDecodeWorker : IDisposable
{
    internal readonly record struct DecodedFrame(long Position, int Index, Color32[] Pixels);

    private readonly object _gate = new();
    private readonly VideoFrameReader _reader;
    private readonly Queue<DecodedFrame> _ready = new();
    private readonly Stack<Color32[]> _free = new();
    private readonly Thread _thread;
    private long _next;
    private int _generation;
    private bool _loop;
    private bool _stopping;
    private VideoFormatException? _fault;

    public VideoDecodeWorker(VideoClip clip, long startPosition, bool loop, int pictures = 3)
    {
        _reader = new VideoFrameReader(clip);
        for (int i = 0; i < pictures; i++) _free.Push(new Color32[clip.Width * clip.Height]);
        _next = startPosition;
        _loop = loop;
        _thread = new Thread(Run) { IsBackground = true, Name = "video decode: " + clip.Name };
        _thread.Start();
    }

    /// <summary>The fault that stopped the decoder, or null.</summary>
    public VideoFormatException? Fault { get { lock (_gate) return _fault; } }

    /// <summary>Whether decoding goes on past the last frame with the first.</summary>
    public bool Loop
    {
        set { lock (_gate) { _loop = value; Monitor.PulseAll(_gate); } }
    }

    /// <summary>The first decoded picture, if any, without taking it.</summary>
    public bool TryPeek(out DecodedFrame frame)
    {
        lock (_gate) return _ready.TryPeek(out frame);
    }

    /// <summary>Takes the first decoded picture; give it back with <see cref="Return"/> once it is shown.</summary>
    public bool TryTake(out DecodedFrame frame)
    {
        lock (_gate) return _ready.TryDequeue(out frame);
    }

    public void Return(Color32[] pixels)
    {
        lock (_gate)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Drops what is decoded and goes on from <paramref name="position"/>.</summary>
    public void Seek(long position)
    {
        lock (_gate)
        {
            while (_ready.TryDequeue(out var f)) _free.Push(f.Pixels);
            _next = position;
            _generation++;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        int count = _reader.Clip.FrameCount;
        while (true)
        {
            long position;
            int generation;
            Color32[] target;
            lock (_gate)
            {
                while (!_stopping && (_free.Count == 0 || (!_loop && _next >= count))) Monitor.Wait(_gate);
                if (_stopping) return;
                position = _next;
                generation = _generation;
                target = _free.Pop();
                _next = position + 1;
            }
            int index = (int)(position % count);
            try
            {
                _reader.ReadFrame(index);
                _reader.Pixels.CopyTo(target);
            }
            catch (VideoFormatException e)
            {
                lock (_gate)
                {
                    _fault = e;
                    _free.Push(target);
                }
                return;
            }
            lock (_gate)
            {
                if (generation == _generation) _ready.Enqueue(new DecodedFrame(position, index, target));
                else _free.Push(target);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(5));
    }
}
