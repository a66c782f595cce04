using System.Buffers.Binary;
using System.IO.Compression;

namespace Tumblewick.Levels;

/// <summary>
/// A level as one line of text to paste anywhere: a short versioned prefix, then the file's length (four bytes,
/// so a cut code is told from a whole one) and the file deflated, in URL-safe base64. Reading one is capped both
/// ways, so a short code cannot unpack into a huge file.
/// </summary>
public static class LevelCode
{
    public const string Prefix = "TWL1.";

    public const string Source = "the pasted code";

    /// <summary>The code of a level file's bytes.</summary>
    public static string Encode(ReadOnlySpan<byte> file)
    {
        using var packed = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, file.Length);
        packed.Write(length);
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(file);
        }

        return Prefix + Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The level file a code holds; a <see cref="LevelRejectedException"/> says what is wrong with it.</summary>
    public static byte[] Decode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code.Length > LevelFile.MaxBytes)
        {
            throw LevelRejectedException.At(Source, null, null, null, $"is longer than {LevelFile.MaxBytes / 1024} KB");
        }

        string text = code.Trim();
        if (!text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            string newer = text.StartsWith("TWL", StringComparison.Ordinal) ? " (it may come from a newer version of the game)" : string.Empty;
            throw LevelRejectedException.At(Source, null, null, null, $"is not a level code: it should start with \"{Prefix}\"{newer}");
        }

        string body = text[Prefix.Length..];
        if (body.Length == 0 || body.Any(static c => !(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')))
        {
            throw LevelRejectedException.At(Source, null, null, null, "is damaged: after the prefix only letters, digits, '-' and '_' belong in a code");
        }

        string standard = body.Replace('-', '+').Replace('_', '/');
        standard = standard.PadRight(standard.Length + ((4 - (standard.Length % 4)) % 4), '=');
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(standard);
        }
        catch (FormatException)
        {
            throw LevelRejectedException.At(Source, null, null, null, "is damaged: it was cut short or changed (its length does not fit)");
        }

        int length = packed.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(packed) : -1;
        if (length > LevelFile.MaxBytes)
        {
            throw LevelRejectedException.At(Source, null, null, null, $"unpacks to more than {LevelFile.MaxBytes / 1024} KB");
        }

        byte[] file = length < 0 ? [] : Inflate(packed);
        return file.Length == length && length >= 0
            ? file
            : throw LevelRejectedException.At(Source, null, null, null, "is damaged: it was cut short or changed (it does not unpack)");
    }

    private static byte[] Inflate(byte[] packed)
    {
        using var input = new DeflateStream(new MemoryStream(packed, 4, packed.Length - 4), CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        try
        {
            for (int read; (read = input.Read(chunk)) > 0;)
            {
                if (output.Length + read > LevelFile.MaxBytes)
                {
                    throw LevelRejectedException.At(Source, null, null, null, $"unpacks to more than {LevelFile.MaxBytes / 1024} KB");
                }

                output.Write(chunk, 0, read);
            }
        }
        catch (InvalidDataException)
        {
            throw LevelRejectedException.At(Source, null, null, null, "is damaged: it was cut short or changed (it does not unpack)");
        }

        return output.ToArray();
    }
}
