/*
 * Converts between PNG or JPEG bytes and plain RGBA arrays through raylib's CPU image functions.
 * Decoding checks the signature, lets raylib decode, converts to four bytes a pixel and copies the
 * result into a managed array before the native image is freed. Encoding goes the other way from a
 * pixel span. The texture overload first reads the pixels back through the running engine's back
 * end, so unlike the rest it needs an engine.
 */
using Raylib_cs;

namespace Tarnwicks.Engine;

/// <summary>PNG and JPEG decoding and PNG encoding on the CPU (no window needed).</summary>
public static unsafe class ImageCodec
{
    public readonly record struct Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes PNG or JPEG bytes to RGBA; null when the bytes are not a picture.</summary>
    public static Decoded? Decode(byte[] data)
    {
        if (data.Length < 8) return null;
        var isPng = data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G';
        var isJpeg = data[0] == 0xFF && data[1] == 0xD8;
        if (!isPng && !isJpeg) return null;
        Image image;
        // Raylib picks its decoder by the file extension it is given, so the signature found above
        // decides which one is passed.
        fixed (byte* p = data)
        fixed (byte* ext = isPng ? ".png\0"u8 : ".jpg\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)ext, p, data.Length);
        if (image.Data == null || image.Width <= 0) return null;
        try
        {
            // Grey or three-channel files become four bytes a pixel here, which the array size
            // below relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Decoded(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes RGBA pixels as PNG.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A longer span is accepted; a 2 x 2 picture needs 16 bytes.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixels for the picture's size.");
        fixed (byte* p = rgba)
        {
            // The image only borrows the caller's pinned pixels, so it is not unloaded; only the
            // PNG buffer is raylib's to free.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size;
            byte* png;
            fixed (byte* ext = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null) throw new InvalidOperationException("The picture could not be encoded as PNG.");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    /// <summary>Encodes a texture's pixels as PNG (the back end reads them back).</summary>
    public static byte[] EncodePng(Texture texture)
    {
        var pixels = GameEngine.Require().Backend.ReadPixels(texture)
                     ?? throw new InvalidOperationException($"The pixels of {texture} cannot be read back.");
        return EncodePng(texture.Width, texture.Height, pixels);
    }
}
