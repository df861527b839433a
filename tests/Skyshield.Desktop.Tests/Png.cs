/*
 * Decodes a PNG file into plain RGBA bytes so that tests can check its size and compare pixels.
 * Read verifies the signature, walks the chunks, joins and inflates the image data, then undoes
 * each row's filter using the row before it. Pixel and Changed work on the finished array. Input
 * of an unsupported kind ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyshield.Desktop.Tests;

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel, row after row from the top with no padding.
    /// </summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Packs red, green and blue as 0xRRGGBB and drops alpha. In a picture 10 wide, pixel (3, 2)
    /// starts at byte 92. Keep x below Width, or the index lands in the next row.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
    }

    /// <summary>Share of pixels in a region that differ clearly between two pictures.</summary>
    public static double Changed(Png a, Png b, int x0, int y0, int x1, int y1)
    {
        // The end coordinates are exclusive, and the region must hold at least one pixel, since 0
        // / 0.0 is NaN.
        int changed = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                uint p = a.Pixel(x, y), q = b.Pixel(x, y);
                int d = Math.Abs((int)(p >> 16) - (int)(q >> 16)) + Math.Abs((int)(p >> 8 & 255) - (int)(q >> 8 & 255)) + Math.Abs((int)(p & 255) - (int)(q & 255));
                // The three channel differences are summed: 10 on each gives 30 and does not
                // count, 11 on each gives 33 and does.
                if (d > 30)
                    changed++;
                total++;
            }
        return changed / (double)total;
    }

    public static Png Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        // 33 bytes are the 8-byte signature plus a complete IHDR chunk of 25.
        if (file.Length < 33 || BinaryPrimitives.ReadUInt64BigEndian(file) != 0x89504E470D0A1A0AUL)
            throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {data[9]} is not read here.") };
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // Length, type and checksum take 12 bytes around the data; the checksum is not
            // verified. A 13-byte IHDR at 8 leads to the next chunk at 33.
            at += 12 + length;
        }
        // The IDAT chunks form one zlib stream that may be split anywhere, so it is inflated only
        // once joined and rewound.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte: 10 RGB pixels take 31 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // All zeros, as the filters expect above the first row. The buffers swap after each row,
        // so this one then holds the row just decoded.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above, and above left, already decoded; outside the
                // picture they count as 0.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filtering requires: 200 + 100 becomes
                // 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
