/*
 * Unpacks a PNG held in memory in one pass through TryDecode. It walks the chunks to collect the
 * header, palette and compressed data, checks that the format is one it handles, inflates the
 * data, undoes the row filters and widens the pixels to four bytes. Each stage relies on the
 * checks before it, so their order matters.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Steelshift.Engine;

/// <summary>
/// Decodes the PNG images a model file may embed into RGBA8 pixels: 8-bit grey, grey with alpha,
/// RGB, RGBA and palette images, not interlaced. Enough for textures exported by modelling tools;
/// anything else is refused with the reason.
/// </summary>
static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Returns false with the reason in problem for the faults it tests. The other outputs may
    /// already be partly filled by then, so use them only when the result is true.
    /// </summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string problem)
    {
        width = height = 0; rgba = Array.Empty<byte>(); problem = "";
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { problem = "only PNG images are read"; return false; }
        int pos = 8, colorType = -1, bitDepth = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
            // 12 added to len here and when stepping on. Unlisted types are stepped over.
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) { problem = "the PNG is cut short"; return false; }
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The compressed stream may be split over several IDAT chunks at any byte, so they
                // are joined before inflating.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // Bytes per pixel as stored; a palette pixel is one index byte. Zero marks an unknown type
        // or a missing header.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth != 8) { problem = "PNG colour type " + colorType + " at " + bitDepth + " bits is not read (8-bit grey, RGB, RGBA or palette only)"; return false; }
        if (interlace != 0) { problem = "interlaced PNGs are not read"; return false; }
        // The limit also keeps the sizes below within an int: 8192 × 8192 × 4 is 268,435,456.
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192) { problem = "PNG size " + width + "×" + height + " is out of range"; return false; }
        if (colorType == 3 && palette == null) { problem = "palette PNG without a palette"; return false; }

        int stride = width * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) { problem = "the PNG's pixel data is cut short"; return false; }
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a, all already unfiltered. Neighbours outside the image count as 0.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = line[i];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                if (filter > 4) { problem = "unknown PNG row filter " + filter; return false; }
                // The sum wraps at 256, as PNG filters require: 200 + 100 is stored as 44.
                outLine[i] = (byte)v;
            }
        }
        rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < pixels.Length; i += channels, o += 4)
        {
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i]; rgba[o + 3] = pixels[i + 1]; break;
                case 2: rgba[o] = pixels[i]; rgba[o + 1] = pixels[i + 1]; rgba[o + 2] = pixels[i + 2]; rgba[o + 3] = 255; break;
                case 6: rgba[o] = pixels[i]; rgba[o + 1] = pixels[i + 1]; rgba[o + 2] = pixels[i + 2]; rgba[o + 3] = pixels[i + 3]; break;
                default:
                    int p = pixels[i];
                    if (p * 3 + 2 >= palette!.Length) { problem = "a PNG pixel names a colour past its palette"; return false; }
                    rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                    // The alpha table may be shorter than the palette; entries beyond it are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                    break;
            }
        }
        return true;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 100, b =
        // 120, c = 118 the estimate is 102, the distances are 2, 18 and 16, and a is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
