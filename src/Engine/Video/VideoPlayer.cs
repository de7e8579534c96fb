namespace Engine;

/// <summary>
/// Plays a video file into a render target: <see cref="Prepare"/> opens it and raises <see cref="prepareCompleted"/>
/// on the main thread once the first frame is decoded; <see cref="Play"/> shows frames at the video's rate;
/// <see cref="Stop"/> ends decoding. Frames are swapped into the target's pixels, so playing allocates nothing per frame.
/// </summary>
public class VideoPlayer : MonoBehaviour
{
    /// <summary>Makes the decoder of each prepare; the ffmpeg program unless a host or test sets another.</summary>
    public static Func<IVideoDecoder> decoderFactory = () => new FfmpegVideoDecoder();

    static VideoPlayer() => Runtime.ResetHooks += () => decoderFactory = () => new FfmpegVideoDecoder();

    // Designer-set values.
    public string? url;
    public RenderTexture? targetTexture;
    public bool isLooping = true;

    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>Raised when a video that does not loop has shown its last frame.</summary>
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    IVideoDecoder? _decoder;
    RenderTexture? _ownTexture;
    bool _prepared, _playing, _playWhenPrepared, _errorReported;
    double _clock;
    int _shown;

    public bool isPrepared => _prepared;
    public bool isPlaying => _playing;
    /// <summary>Frames shown since the last prepare.</summary>
    public int frame => _shown;
    public double frameRate => _decoder?.frameRate ?? 0;

    /// <summary>The picture: the target when one is set, else a texture of the video's size made when prepared.</summary>
    public RenderTexture? texture => targetTexture ?? _ownTexture;

    public void Prepare()
    {
        Release();
        if (string.IsNullOrEmpty(url)) return;
        _decoder = decoderFactory();
        _decoder.Open(url, targetTexture?.width ?? 0, targetTexture?.height ?? 0, isLooping);
    }

    /// <summary>Plays at once when prepared; otherwise prepares (if needed) and plays when ready.</summary>
    public void Play()
    {
        if (_prepared) { _playing = true; return; }
        if (_decoder == null) Prepare();
        _playWhenPrepared = true;
    }

    public void Pause() => _playing = false;

    public void Stop()
    {
        Release();
    }

    void Release()
    {
        _decoder?.Dispose();
        _decoder = null;
        _prepared = _playing = _playWhenPrepared = _errorReported = false;
        _clock = 0;
        _shown = 0;
    }

    protected internal override void Update()
    {
        var d = _decoder;
        if (d == null) return;
        if (!_prepared)
        {
            var state = d.state;
            if (state == VideoDecoderState.Failed) { ReportError(d); return; }
            if (state == VideoDecoderState.Opening) return;
            PrepareTarget(d);
            _prepared = true;
            TakeFrame(d); // the first picture is up as soon as the video is prepared
            prepareCompleted?.Invoke(this);
            if (_playWhenPrepared && _decoder == d) { _playWhenPrepared = false; _playing = true; }
            return;
        }
        if (!_playing) return;
        _clock += Time.deltaTime;
        // Frames are shown by the video's clock; a slow decoder shows what it has, it never hurries the frame.
        int due = (int)(_clock * d.frameRate);
        while (_shown <= due && TakeFrame(d)) { }
        if (d.state == VideoDecoderState.Failed) ReportError(d);
        else if (d.state == VideoDecoderState.Ended && !isLooping && _shown <= due && !TakeFrame(d))
        {
            _playing = false;
            loopPointReached?.Invoke(this);
        }
    }

    void PrepareTarget(IVideoDecoder d)
    {
        if (targetTexture != null) { targetTexture.pixels ??= new byte[targetTexture.width * targetTexture.height * 4]; return; }
        if (_ownTexture == null || _ownTexture.width != d.width || _ownTexture.height != d.height)
            _ownTexture = new RenderTexture(d.width, d.height) { pixels = new byte[d.width * d.height * 4] };
    }

    bool TakeFrame(IVideoDecoder d)
    {
        var target = texture!;
        var pixels = target.pixels!;
        if (!d.TryTakeFrame(ref pixels)) return false;
        target.pixels = pixels;
        target.pixelsVersion++;
        _shown++;
        return true;
    }

    void ReportError(IVideoDecoder d)
    {
        if (_errorReported) return;
        _errorReported = true;
        _playing = false;
        Debug.LogWarning("video: cannot play " + url + ": " + d.error);
        errorReceived?.Invoke(this, d.error ?? "");
    }

    protected internal override void OnDestroy() => Release();
}
