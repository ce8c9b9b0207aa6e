/*
 * Supplies puzzle background skins by name, from an atlas picture or, failing that, from pixels
 * painted in code. Entry wraps Make as an asset factory; Make looks in the sprite library first,
 * and builds and registers a sprite when none is there. Paint picks a scene method, which lays
 * flat shapes on a Canvas from back to front, so the order of the drawing calls decides what
 * covers what. Scene coordinates are pixels with y growing downwards.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in puzzle pictures: scenes of the picture atlas ("pictures/puzzle-" + name), each with its own
    /// colours in every part of the frame, so a piece still tells where it belongs once the picture is cut up; painted by
    /// code from flat shapes when the atlas is missing. The catalogue names them
    /// { "key": "Remote/PuzzleBackgroundsSkin/Meadow", "code": "PuzzlePicture" }; the last part of the key picks the
    /// picture.</summary>
    public static class PuzzlePictures
    {
        /// <summary>
        /// The scenes use literal coordinates made for a side of 512, so a different size would
        /// crop or leave space around them instead of scaling them.
        /// </summary>
        public const int Size = 512;
        /// <summary>
        /// A painted picture is 512 / 100 = 5.12 units wide. Make scales an atlas region to the
        /// same width: a region 256 pixels wide gets 256 * 100 / 512 = 50 pixels per unit, again
        /// 5.12.
        /// </summary>
        public const float PixelsPerUnit = 100;

        /// <summary>
        /// Meadow and Default have no case of their own in Paint and share its default branch,
        /// though each is looked up in the atlas under its own name.
        /// </summary>
        public static readonly string[] Names = { "Meadow", "Harbour", "Town", "Balloon", "Default" };

        public static AssetEntry Entry(string key, IEnumerable<string> labels)
        {
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole key is
            // the name.
            var name = key[(key.LastIndexOf('/') + 1)..];
            return AssetEntry.FromFactory(key, () => Make(name), labels);
        }

        /// <summary>
        /// Returns a new skin on each call, while the sprite inside it is shared through the
        /// library under a lower-case name such as "puzzle/meadow".
        /// </summary>
        public static PuzzleBackgroundSkin Make(string name)
        {
            var library = UISystem.Current.Sprites;
            var spriteName = "puzzle/" + name.ToLowerInvariant();
            if (!library.TryGet(spriteName, out var sprite))
            {
                // The picture of the atlas, as large on the board as a painted one would be; painted when it is missing.
                if (Tarnwicks.Assets.BuiltInPictures.Find("puzzle-" + name.ToLowerInvariant()) is { } picture)
                    sprite = new Sprite(spriteName, picture.Texture, picture.Region, pixelsPerUnit: picture.Region.Width * PixelsPerUnit / Size);
                else sprite = new Sprite(spriteName, library.CreateTexture(spriteName, Size, Size, Paint(name)), pixelsPerUnit: PixelsPerUnit);
                // Registered so that later calls for this name find the sprite above and do not
                // paint or upload it again.
                library.Register(sprite);
            }
            return new PuzzleBackgroundSkin { SkinName = name, Background = sprite };
        }

        /// <summary>The picture's pixels, rows from the top.</summary>
        public static byte[] Paint(string name)
        {
            var c = new Canvas(Size);
            // The match is case-sensitive, and a name without a case gets the meadow instead of an
            // error.
            switch (name)
            {
                case "Harbour": Harbour(c); break;
                case "Town": Town(c); break;
                case "Balloon": Balloon(c); break;
                default: Meadow(c); break;
            }
            return c.Pixels;
        }

        private static void Meadow(Canvas c)
        {
            c.Gradient(0, 330, Hex("#7CC8F2"), Hex("#DDF3FF"));
            c.Disc(410, 90, 56, Hex("#FFD23F"));
            Cloud(c, 120, 90, Hex("#FFFFFF"));
            Cloud(c, 300, 150, Hex("#F4FBFF"));
            // The sky ends at row 330 and the grass starts at 440; this hill and the next must
            // cover the rows between, or transparent pixels would remain.
            c.Ellipse(130, 420, 260, 150, Hex("#5DBB63"));
            c.Ellipse(420, 440, 250, 170, Hex("#3E9F4A"));
            c.Rect(0, 440, 512, 512, Hex("#4FAF57"));
            // A red barn with a white door, and a tree beside it.
            c.Rect(250, 250, 380, 360, Hex("#C8452F"));
            // The roof reaches 14 pixels past the wall on both sides and overlaps its top by two
            // rows, so no sky shows between them.
            c.Triangle(new(236, 252), new(394, 252), new(315, 190), Hex("#8E2C1F"));
            c.Rect(292, 290, 338, 360, Hex("#F6EEE2"));
            c.Rect(90, 260, 110, 350, Hex("#7A4E2D"));
            c.Disc(100, 240, 52, Hex("#2F8A3B"));
            // Seven flowers 70 pixels apart, from x = 30 to 450, alternating in height (480 and
            // 492) and colour.
            for (var i = 0; i < 7; i++) c.Disc(30 + i * 70, 480 + (i % 2) * 12, 9, i % 2 == 0 ? Hex("#FFFFFF") : Hex("#FFE14D"));
        }

        private static void Harbour(Canvas c)
        {
            c.Gradient(0, 300, Hex("#FF9A5A"), Hex("#FFE3A8"));
            c.Disc(150, 240, 70, Hex("#FFCF4A"));
            // Gulls, so that every part of the sky tells where it belongs.
            foreach (var (x, y) in new[] { (60, 70), (210, 120), (300, 45), (120, 160) }) Gull(c, x, y);
            // Painted after the sun, which reaches down to row 310, so the horizon at 300 cuts off
            // its lower edge.
            c.Gradient(300, 512, Hex("#2C7FB8"), Hex("#124A73"));
            // Wave strips 200 pixels long; y % 60 shifts each row sideways. Row 320 starts at 20 +
            // 20 = 40 and row 354 at 20 + 54 = 74.
            for (var y = 320; y < 512; y += 34) c.Rect(20 + y % 60, y, 220 + y % 60, y + 5, Hex("#5FA8D8"));
            // A lighthouse in red and white bands on its rock.
            c.Ellipse(420, 320, 90, 30, Hex("#6E5B4C"));
            // Five bands of 36 rows run from 120 to 300, red at both ends; the foot overlaps the
            // rock, whose top is at 290.
            for (var i = 0; i < 5; i++) c.Rect(395, 120 + i * 36, 445, 156 + i * 36, i % 2 == 0 ? Hex("#E5484D") : Hex("#FFFFFF"));
            c.Rect(385, 96, 455, 124, Hex("#3B2F2A"));
            c.Disc(420, 84, 20, Hex("#FFF27A"));
            // A boat with a white sail.
            c.Triangle(new(190, 380), new(350, 380), new(320, 420), Hex("#7A4E2D"));
            // Completes the hull: with the triangle above it forms a trapezoid, 160 wide at the
            // top and 100 at the bottom. Both share the edge from (190, 380) to (320, 420).
            c.Triangle(new(190, 380), new(220, 420), new(320, 420), Hex("#7A4E2D"));
            c.Rect(266, 250, 272, 382, Hex("#3B2F2A"));
            c.Triangle(new(274, 256), new(274, 372), new(350, 372), Hex("#FFFFFF"));
            c.Triangle(new(264, 276), new(264, 372), new(206, 372), Hex("#F3E7D3"));
        }

        private static void Town(Canvas c)
        {
            c.Gradient(0, 400, Hex("#1C2350"), Hex("#3C4C8C"));
            c.Disc(90, 90, 50, Hex("#F6F0C8"));
            // A smaller disc in a night-sky colour, shifted right and up, covers part of the moon
            // and leaves a crescent at the lower left.
            c.Disc(110, 78, 44, Hex("#1F2756"));
            // A fixed scatter without a random source, so each paint gives the same stars: i = 6
            // lands at (582 % 500 + 6, 318 % 220 + 10) = (88, 108).
            for (var i = 0; i < 24; i++) c.Disc((i * 97) % 500 + 6, (i * 53) % 220 + 10, 3, Hex("#FFF6C0"));
            c.Rect(0, 430, 512, 512, Hex("#3A3350"));
            // Houses with lit windows, and the clock tower in the middle.
            House(c, 20, 300, 150, Hex("#8A5A44"), Hex("#5E3A2C"));
            House(c, 330, 280, 170, Hex("#5F7FA8"), Hex("#3E567A"));
            c.Rect(200, 150, 310, 430, Hex("#B58B5A"));
            c.Triangle(new(190, 152), new(320, 152), new(255, 80), Hex("#6B4A2E"));
            c.Disc(255, 210, 36, Hex("#FFF8EC"));
            // The longer hand points up and the shorter one right, so the clock shows three.
            c.Rect(253, 184, 258, 212, Hex("#3B2F2A"));
            c.Rect(255, 208, 278, 213, Hex("#3B2F2A"));
            c.Rect(235, 360, 275, 430, Hex("#4A3224"));
        }

        private static void Balloon(Canvas c)
        {
            c.Gradient(0, 512, Hex("#9FDBFF"), Hex("#EAF8FF"));
            c.Triangle(new(-40, 512), new(170, 250), new(380, 512), Hex("#7B8FA8"));
            // The snow cap's feet lie on the mountain's slopes: 50 rows below the peak the sides
            // are about 40 pixels out, hence 130 and 210 around 170. Move the peak and these must
            // move too.
            c.Triangle(new(130, 300), new(170, 250), new(210, 300), Hex("#FFFFFF"));
            c.Triangle(new(200, 512), new(400, 290), new(600, 512), Hex("#5E7390"));
            c.Triangle(new(362, 332), new(400, 290), new(438, 332), Hex("#FFFFFF"));
            c.Rect(0, 470, 512, 512, Hex("#4FAF57"));
            Cloud(c, 80, 120, Hex("#FFFFFF"));
            // The balloon: stripes of four colours, its ropes and basket.
            var colours = new[] { Hex("#E5484D"), Hex("#FFD23F"), Hex("#3A8EE6"), Hex("#8B4DE8") };
            // Painted pixel by pixel because the colour depends on x, which Ellipse cannot do. The
            // 160 columns give four stripes of 40; x = 300 falls in stripe 64 / 40 = 1.
            for (var x = 236; x < 396; x++)
            for (var y = 70; y < 260; y++)
            {
                // The float divisors matter: with integers the fractions would be cut to whole
                // numbers and the outline lost.
                var d = (x - 316) * (x - 316) / (80f * 80) + (y - 160) * (y - 160) / (92f * 92);
                if (d <= 1) c.Set(x, y, colours[((x - 236) / 40) % colours.Length]);
            }
            c.Triangle(new(262, 220), new(370, 220), new(316, 290), colours[1]);
            c.Rect(296, 290, 300, 320, Hex("#3B2F2A"));
            c.Rect(332, 290, 336, 320, Hex("#3B2F2A"));
            c.Rect(290, 318, 342, 352, Hex("#8E5A2E"));
        }

        /// <summary>
        /// The point given is the centre of the left puff, not a corner: the cloud spans x - 34 to
        /// x + 108 and y - 54 to y + 34. The rectangle fills the gaps under the puffs.
        /// </summary>
        private static void Cloud(Canvas c, int x, int y, Color colour)
        {
            c.Disc(x, y, 34, colour);
            c.Disc(x + 36, y - 14, 40, colour);
            c.Disc(x + 76, y, 32, colour);
            c.Rect(x, y, x + 76, y + 30, colour);
        }

        private static void Gull(Canvas c, int x, int y)
        {
            var ink = Hex("#5A3E36");
            c.Triangle(new(x - 26, y - 6), new(x, y + 6), new(x - 4, y + 12), ink);
            c.Triangle(new(x + 26, y - 6), new(x, y + 6), new(x + 4, y + 12), ink);
        }

        /// <summary>
        /// The wall always ends at row 430, where Town's ground begins, so top alone sets the
        /// height. For left 20, top 300, width 150 the roof runs from 10 to 180 with its peak at
        /// (95, 230).
        /// </summary>
        private static void House(Canvas c, int left, int top, int width, Color wall, Color roof)
        {
            c.Rect(left, top, left + width, 430, wall);
            c.Triangle(new(left - 10, top + 2), new(left + width + 10, top + 2), new(left + width / 2f, top - 70), roof);
            // Two by two windows, each 30 by 36; the second column is half a width further on, the
            // second row 60 pixels lower.
            for (var row = 0; row < 2; row++)
            for (var col = 0; col < 2; col++)
                c.Rect(left + 22 + col * (width / 2), top + 24 + row * 60, left + 52 + col * (width / 2), top + 60 + row * 60, Color.FromHex("#FFD96A"));
        }

        private static Color Hex(string hex) => Color.FromHex(hex);

        /// <summary>A square RGBA picture painted shape over shape.</summary>
        private sealed class Canvas(int size)
        {
            /// <summary>
            /// Four bytes a pixel, rows from the top; untouched pixels stay zero and thus
            /// transparent.
            /// </summary>
            public readonly byte[] Pixels = new byte[size * size * 4];

            public void Set(int x, int y, Color colour)
            {
                // Drops points outside the picture, which lets shapes hang over the edge.
                if (x < 0 || y < 0 || x >= size || y >= size) return;
                // For a side of 512, pixel (3, 2) starts at (2 * 512 + 3) * 4 = 4108.
                var i = (y * size + x) * 4;
                Pixels[i] = colour.R;
                Pixels[i + 1] = colour.G;
                Pixels[i + 2] = colour.B;
                // Paint is opaque whatever the colour's own alpha; a later shape replaces what
                // lies beneath, without blending.
                Pixels[i + 3] = 255;
            }

            public void Rect(int x0, int y0, int x1, int y1, Color colour)
            {
                // The right and bottom bounds are exclusive, so rows 440 to 512 end at 511 and
                // neighbouring rectangles meet without overlap.
                for (var y = Math.Max(0, y0); y < Math.Min(size, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(size, x1); x++) Set(x, y, colour);
            }

            public void Gradient(int y0, int y1, Color top, Color bottom)
            {
                for (var y = Math.Max(0, y0); y < Math.Min(size, y1); y++)
                {
                    // Measured from the unclamped y0, so clipping does not shift the colours. Over
                    // rows 0 to 330, row 165 gives 0.5, and red going from 124 to 221 becomes 172
                    // after the cast. Max avoids a division by zero.
                    var t = (float)(y - y0) / Math.Max(1, y1 - y0);
                    var colour = new Color((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), 255);
                    for (var x = 0; x < size; x++) Set(x, y, colour);
                }
            }

            public void Disc(int cx, int cy, int r, Color colour) => Ellipse(cx, cy, r, r, colour);

            public void Ellipse(int cx, int cy, int rx, int ry, Color colour)
            {
                for (var y = cy - ry; y <= cy + ry; y++)
                for (var x = cx - rx; x <= cx + rx; x++)
                {
                    // Offsets as fractions of the radii, so the outline is where their squares add
                    // up to 1. A zero radius gives NaN at the centre and paints nothing.
                    float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                    if (dx * dx + dy * dy <= 1) Set(x, y, colour);
                }
            }

            public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
            {
                var minX = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)));
                var maxX = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                var minY = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
                var maxY = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (var y = Math.Max(0, minY); y <= Math.Min(size - 1, maxY); y++)
                for (var x = Math.Max(0, minX); x <= Math.Min(size - 1, maxX); x++)
                {
                    // Tests the pixel's centre, not its corner.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float e0 = Edge(a, b, p), e1 = Edge(b, c, p), e2 = Edge(c, a, p);
                    // Either sign is accepted, so corners may be given clockwise or anticlockwise.
                    // Zero counts as inside, so triangles sharing an edge leave no seam.
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) Set(x, y, colour);
                }
            }

            /// <summary>
            /// The cross product's sign tells on which side of the line a to b the point lies: for
            /// (0, 0), (10, 0) and (5, 5) it is 50, and 0 on the line itself.
            /// </summary>
            private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        }
    }
}
