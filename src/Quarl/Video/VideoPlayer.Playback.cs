/*
 * Runs playback on the caller's side of the decoder: Prepare makes the texture and starts the
 * worker, and Update advances _clock, turns it into _targetPosition and has Consume upload the
 * newest picture due. Positions count on across loops, so position / FrameCount is the loop and
 * the remainder the frame. Play only leaves a request until the first picture is shown, and
 * Consume then starts the clock. Stop disposes the worker and resets the positions but keeps the
 * texture, which OnDestroy releases.
 */
namespace Quarl.Video;

public sealed partial class VideoPlayer
{
    /// <summary>Starts decoding; <see cref="Prepared"/> follows once the first picture is shown. Nothing without a clip.</summary>
    public void Prepare()
    {
        if (_clip is null || _clip.IsDestroyed || _worker is not null) return;
        _reportedError = false;
        // A texture of the right size is reused, so the last picture stays visible across Stop and
        // Prepare.
        if (_texture is null || _texture.Width != _clip.Width || _texture.Height != _clip.Height)
        {
            if (_texture is not null) Destroy(_texture);
            _texture = new Texture2D(_clip.Width, _clip.Height, _clip.Name);
        }
        _worker = new VideoDecodeWorker(_clip, Math.Max(0, _targetPosition), _isLooping);
        ShowInTarget();
    }

