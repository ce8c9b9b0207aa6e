using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tarnwicks.Engine;

/// <summary>A frame's quads held until a flush, then handed to raylib grouped by texture where layering allows: raylib
/// ends a draw call at each change of texture, and on a software renderer each call costs about as much as the
/// pixels of a small picture. A quad moves ahead to join an earlier group of its texture only past groups it does not
/// overlap, so what covers what stays as drawn. A solid quad wholly under a later opaque rectangle is not drawn, and
/// one covering the whole window becomes the clear.</summary>
internal sealed class DrawQueue
{
    private enum Kind : byte { Quad, Triangle }

    private struct Item
    {
        public Kind Kind;
        public bool Hidden;
        public bool Solid;
        public int Shader;
        public Texture2D Texture;
        public Rectangle Source, Dest;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Color;
        public Vector2 A, B, C;
        public float Left, Top, Right, Bottom;
        public int Next;
    }

    private struct Group
    {
        public ulong Key;
        public int Head, Tail, Count;
        public float Left, Top, Right, Bottom;
    }

    // How far back a quad looks for a group of its texture, and how many quads of an overlapping group it tests one
    // by one before it takes the group's bounds as blocking: the frame's cost stays linear.
    private const int LookBack = 24;
    private const int ItemTests = 32;

    private Item[] _items = new Item[2048];
    private Group[] _groups = new Group[256];
    private int _count, _groupCount;
    private readonly DrawCounter _counter;
    private readonly Action<int> _useShader;
    private RlColor _clear;
    private bool _clearPending;
    private float _windowWidth, _windowHeight;
    private bool _clipIsWindow;
    // Opaque rectangles at least this large hide what lies wholly under them.
    private float _hidingArea;

    public DrawQueue(DrawCounter counter, Action<int> useShader)
    {
        _counter = counter;
        _useShader = useShader;
    }

    /// <summary>The frame's clear, made at the first flush: an opaque rectangle over the whole window queued before it
    /// is made its colour instead of being drawn.</summary>
    public void BeginFrame(RlColor clear, float windowWidth, float windowHeight)
    {
        _clear = clear;
        _clearPending = true;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _hidingArea = windowWidth * windowHeight / 64f;
        _clipIsWindow = true;
    }

    /// <summary>Whether a scissor covers the whole window.</summary>
    public bool IsWindow(float x, float y, float width, float height) => x <= 0 && y <= 0 && x + width >= _windowWidth && y + height >= _windowHeight;

    /// <summary>The scissor what follows is drawn under (the queue is flushed before it changes).</summary>
    public void Clip(float x, float y, float width, float height) => _clipIsWindow = IsWindow(x, y, width, height);

    public void Quad(Texture2D texture, int shader, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RlColor color, bool solid = false)
    {
        ref var item = ref NewItem();
        item.Kind = Kind.Quad;
        item.Shader = shader;
        item.Texture = texture;
        item.Source = source;
        item.Dest = dest;
        item.Origin = origin;
        item.Rotation = rotation;
        item.Color = color;
        item.Solid = solid;
        if (rotation == 0f)
        {
            item.Left = dest.X - origin.X;
            item.Top = dest.Y - origin.Y;
            item.Right = item.Left + dest.Width;
            item.Bottom = item.Top + dest.Height;
            if (solid && color.A == 255 && dest.Width * dest.Height >= _hidingArea) Hide(ref item);
        }
        else RotatedBounds(ref item);
        Place();
    }

    public void Triangle(Texture2D shapes, Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        ref var item = ref NewItem();
        item.Kind = Kind.Triangle;
        item.Solid = false;
        item.Shader = -1;
        item.Texture = shapes;
        item.A = a;
        item.B = b;
        item.C = c;
        item.Color = color;
        item.Left = MathF.Min(a.X, MathF.Min(b.X, c.X));
        item.Top = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        item.Right = MathF.Max(a.X, MathF.Max(b.X, c.X));
        item.Bottom = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        Place();
    }

