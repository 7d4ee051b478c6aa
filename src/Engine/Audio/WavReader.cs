/*
 * Walks the chunks of an in-memory WAVE file and turns the 16-bit samples into floats. ReadFile
 * loads the bytes and hands them to Read, which checks the header, then steps from chunk to chunk.
 * The format chunk sets the channel count and rate that the data chunk needs, so it must come
 * first. The first data chunk ends the walk and yields the clip; chunks with other ids are
 * skipped, and bad input throws InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads 16-bit PCM RIFF/WAVE files (mono or stereo) into clips.</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip ReadFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Read(bytes, Path.GetFileName(path));
    }

    /// <summary>Decodes a whole file; the name is used for the clip and in every error.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        // Bytes 4 to 7, the RIFF length, are not checked; the walk relies on the span's real
        // length instead.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a RIFF/WAVE file.");

        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            // The loop condition keeps body within the span, so the subtraction can't go negative.
            // Past this block size fits the remaining bytes, which the int casts and slices below
            // rely on.
            if (size > (uint)(bytes.Length - body))
            {
                // A truncated data chunk: keep what is there rather than lose the sound.
                if (id.SequenceEqual("data"u8)) size = (uint)(bytes.Length - body);
                else throw new InvalidDataException($"'{name}': chunk runs past the end of the file.");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"'{name}': format chunk too short.");
                var fmt = bytes.Slice(body, (int)size);
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // An extensible header keeps the real format tag in the first two bytes of its
                // sub-format GUID, at offset 24. A shorter chunk keeps the 0xFFFE tag and is
                // rejected next.
                if (tag == FormatExtensible && size >= 40)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (tag != FormatPcm) throw new InvalidDataException($"'{name}': only PCM WAV is supported (format {tag}).");
                if (bits != 16) throw new InvalidDataException($"'{name}': only 16-bit samples are supported ({bits}-bit).");
                if (channels is not (1 or 2)) throw new InvalidDataException($"'{name}': only mono or stereo is supported ({channels} channels).");
                if (rate is < 1000 or > 192000) throw new InvalidDataException($"'{name}': unsupported sample rate {rate}.");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"'{name}': data chunk before the format chunk.");
                var data = bytes.Slice(body, (int)size);
                // Integer division drops an incomplete last frame: 10 bytes of stereo give 2
                // frames, 4 samples, and 2 bytes are ignored.
                var frames = data.Length / (2 * channels);
                var samples = new float[frames * channels];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                return AudioClip.Create(name, samples, channels, rate);
            }

            // RIFF pads odd-sized chunks to an even length, so a size of 5 advances 6 bytes past
            // body.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"'{name}': no data chunk.");
    }
}
