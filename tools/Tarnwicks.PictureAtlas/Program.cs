using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Svg.Skia;

// Draws the pictures named in pictures.tsv from an Iconify JSON icon set (one file of SVG bodies) into one texture
// atlas: content/assets/sprites/pictures.png, its region table pictures.json and the set's licence beside them.
// Usage: dotnet run --project tools/Tarnwicks.PictureAtlas -- ICONS.json [OUTPUT-FOLDER]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tarnwicks.PictureAtlas ICONS.json [OUTPUT-FOLDER]");
    return 2;
}
var iconsPath = args[0];
var output = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine("content", "assets", "sprites"));
var table = Path.Combine(AppContext.BaseDirectory, "pictures.tsv");

// Large enough for the biggest place a skin shows it (a card's portrait), small enough to keep the atlas light; a row
// may give a size of its own in a third column (the puzzle's pictures fill the board) and a zoom about the middle in a
// fourth (a scene drawn on a rounded card fills its square once its margin and corners are cut away).
const int DefaultSize = 160;
const int Pad = 2;

var set = JsonNode.Parse(File.ReadAllText(iconsPath))!.AsObject();
var icons = set["icons"]!.AsObject();
var aliases = set["aliases"]?.AsObject();
var defaultWidth = (double?)set["width"] ?? 16;
var defaultHeight = (double?)set["height"] ?? 16;

var entries = File.ReadAllLines(table)
    .Where(l => l.Length > 0 && !l.StartsWith('#'))
    .Select(l => l.Split('\t'))
    .Select(p => (Sprite: p[0].Trim(), Icon: p[1].Trim(), Size: p.Length > 2 ? int.Parse(p[2].Trim(), System.Globalization.CultureInfo.InvariantCulture) : DefaultSize,
        Zoom: p.Length > 3 ? float.Parse(p[3].Trim(), System.Globalization.CultureInfo.InvariantCulture) : 1f))
    .ToList();
var duplicates = entries.GroupBy(e => e.Sprite).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
if (duplicates.Count > 0)
{
    Console.Error.WriteLine("Sprites named twice: " + string.Join(", ", duplicates));
    return 1;
}

// Shelves, the largest pictures first, each in the table's order: as wide as a square of the pictures' area.
var order = entries.Select((e, i) => (Entry: e, Index: i)).OrderByDescending(e => e.Entry.Size).ThenBy(e => e.Index).Select(e => e.Entry).ToList();
var area = order.Sum(e => (double)(e.Size + Pad * 2) * (e.Size + Pad * 2));
var atlasWidth = Math.Max(order.Max(e => e.Size + Pad * 2), (int)Math.Ceiling(Math.Sqrt(area)));
var places = new Dictionary<string, (int X, int Y)>();
int shelfX = 0, shelfY = 0, shelfHeight = 0;
foreach (var e in order)
{
    var cell = e.Size + Pad * 2;
    if (shelfX + cell > atlasWidth)
    {
        shelfY += shelfHeight;
        shelfX = 0;
        shelfHeight = 0;
    }
    places[e.Sprite] = (shelfX + Pad, shelfY + Pad);
    shelfX += cell;
    shelfHeight = Math.Max(shelfHeight, cell);
}
using var atlas = new SKBitmap(atlasWidth, shelfY + shelfHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
using (var canvas = new SKCanvas(atlas)) canvas.Clear(SKColors.Transparent);
var regions = new JsonObject();
var missing = new List<string>();

foreach (var (sprite, iconName, size, zoom) in entries)
{
    var icon = Resolve(iconName);
    if (icon is null)
    {
        missing.Add(iconName);
        continue;
    }
    var width = (double?)icon["width"] ?? defaultWidth;
    var height = (double?)icon["height"] ?? defaultHeight;
    var left = (double?)icon["left"] ?? 0;
    var top = (double?)icon["top"] ?? 0;
    var svgText = $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{left} {top} {width} {height}\" width=\"{width}\" height=\"{height}\">{(string)icon["body"]!}</svg>";
    using var svg = new SKSvg();
    using var picture = svg.FromSvg(svgText);
    if (picture is null)
    {
        missing.Add(iconName);
        continue;
    }
    var (x, y) = places[sprite];
    using (var canvas = new SKCanvas(atlas))
    {
        canvas.ClipRect(new SKRect(x, y, x + size, y + size));
        var scale = (float)(size / Math.Max(width, height)) * zoom;
        canvas.Translate(x + size / 2f, y + size / 2f);
        canvas.Scale(scale);
        canvas.Translate((float)(-width / 2), (float)(-height / 2));
        canvas.DrawPicture(picture);
    }
    regions[sprite] = new JsonArray(x, y, size, size);
}

if (missing.Count > 0)
{
    Console.Error.WriteLine("Icons not in the set: " + string.Join(", ", missing));
    return 1;
}

Directory.CreateDirectory(output);
using (var image = SKImage.FromBitmap(atlas))
using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
using (var file = File.Create(Path.Combine(output, "pictures.png")))
    png.SaveTo(file);
var description = new JsonObject { ["sprites"] = regions };
File.WriteAllText(Path.Combine(output, "pictures.json"), description.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
var info = set["info"] ?? JsonNode.Parse(File.Exists(Path.Combine(Path.GetDirectoryName(iconsPath)!, "info.json"))
    ? File.ReadAllText(Path.Combine(Path.GetDirectoryName(iconsPath)!, "info.json")) : "{}");
var author = (string?)info?["author"]?["name"] ?? "Microsoft Corporation";
var licence = new StringBuilder()
    .AppendLine($"The pictures in pictures.png are drawn from the {(string?)info?["name"] ?? "Fluent Emoji Flat"} icon set by {author},")
    .AppendLine("used under the MIT License:")
    .AppendLine()
    .AppendLine("MIT License")
    .AppendLine()
    .AppendLine($"Copyright (c) {author}.")
    .AppendLine()
    .AppendLine("Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated")
    .AppendLine("documentation files (the \"Software\"), to deal in the Software without restriction, including without limitation")
    .AppendLine("the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the Software, and")
    .AppendLine("to permit persons to whom the Software is furnished to do so, subject to the following conditions:")
    .AppendLine()
    .AppendLine("The above copyright notice and this permission notice shall be included in all copies or substantial portions of")
    .AppendLine("the Software.")
    .AppendLine()
    .AppendLine("THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED TO")
    .AppendLine("THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE")
    .AppendLine("AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF")
    .AppendLine("CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS")
    .AppendLine("IN THE SOFTWARE.");
File.WriteAllText(Path.Combine(output, "pictures-LICENSE.txt"), licence.ToString());
Console.WriteLine($"{entries.Count} pictures into {Path.Combine(output, "pictures.png")} ({atlas.Width} x {atlas.Height})");
return 0;

// An icon by name, following the set's aliases (an alias may turn or flip its parent; these pictures use none).
JsonObject? Resolve(string name)
{
    for (var hops = 0; hops < 8; hops++)
    {
        if (icons[name] is JsonObject found) return found;
        if (aliases?[name]?["parent"] is JsonValue parent) name = (string)parent!;
        else return null;
    }
    return null;
}
