namespace Engine;

public enum VideoDecoderState { Opening, Ready, Ended, Failed }

/// <summary>
/// Decodes one video file off the main thread into RGBA8 frames of a fixed size. The main thread polls it and
/// swaps decoded frames for its own buffer, so handing a frame over allocates nothing.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Starts decoding <paramref name="path"/>; a size of 0 keeps the video's own.</summary>
    void Open(string path, int width, int height, bool loop);

    VideoDecoderState state { get; }
    /// <summary>Frame size, known once <see cref="state"/> is Ready.</summary>
    int width { get; }
    int height { get; }
    double frameRate { get; }
    /// <summary>Why decoding failed, for the log.</summary>
    string? error { get; }

    /// <summary>
    /// Swaps the oldest decoded frame with <paramref name="frame"/> (a buffer of width × height × 4 bytes, taken
    /// back for reuse). False when no frame is waiting.
    /// </summary>
    bool TryTakeFrame(ref byte[] frame);

    /// <summary>Frames decoded so far.</summary>
    int framesDecoded { get; }
}
