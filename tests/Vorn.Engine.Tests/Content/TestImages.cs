using System.Buffers.Binary;
using StbImageWriteSharp;

namespace VornEngine.Tests.Content;

/// <summary>Image files made in the test with the same writer the engine encodes with, top row first as files store them.</summary>
internal static class TestImages
{
    public static byte[] Png(byte[] topRowFirst, int width, int height, ColorComponents components)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topRowFirst, width, height, components, stream);
        return stream.ToArray();
    }

    public static byte[] Jpg(byte[] topRowFirstRgba, int width, int height, int quality = 90)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(topRowFirstRgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    /// <summary>An RGBA image of one colour.</summary>
    public static byte[] SolidRgba(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return pixels;
    }

    /// <summary>The same PNG with the size in its IHDR chunk replaced (and the chunk's CRC left stale, which the decoder ignores).</summary>
    public static byte[] WithPngSize(byte[] png, uint width, uint height)
    {
        byte[] copy = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    /// <summary>The same JPEG with the size in its frame header replaced.</summary>
    public static byte[] WithJpegSize(byte[] jpg, ushort width, ushort height)
    {
        byte[] copy = (byte[])jpg.Clone();
        int offset = 2;
        while (copy[offset + 1] is not (0xC0 or 0xC1 or 0xC2))
        {
            offset += 2 + BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(offset + 2));
        }
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(offset + 5), height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(offset + 7), width);
        return copy;
    }
}
