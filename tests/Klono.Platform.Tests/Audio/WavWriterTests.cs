/*
 * Writes six samples with WavWriter and reads the bytes back at their fixed offsets in the 44-byte
 * header and the data after it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Klono.Platform.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void WritesA16BitMonoPcmFile()
    {
        var wav = WavWriter.ToWav(new AudioClip("t", 22050, [0f, 1f, -1f, 0.5f, 2f, -3f]));
        var span = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own eight-byte start: 44 + 12 bytes in total gives 48.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..])); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Bytes per second: 22050 samples of two bytes on one channel.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));

        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768, and 0.5 gives 16383.5,
        // rounded to 16384.
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // Out-of-range samples are clamped rather than wrapped around.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 }, samples);
    }
}
