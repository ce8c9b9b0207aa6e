using System.Runtime.InteropServices;
using Tarnwicks.Engine;

namespace Tarnwicks.App.Tests.Play;

/// <summary>A large picture that can be read again is uploaded at the window's scale: its regions still draw what
/// they hold, it reads back whole, and a window that grows gets its full detail back.</summary>
public sealed partial class PictureUploadWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public PictureUploadWindowTests(DisplayFixture display) => _display = display;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    private const int Size = 1200;
    private const int Half = Size / 2;

    // Four quadrants: red, green and blue, and one of one-pixel black and white columns, which a smaller upload
    // blurs to grey.
    private static byte[] Quadrants()
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var i = (y * Size + x) * 4;
            (byte r, byte g, byte b) = (x < Half, y < Half) switch
            {
                (true, true) => ((byte)255, (byte)0, (byte)0),
                (false, true) => ((byte)0, (byte)255, (byte)0),
                (true, false) => ((byte)0, (byte)0, (byte)255),
                _ => x % 2 == 0 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0),
            };
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }
        return rgba;
    }

    // The region drawn at the canvas's top left at its own size in reference pixels, as sprites are.
    private static CapturedPicture Draw(RaylibBackend backend, Texture texture, RectF region)
    {
        Assert.True(backend.BeginPicture(new Color(0, 0, 0, 255)), "no picture to draw into");
        backend.DrawTexture(texture, region, new RectF(0, 0, region.Width, region.Height), default, 0, new Color(255, 255, 255, 255));
        return backend.EndPicture() ?? throw new InvalidOperationException("the picture did not read back");
    }

    private static (int R, int G, int B) Pixel(CapturedPicture picture, int x, int y)
    {
        var i = (y * picture.Width + x) * 4;
        return (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
    }

    // How far apart neighbouring columns are along a row of the striped quadrant: 255 when each column is sharp.
    private static int StripeContrast(CapturedPicture picture, int y, int from, int to)
    {
        var most = 0;
        for (var x = from; x < to; x++) most = Math.Max(most, Math.Abs(Pixel(picture, x + 1, y).R - Pixel(picture, x, y).R));
        return most;
    }

    [SkippableFact]
    public void A_large_picture_fitted_to_the_small_window_draws_its_regions_reads_back_whole_and_sharpens_when_the_window_grows()
    {
        _display.EnsureAvailable();
        SetNativeEnvironment("DISPLAY", _display.Display, 1);
        var folder = Directory.CreateTempSubdirectory("tw-picture-").FullName;
        try
        {
            using var backend = new RaylibBackend(540, 960, "Picture upload", multisampling: false);
            var pixels = Quadrants();
            var file = Path.Combine(folder, "quadrants.png");
            unsafe
            {
                fixed (byte* p = pixels)
                    Assert.True(Raylib_cs.Raylib.ExportImage(new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 }, file));
            }
            var texture = backend.CreateTexture("quadrants", Size, Size, pixels, file);
            Assert.True(backend.FitPicturesToWindow().Wait(Tarnwicks.Tests.Shared.Stuck.After), "the picture was not read again");
            backend.BeginFrame(new Color(0, 0, 0, 255));
            backend.EndFrame();
            Assert.Equal((Size, Size), (texture.Width, texture.Height));
            // Now at the window's size: its one-pixel columns are averaged.
            Assert.True(StripeContrast(Draw(backend, texture, new RectF(Half, Half, Half, Half)), 100, 100, 200) < 100, "the picture was not fitted to the window");

            // Each region draws its own colour up to its edges, with no bleed from the next quadrant.
            foreach (var (region, colour) in new[]
                     {
                         (new RectF(0, 0, Half, Half), (255, 0, 0)), (new RectF(Half, 0, Half, Half), (0, 255, 0)),
                         (new RectF(0, Half, Half, Half), (0, 0, 255)),
                     })
            {
                var picture = Draw(backend, texture, region);
                var drawn = (int)(Half * backend.Mapping.Scale);
                foreach (var (x, y) in new[] { (2, 2), (drawn / 2, drawn / 2), (drawn - 3, drawn - 3), (drawn - 3, 2) })
                {
                    var (r, g, b) = Pixel(picture, x, y);
                    Assert.True(Math.Abs(r - colour.Item1) < 40 && Math.Abs(g - colour.Item2) < 40 && Math.Abs(b - colour.Item3) < 40,
                        $"region {region} drew ({r}, {g}, {b}) at ({x}, {y}), not {colour}");
                }
            }

            // Read back, the picture is the one made, whatever size it was uploaded at.
            Assert.Equal(pixels, backend.ReadPixels(texture));

            // The window grows to the canvas's size: the next frame uploads the picture whole, and its columns are sharp.
            Raylib_cs.Raylib.SetWindowSize(1080, 1920);
            for (var i = 0; i < 60 && Raylib_cs.Raylib.GetScreenWidth() != 1080; i++) backend.SkipFrame();
            Skip.If(Raylib_cs.Raylib.GetScreenWidth() != 1080, "the display did not let the window grow");
            backend.BeginFrame(new Color(0, 0, 0, 255));
            backend.EndFrame();
            Assert.True(StripeContrast(Draw(backend, texture, new RectF(Half, Half, Half, Half)), 100, 100, 200) > 200, "the striped quadrant stays blurred after the window grew");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
