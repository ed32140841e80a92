using Raylib_cs;

namespace Zendra.Engine.Raylib.Audio;

/// <summary>
/// A clip played through an audio stream that the frame loop keeps filled. While looping, the
/// samples written run from the clip's end straight on into its start, so the device never waits
/// for a restart: no silence, no sample lost or repeated at the loop point.
/// </summary>
/// <remarks>
/// The stream holds two blocks; each frame refills the ones the device has finished. A block is a
/// quarter of a second, so a frame may stall that long before the device runs dry. Starting,
/// stopping, pausing and the volume act on the stream at once, so the size costs memory only.
/// Every call is made from the frame loop's thread, as the rest of the device's.
/// </remarks>
internal sealed unsafe class LoopStream : IDisposable
{
    private const int BlocksPerSecond = 4;

    private readonly float[] _samples;
    private readonly int _channels;
    private readonly int _frames;
    private readonly float[] _block;
    private readonly int _blockFrames;
    private AudioStream _stream;
    private int _cursor;

    // Blocks written after the one that holds the end of a pass without looping; -1 before it.
    private int _pastEnd = -1;
    private long _blocks;
    private long _wrappedIn = -3;
    private bool _loop = true;
    private bool _loaded;

    public LoopStream(float[] samples, int channels, int rate, int startFrame)
    {
        _samples = samples;
        _channels = channels;
        _frames = samples.Length / channels;
        _cursor = Math.Clamp(startFrame, 0, _frames);
        _blockFrames = Math.Max(1, rate / BlocksPerSecond);
        _block = new float[_blockFrames * channels];

        // The library sizes a stream's blocks from this default when the stream is made.
        Rl.SetAudioStreamBufferSizeDefault(_blockFrames);
        _stream = Rl.LoadAudioStream((uint)rate, 32, (uint)channels);
        Rl.SetAudioStreamBufferSizeDefault(0);
        _loaded = true;
    }

    /// <summary>At the clip's end, go on from its start; off, the pass ends there.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop)
            {
                return;
            }

            _loop = value;
            if (!value)
            {
                // The device may already hold the start of the next pass: nothing more is written,
                // and the voice ends the pass on its clock instead.
                EndsOnTime = _blocks - _wrappedIn <= 2;
                if (EndsOnTime)
                {
                    _pastEnd = 0;
                }
            }
            else
            {
                EndsOnTime = false;
                _pastEnd = -1;
            }
        }
    }

    /// <summary>Looping was turned off after a block past the clip's end was queued: the pass ends when the voice's time reaches the clip's length.</summary>
    public bool EndsOnTime { get; private set; }

    /// <summary>Fills both blocks and starts the device on them.</summary>
    public void Start()
    {
        _ = Refill();
        Rl.PlayAudioStream(_stream);
    }

    public void Pause() => Rl.PauseAudioStream(_stream);

    public void Resume() => Rl.ResumeAudioStream(_stream);

    public void SetVolume(float volume) => Rl.SetAudioStreamVolume(_stream, volume);

    /// <summary>Refills the blocks the device has played; false once a pass without looping has been heard to its end.</summary>
    public bool Refill()
    {
        while (Rl.IsAudioStreamProcessed(_stream))
        {
            // A block finished after the silence that followed the end block: that was the end block.
            if (_pastEnd >= 1)
            {
                return false;
            }

            if (_pastEnd == 0)
            {
                Array.Clear(_block);
                _pastEnd = 1;
            }
            else
            {
                WriteClip();
            }

            fixed (float* data = _block)
            {
                Rl.UpdateAudioStream(_stream, data, _blockFrames);
            }

            _blocks++;
        }

        return true;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            _loaded = false;
            Rl.StopAudioStream(_stream);
            Rl.UnloadAudioStream(_stream);
        }
    }

    // The next block of the clip; a pass without looping is padded with silence after its end.
    private void WriteClip()
    {
        var written = 0;
        while (written < _blockFrames)
        {
            if (_cursor >= _frames)
            {
                if (!Loop || _frames == 0)
                {
                    Array.Clear(_block, written * _channels, (_blockFrames - written) * _channels);
                    _pastEnd = 0;
                    return;
                }

                _cursor = 0;
                _wrappedIn = _blocks;
            }

            var n = Math.Min(_blockFrames - written, _frames - _cursor);
            _samples.AsSpan(_cursor * _channels, n * _channels).CopyTo(_block.AsSpan(written * _channels));
            written += n;
            _cursor += n;
        }

        if (!Loop && _cursor >= _frames)
        {
            _pastEnd = 0;
        }
    }
}
