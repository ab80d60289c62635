/*
 * Turns a PNG screenshot into one packed 0xRRGGBB value per pixel, so that a test can count
 * colours. Read walks the chunks and takes the size and channel count from IHDR. It then inflates
 * the joined IDAT data and undoes each row's filter from the row above, with Paeth as the
 * predictor for filter 4. Alpha is dropped, and chunk checksums are not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tolvane.Desktop.Tests;

/// <summary>Just enough PNG reading to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public static (int Width, int Height, uint[] Pixels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 33 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', "not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var buf = raw.ToArray();
        int stride = width * channels;
        // The first row has no row above it, so its filters see these zeros.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is led by one filter byte: at 540 RGB pixels the stride is 1620 and row 2
            // starts at 3242.
            int row = y * (stride + 1);
            byte filter = buf[row];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int v = buf[row + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // Filter sums wrap modulo 256, so 200 + 100 is stored as 44.
                cur[x] = (byte)v;
            }
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = (uint)(cur[x * channels] << 16 | cur[x * channels + 1] << 8 | cur[x * channels + 2]);
            (prev, cur) = (cur, prev);
        }
        return (width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, then c, or the decoded bytes drift from what the encoder
        // wrote.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
