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
            if (content.Exists(clip.Path)) length = WavLength(File.ReadAllBytes(content.FullPath(clip.Path)));
        }
        catch (IOException) { }
        Lengths.AddOrUpdate(clip, new StrongBox<float>(length));
        return length;
    }

    /// <summary>The length of a RIFF/WAVE file's data chunk, or 0 for anything else.</summary>
    public static float WavLength(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0;
        int byteRate = 0;
        for (var at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            var size = BitConverter.ToInt32(file.Slice(at + 4, 4));
            if (size < 0) return 0;
            if (id.SequenceEqual("fmt "u8) && size >= 12 && at + 20 <= file.Length) byteRate = BitConverter.ToInt32(file.Slice(at + 16, 4));
            if (id.SequenceEqual("data"u8)) return byteRate > 0 ? Math.Min(size, file.Length - at - 8) / (float)byteRate : 0;
            at += 8 + size + (size & 1);
        }
        return 0;
    }
}
