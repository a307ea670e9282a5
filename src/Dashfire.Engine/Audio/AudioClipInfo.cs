using System.Runtime.CompilerServices;

namespace Dashfire.Engine;

/// <summary>Reads a clip's length from its file header, so timing works without a sound device.</summary>
public static class AudioClipInfo
{
    private static readonly ConditionalWeakTable<AudioClip, StrongBox<float>> Lengths = new();

    /// <summary>Seconds of sound in the clip; 0 when the file is missing or not a PCM WAV we can read.</summary>
    public static float LengthOf(AudioClip clip, ContentLibrary content)
    {
        if (Lengths.TryGetValue(clip, out var known)) return known.Value;
        float length = 0;
        try
        {
            if (content.Exists(clip.Path))
            {
                using var file = File.OpenRead(content.FullPath(clip.Path));
                length = WavLength(file);
            }
        }
        catch (IOException) { }
        Lengths.AddOrUpdate(clip, new StrongBox<float>(length));
        return length;
    }

    /// <summary>
    /// The length of a RIFF/WAVE file's data chunk, or 0 for anything else. Only the chunk headers
    /// are read (a scene's clips are measured at load, and the sound itself can be megabytes).
    /// </summary>
    public static float WavLength(Stream file)
    {
        Span<byte> head = stackalloc byte[16];
        if (!ReadFully(file, head[..12]) || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0;
        var total = file.Length;
        int byteRate = 0;
        for (long at = 12; at + 8 <= total;)
        {
            file.Position = at;
            if (!ReadFully(file, head[..8])) return 0;
            var size = BitConverter.ToInt32(head.Slice(4, 4));
            if (size < 0) return 0;
            if (head[..4].SequenceEqual("data"u8)) return byteRate > 0 ? Math.Min(size, total - at - 8) / (float)byteRate : 0;
            if (head[..4].SequenceEqual("fmt "u8) && size >= 12 && at + 20 <= total)
            {
                if (!ReadFully(file, head[..12])) return 0;
                byteRate = BitConverter.ToInt32(head.Slice(8, 4));
            }
            at += 8L + size + (size & 1);
        }
        return 0;
    }

    private static bool ReadFully(Stream file, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = file.Read(into);
            if (n <= 0) return false;
            into = into[n..];
        }
        return true;
    }
}