    /// <summary>Plays from where the clip stands (preparing it first when needed).</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed) return;
        Prepare();
        if (_playing) return;
        if (!_prepared) { _playRequested = true; return; }
        BeginPlaying();
    }

    /// <summary>Holds the picture and the clock.</summary>
    public void Pause()
    {
        _playRequested = false;
        if (!_playing) return;
        _playing = false;
        if (AudioAlive(out var a)) a.Pause();
    }

    /// <summary>Stops playback, stops the decoder and goes back to the first frame (the picture stays until the next one).</summary>
    public void Stop()
    {
        // Read before the fields below are cleared, so that audio is stopped only if this player
        // was active.
        bool wasActive = _playing || _worker is not null;
        _playing = false;
        _playRequested = false;
        _prepared = false;
        _shownPosition = -1;
        _targetPosition = 0;
        _clock = 0;
        _worker?.Dispose();
        _worker = null;
        if (wasActive && AudioAlive(out var a)) a.Stop();
    }

    /// <summary>Pauses and shows the next frame (the first one after the last, when looping).</summary>
    public void StepForward()
    {
        if (_clip is null) return;
        Prepare();
        Pause();
        // Counts from the target when it is ahead of the picture, so quick steps add up: shown 4,
        // target 6 gives 7.
        long next = Math.Max(_shownPosition, _targetPosition) + 1;
        if (!_isLooping) next = Math.Min(next, _clip.FrameCount - 1);
        _targetPosition = next;
        _clock = next / _clip.FrameRate;
    }

    /// <summary>
    /// Takes a frame within the clip and stays in the loop being shown: with 100 frames and
    /// position 230 shown, frame 10 becomes position 210. That lies behind the picture, so the
    /// worker must seek; up to FarJump frames ahead it just decodes on and Consume drops the
    /// pictures between.
    /// </summary>
    private void JumpTo(long frame)
    {
        Prepare();
        long loop = _shownPosition < 0 ? 0 : LoopOf(_shownPosition);
        long position = loop * _clip!.FrameCount + frame;
        _targetPosition = position;
        _clock = position / _clip.FrameRate;
        if (_worker is not null && (position < _shownPosition || position > Math.Max(_shownPosition, 0) + FarJump))
            _worker.Seek(position);
        if (AudioAlive(out var a) && a.Clip is not null) a.Time = (float)(frame / _clip.FrameRate);
    }

    private void BeginPlaying()
    {
        _playing = true;
        _playRequested = false;
        if (_clip!.AudioTrack is { } track && AudioAlive(out var a))
        {
            if (!ReferenceEquals(a.Clip, track)) a.Clip = track;
            a.Loop = _isLooping;
            a.Time = (float)Math.Min(Time, track.Length);
            if (a.IsPaused) a.UnPause();
            else a.Play();
        }
        StartedPlaying?.Invoke(this);
    }

    private long LoopOf(long position) => _clip is null || position < 0 ? 0 : position / _clip.FrameCount;

    private bool AudioAlive(out AudioSource source)
    {
        // May hand out null; callers use the source only when the result is true.
        source = _audioOutput!;
        return _audioOutput is { IsDestroyed: false } && _clip?.AudioTrack is not null;
    }

    protected override void OnEnable()
    {
        _renderHook = Engine.IsRunning ? Engine.AddStageHook(FrameStage.Render, _ => BlitIfPending(), order: -50) : null;
        if (_playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable()
    {
        _renderHook?.Dispose();
        _renderHook = null;
        Stop();
    }

    protected override void OnDestroy()
    {
        Stop();
        if (_texture is not null) Destroy(_texture);
        _texture = null;
    }

    protected override void Update()
    {
        if (_worker is null || _clip is null) return;
        if (_worker.Fault is { } fault)
        {
            if (!_reportedError)
            {
                _reportedError = true;
                string text = "[Video] " + fault.Message;
                EngineLog.Error(text);
                // Stopping before the event lets a handler call Play again without having its new
                // worker disposed here.
                Stop();
                ErrorReceived?.Invoke(this, text);
            }
            return;
        }
        if (_playing)
        {
            double dt = _useScaledTime ? GameTime.DeltaTime : GameTime.UnscaledDeltaTime;
            _clock += dt * _playbackSpeed;
            // The clock may not run more than one frame ahead of what the decoder has delivered.
            double limit = (Math.Max(_shownPosition, _targetPosition - 1) + 1.999) / _clip.FrameRate;
            if (_clock > limit) _clock = limit;
            // The small addend keeps a product rounded to just under a whole number from landing
            // one frame early.
            long position = (long)Math.Floor(_clock * _clip.FrameRate + 1e-9);
            if (!_isLooping && position >= _clip.FrameCount) position = _clip.FrameCount - 1;
            _targetPosition = Math.Max(_targetPosition, position);
        }
        Consume();
        // Waiting for the clock to reach FrameCount gives the last frame its full duration.
        if (_playing && !_isLooping && _shownPosition >= _clip.FrameCount - 1 && _clock * _clip.FrameRate >= _clip.FrameCount)
        {
            _playing = false;
            if (AudioAlive(out var a)) a.Stop();
            Finished?.Invoke(this);
        }
    }

    /// <summary>Shows the newest decoded picture at or before the target position and hands older ones back.</summary>
    private void Consume()
    {
        var worker = _worker!;
        VideoDecodeWorker.DecodedFrame? best = null;
        // With 4, 5 and 6 queued and target 5, picture 4 goes straight back, 5 is shown and 6
        // stays queued. Unreturned pictures would leave the decoder without a free one, and it
        // would wait.
        while (worker.TryPeek(out var f) && f.Position <= _targetPosition)
        {
            worker.TryTake(out f);
            if (best is { } older) worker.Return(older.Pixels);
            best = f;
        }
        if (best is not { } shown) return;
        long previousLoop = LoopOf(_shownPosition);
        _texture!.SetPixels32(shown.Pixels);
        _texture.Apply();
        // Only after the upload, since the decoder may overwrite the array once it has it back.
        worker.Return(shown.Pixels);
        _shownPosition = shown.Position;
        _blitPending = true;
        if (!_prepared)
        {
            _prepared = true;
            Prepared?.Invoke(this);
            // Checked afresh because a Prepared handler may have called Play, Pause or Stop.
            if (_playRequested && !_playing && _worker is not null) BeginPlaying();
        }
        else if (_playing && _isLooping && LoopOf(_shownPosition) > previousLoop)
        {
            // Going from position 99 to 100 in a 100-frame clip raises one event. A handler that
            // calls Stop resets the position and so ends this loop.
            for (long l = previousLoop; l < LoopOf(_shownPosition); l++) LoopPointReached?.Invoke(this);
        }
    }

    private void ShowInTarget()
    {
        if (_renderMode == VideoRenderMode.RawImage && _targetImage is { IsDestroyed: false } image && _texture is not null)
            image.Texture = _texture;
        _blitPending = _texture is not null;
    }

    private void BlitIfPending()
    {
        // The flag stays set while the target or device is missing, so the picture is copied on a
        // later render.
        if (!_blitPending || _renderMode != VideoRenderMode.RenderTexture || _texture is null) return;
        if (_targetTexture is not { IsDestroyed: false } target || RenderSystem.Device is not { } device) return;
        _blitPending = false;
        device.Blit(_texture, target);
    }
}
