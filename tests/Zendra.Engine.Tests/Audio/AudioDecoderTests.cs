/*
 * Checks that WAV, Ogg and MP3 data decode to float samples with the right channel count and rate.
 * Decode works on raw bytes and returns interleaved samples, while EnsureDecoded fills in a clip's
 * own fields. Known tones go in and are compared by sample value for WAV, and by share of the
 * expected frequency for the compressed formats. Unreadable input throws InvalidDataException.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Audio;

namespace Zendra.Engine.Tests.Audio;

public class AudioDecoderTests
{
    [Theory]
    [InlineData(8, false)]
    [InlineData(16, false)]
    [InlineData(24, false)]
    [InlineData(32, false)]
    [InlineData(32, true)]
    public void Wav_files_of_every_sample_width_decode_to_the_same_tone(int bits, bool floats)
    {
        var tone = Sounds.Sine(440, 0.2, 8000);
        // The right channel is the left one negated, so swapped channels would fail and mixed ones
        // would cancel to silence.
        var stereo = tone.SelectMany(s => new[] { s, -s }).ToArray();

        var (samples, channels, rate) = AudioDecoder.Decode(Sounds.Wav(stereo, 8000, channels: 2, bits: bits, floatSamples: floats), "wav");

        Assert.Equal(2, channels);
        Assert.Equal(8000, rate);
        Assert.Equal(stereo.Length, samples.Length);
        // One 8-bit step is 2/256, about 0.008, so that width needs the wider tolerance.
        var tolerance = bits == 8 ? 0.01f : 0.0001f;
        // The odd stride lands on left and right samples in turn.
        for (var i = 0; i < stereo.Length; i += 97)
        {
            Assert.InRange(samples[i], stereo[i] - tolerance, stereo[i] + tolerance);
        }
    }

    [Theory]
    [InlineData("ogg", 660)]
    [InlineData("mp3", 880)]
    [InlineData("", 660)]
    public void Ogg_and_mp3_files_decode_to_their_tone_by_extension_or_by_their_first_bytes(string format, double frequency)
    {
        // The row with an empty format gets the Ogg data, so the decoder has to recognise it by
        // content.
        var file = frequency == 660 ? Sounds.Ogg660 : Sounds.Mp3880;
        var clip = new AudioClip("tone", file, format);

        Assert.True(AudioDecoder.EnsureDecoded(clip));

        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.28f, 0.40f);   // MP3 adds its decoder delay
        // Starting a quarter of the way in keeps the silence of the decoder delay out of the
        // measurement.
        var middle = clip.Samples.AsSpan(clip.Samples!.Length / 4, 2048);
        Assert.True(Sounds.ToneShare(middle, frequency, 22050) > 0.8, "the tone dominates");
        Assert.True(Sounds.ToneShare(middle, frequency * 1.5, 22050) < 0.05, "other tones do not");
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "wav", "not a WAV file")]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "flac", "unknown sound format")]
    [InlineData(new byte[] { 9, 9, 9, 9 }, "", "unknown sound format")]
    public void Unreadable_files_fail_with_a_sentence(byte[] data, string format, string message)
    {
        // A given extension decides the decoder, so the same four bytes fail with a different
        // message as "wav" and as "flac".
        var e = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data, format));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wav_without_data_or_with_an_unknown_sample_format_is_refused()
    {
        var wav = Sounds.Wav([0.1f, 0.2f], 8000);
        // In the standard layout the RIFF header and format chunk fill 36 bytes, so this cut
        // removes the data chunk; byte 20 starts the format tag.
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(wav[..36], "wav"));
        wav[20] = 2; // ADPCM
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(wav, "wav"));
    }
}
