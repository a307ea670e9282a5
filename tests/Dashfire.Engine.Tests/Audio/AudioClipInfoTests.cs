/*
 * Builds small WAV files in memory and checks the length that AudioClipInfo.WavLength works out
 * for them. Chunk makes one chunk, Format fills in the sound format and Riff puts the outer header
 * around them, so each row of Files can vary order, size or content. A second test runs over the
 * shipped clips through CountingStream, to show that the sound data itself is not read.
 */
using System.Text;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Audio;

/// <summary>A clip's length comes from its file's chunk headers alone.</summary>
public sealed class AudioClipInfoTests
{
    private const int ByteRate = 88200; // 44.1 kHz, 16-bit, stereo

    /// <summary>
    /// The size written in the header can differ from the bytes that follow, which lets a row
    /// describe a cut or false chunk. An odd body gets a padding byte: size 5 gives 8 + 5 + 1 = 14
    /// bytes.
    /// </summary>
    private static byte[] Chunk(string id, int size, int bodyBytes = -1)
    {
        var body = bodyBytes < 0 ? Math.Max(size, 0) : bodyBytes;
        var bytes = new byte[8 + body + (body & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(bytes, 0);
        BitConverter.GetBytes(size).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Offsets count from the chunk's start, so the fields begin at 8: PCM, two channels, sample
    /// rate, then byte rate. The rest stays zero.
    /// </summary>
    private static byte[] Format(int byteRate = ByteRate)
    {
        var fmt = Chunk("fmt ", 16);
        BitConverter.GetBytes((short)1).CopyTo(fmt, 8);
        BitConverter.GetBytes((short)2).CopyTo(fmt, 10);
        BitConverter.GetBytes(44100).CopyTo(fmt, 12);
        BitConverter.GetBytes(byteRate).CopyTo(fmt, 16);
        return fmt;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        // The RIFF size covers the four bytes of "WAVE" and all chunks, but not the first eight
        // bytes.
        return [.. "RIFF"u8.ToArray(), .. BitConverter.GetBytes(4 + body.Length), .. "WAVE"u8.ToArray(), .. body];
    }

    /// <summary>
    /// The length is data bytes divided by byte rate: 44100 / 88200 = 0.5 s, and the cut file has
    /// 22050 / 88200 = 0.25 s. Files that cannot be measured give 0 and must not throw.
    /// </summary>
    public static TheoryData<string, byte[], float> Files() => new()
    {
        { "format then half a second of sound", Riff(Format(), Chunk("data", ByteRate / 2)), 0.5f },
        { "an odd-sized chunk before them (padded to even)", Riff(Chunk("LIST", 5), Format(), Chunk("data", ByteRate)), 1f },
        { "sound cut short: what is there counts", Riff(Format(), Chunk("data", ByteRate, bodyBytes: ByteRate / 4)), 0.25f },
        { "sound before its format", Riff(Chunk("data", ByteRate), Format()), 0f },
        { "no format at all", Riff(Chunk("data", ByteRate)), 0f },
        { "a chunk claiming a negative size", Riff(Format(), Chunk("junk", -8), Chunk("data", ByteRate)), 0f },
        { "not a RIFF file", [.. "OggS"u8.ToArray(), .. new byte[40]], 0f },
        { "shorter than a header", "RIFF"u8.ToArray(), 0f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_gives_the_seconds_of_its_data_chunk(string file, byte[] bytes, float seconds)
    {
        Assert.True(Math.Abs(seconds - AudioClipInfo.WavLength(new MemoryStream(bytes))) < 1e-6f, file);
    }

    [Fact]
    public void Every_shipped_clip_has_a_length_and_only_its_headers_are_read()
    {
        var content = ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
        var clips = Directory.GetFiles(content, "*.wav", SearchOption.AllDirectories);
        Assert.NotEmpty(clips);
        foreach (var path in clips)
        {
            using var file = new CountingStream(File.ReadAllBytes(path));
            var seconds = AudioClipInfo.WavLength(file);
            Assert.True(seconds > 0.01f && seconds < 600f, $"{path}: {seconds} s");
            Assert.True(file.BytesRead <= 256, $"{path}: read {file.BytesRead} of {file.Length} bytes");
        }
    }

    /// <summary>
    /// Adds what each read returned, not what was asked for. Seeking adds nothing, so skipping over
    /// a chunk's body is free.
    /// </summary>
    private sealed class CountingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public long BytesRead { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            var n = base.Read(buffer);
            BytesRead += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            BytesRead += n;
            return n;
        }
    }
}
