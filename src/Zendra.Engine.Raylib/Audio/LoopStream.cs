using Raylib_cs;

namespace Zendra.Engine.Raylib.Audio;

/// <summary>
/// A clip played through an audio stream that the frame loop keeps filled. While looping, the
/// samples written run from the clip's end straight on into its start, so the device never waits
/// for a restart: no silence, no sample lost or repeated at the loop point.
/// </summary>
/// <remarks>
/// The stream holds two blocks; each frame refills the ones the device has finished. A block is
/// half a second, so a frame may stall that long (a scene loading) before the device runs dry.
/// Starting, stopping, pausing and the volume act on the stream at once, so the size costs memory
/// only. Every call is made from the frame loop's thread, as the rest of the device's.
/// </remarks>
internal sealed unsafe class LoopStream : IDisposable
{
    private const int BlocksPerSecond = 2;

    private readonly float[] _samples;
    private readonly int _channels;
    private readonly int _frames;
    private readonly int _rate;
    private readonly float[] _block;
    private readonly int _blockFrames;
    private readonly int[] _blockStart = new int[2];
    private AudioStream _stream;
    private int _cursor;
    private bool _loop = true;
    private bool _loaded;

    // Blocks written; the device plays block _blocks - 2, begun _heardFor seconds ago (to a frame).
    private long _blocks;
    private double _heardFor;

    // The block where a pass without looping ends, silence after it; -1 while none is written.
    private long _endBlock = -1;

    // Looping turned off after the next pass was queued: the stream stops this far into this block.
    private long _cutBlock = -1;
    private double _cutAt;

    public LoopStream(float[] samples, int channels, int rate, int startFrame)
    {
        _samples = samples;
        _channels = channels;
        _frames = samples.Length / channels;
        _rate = rate;
        _cursor = Math.Clamp(startFrame, 0, _frames);
        _blockFrames = Math.Max(1, rate / BlocksPerSecond);
        _block = new float[_blockFrames * channels];

        // The library sizes a stream's blocks from this default when the stream is made.
        Rl.SetAudioStreamBufferSizeDefault(_blockFrames);
        _stream = Rl.LoadAudioStream((uint)rate, 32, (uint)channels);
        Rl.SetAudioStreamBufferSizeDefault(0);
        _loaded = true;
    }

    /// <summary>At the clip's end, go on from its start; off, the pass being heard is the last.</summary>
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
            if (value)
            {
                // Whatever silence was queued after the end is heard before the next pass.
                _endBlock = _cutBlock = -1;
            }
            else
            {
                CutAtPassEnd();
            }
        }
    }

    /// <summary>Fills both blocks and starts the device on them.</summary>
    public void Start()
    {
        _ = Refill(0);
        Rl.PlayAudioStream(_stream);
    }

    public void Pause() => Rl.PauseAudioStream(_stream);

    public void Resume() => Rl.ResumeAudioStream(_stream);

    public void SetVolume(float volume) => Rl.SetAudioStreamVolume(_stream, volume);

    /// <summary>
    /// Refills the blocks the device has played, <paramref name="delta"/> seconds after the last
    /// call; false once a pass without looping has been heard to its end.
    /// </summary>
    public bool Refill(double delta)
    {
        _heardFor += delta;
        while (Rl.IsAudioStreamProcessed(_stream))
        {
            // The device has finished block _blocks - 2.
            if ((_endBlock >= 0 && _endBlock <= _blocks - 2) || (_cutBlock >= 0 && _cutBlock <= _blocks - 2))
            {
                return false;
            }

            if (_endBlock >= 0 || _cutBlock >= 0)
            {
                Array.Clear(_block);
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
            _heardFor = 0;
        }

        return !(_cutBlock >= 0 && _cutBlock == _blocks - 2 && _heardFor * _rate >= _cutAt);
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
        _blockStart[_blocks % 2] = _cursor < _frames ? _cursor : 0;
        var written = 0;
        while (written < _blockFrames)
        {
            if (_cursor >= _frames)
            {
                if (!Loop)
                {
                    Array.Clear(_block, written * _channels, (_blockFrames - written) * _channels);
                    _endBlock = _blocks;
                    return;
                }

                _cursor = 0;
            }

            var n = Math.Min(_blockFrames - written, _frames - _cursor);
            _samples.AsSpan(_cursor * _channels, n * _channels).CopyTo(_block.AsSpan(written * _channels));
            written += n;
            _cursor += n;
        }

        if (!Loop && _cursor >= _frames)
        {
            _endBlock = _blocks;
        }
    }

    // Where the device is now, found from the block it plays and how long it has played it; when
    // the end of that pass is already queued, the stream is cut there, else it is written padded.
    private void CutAtPassEnd()
    {
        if (_blocks < 2 || _endBlock >= 0)
        {
            return;
        }

        var blockStart = _blockStart[(_blocks - 2) % 2];
        var heard = (long)(_heardFor * _rate);
        var passEnd = (((blockStart + heard) / _frames) + 1) * (long)_frames;
        var intoQueue = passEnd - blockStart;
        if (intoQueue < 2L * _blockFrames)
        {
            _cutBlock = _blocks - 2 + (intoQueue / _blockFrames);
            _cutAt = intoQueue % _blockFrames;
        }
    }
}