    private ref Item NewItem()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[_count];
        item.Hidden = false;
        item.Next = -1;
        return ref item;
    }

    private static ulong KeyOf(in Item item) => item.Texture.Id | (ulong)(uint)(item.Shader + 1) << 32;

    // The quad last added joins the latest group of its texture that nothing after it overlaps, else opens a group.
    private void Place()
    {
        var index = _count++;
        ref var item = ref _items[index];
        var key = KeyOf(item);
        var stop = Math.Max(0, _groupCount - LookBack);
        for (var g = _groupCount - 1; g >= stop; g--)
        {
            ref var group = ref _groups[g];
            if (group.Key == key)
            {
                _items[group.Tail].Next = index;
                group.Tail = index;
                group.Count++;
                Grow(ref group, item);
                return;
            }
            if (Overlaps(group, item)) break;
        }
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_groupCount++] = new Group { Key = key, Head = index, Tail = index, Count = 1, Left = item.Left, Top = item.Top, Right = item.Right, Bottom = item.Bottom };
    }

    private bool Overlaps(in Group group, in Item item)
    {
        if (!Overlaps(group.Left, group.Top, group.Right, group.Bottom, item)) return false;
        if (group.Count > ItemTests) return true;
        for (var i = group.Head; i >= 0; i = _items[i].Next)
        {
            ref readonly var other = ref _items[i];
            if (!other.Hidden && Overlaps(other.Left, other.Top, other.Right, other.Bottom, item)) return true;
        }
        return false;
    }

    private static bool Overlaps(float left, float top, float right, float bottom, in Item item) =>
        item.Left < right && left < item.Right && item.Top < bottom && top < item.Bottom;

    private static void Grow(ref Group group, in Item item)
    {
        group.Left = MathF.Min(group.Left, item.Left);
        group.Top = MathF.Min(group.Top, item.Top);
        group.Right = MathF.Max(group.Right, item.Right);
        group.Bottom = MathF.Max(group.Bottom, item.Bottom);
    }

    // A large opaque rectangle: what it wholly covers is not drawn; over the whole window before anything was drawn,
    // it is the clear.
    private void Hide(ref Item cover)
    {
        var allHidden = true;
        for (var i = 0; i < _count; i++)
        {
            ref var under = ref _items[i];
            if (under.Left >= cover.Left && under.Top >= cover.Top && under.Right <= cover.Right && under.Bottom <= cover.Bottom) under.Hidden = true;
            else allHidden &= under.Hidden;
        }
        if (_clearPending && allHidden && _clipIsWindow && cover.Left <= 0 && cover.Top <= 0 && cover.Right >= _windowWidth && cover.Bottom >= _windowHeight)
        {
            _clear = cover.Color;
            cover.Hidden = true;
        }
    }

    private static void RotatedBounds(ref Item item)
    {
        var (sin, cos) = MathF.SinCos(item.Rotation * (MathF.PI / 180f));
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var x = (corner & 1) == 0 ? -item.Origin.X : item.Dest.Width - item.Origin.X;
            var y = (corner & 2) == 0 ? -item.Origin.Y : item.Dest.Height - item.Origin.Y;
            var px = item.Dest.X + x * cos - y * sin;
            var py = item.Dest.Y + x * sin + y * cos;
            left = MathF.Min(left, px);
            top = MathF.Min(top, py);
            right = MathF.Max(right, px);
            bottom = MathF.Max(bottom, py);
        }
        (item.Left, item.Top, item.Right, item.Bottom) = (left, top, right, bottom);
    }

    /// <summary>The queued quads in the order a flush draws them, by the order they came in, those not drawn left
    /// out; and the clear a flush would make first.</summary>
    internal (List<int> Order, RlColor Clear) Planned()
    {
        var order = new List<int>();
        for (var g = 0; g < _groupCount; g++)
            for (var i = _groups[g].Head; i >= 0; i = _items[i].Next)
                if (!_items[i].Hidden) order.Add(i);
        return (order, _clear);
    }

    /// <summary>Draws what is queued, group by group, and empties the queue. The frame's clear comes first; with
    /// nothing queued it waits (for a rectangle over the window to take its place) unless <paramref name="clear"/>
    /// asks for it now, as before a scissor smaller than the window, which would limit it.</summary>
    public void Flush(bool clear)
    {
        if (_clearPending && (clear || _count > 0))
        {
            _clearPending = false;
            Raylib.ClearBackground(_clear);
        }
        var counting = _counter.On;
        for (var g = 0; g < _groupCount; g++)
        {
            ref readonly var group = ref _groups[g];
            _useShader(_items[group.Head].Shader);
            for (var i = group.Head; i >= 0; i = _items[i].Next)
            {
                ref readonly var item = ref _items[i];
                if (item.Hidden) continue;
                if (item.Kind == Kind.Triangle)
                {
                    Raylib.DrawTriangle(item.A, item.B, item.C, item.Color);
                    if (counting) _counter.Draw(item.Texture.Id, MathF.Abs((item.B.X - item.A.X) * (item.C.Y - item.A.Y) - (item.B.Y - item.A.Y) * (item.C.X - item.A.X)) / 2f);
                    continue;
                }
                Raylib.DrawTexturePro(item.Texture, item.Source, item.Dest, item.Origin, item.Rotation, item.Color);
                if (!counting) continue;
                if (item.Rotation == 0f) _counter.Draw(item.Texture.Id, item.Left, item.Top, item.Right - item.Left, item.Bottom - item.Top, item.Solid);
                else _counter.Draw(item.Texture.Id, item.Dest.Width * item.Dest.Height);
            }
        }
        _count = 0;
        _groupCount = 0;
    }
}
