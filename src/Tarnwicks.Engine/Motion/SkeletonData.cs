using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>How a skeleton part is drawn. Limbs are capsules hanging down from their bone (they follow its rotation);
/// circles and boxes sit at their bone; sprites are drawn rotated with it.</summary>
public enum PartShape { Circle, Box, Limb, Sprite }

/// <summary>The look of one slot: a shape, a size in world units, a colour and an offset from its bone.</summary>
public sealed record PartData(PartShape Shape, float Width, float Height, Color Color, Vector2 Offset = default, float CornerRadius = 0f, Sprite? Sprite = null)
{
    public static PartData Circle(float diameter, Color color, float x = 0, float y = 0) => new(PartShape.Circle, diameter, diameter, color, new Vector2(x, y));
    public static PartData Box(float width, float height, Color color, float x = 0, float y = 0, float cornerRadius = 0) => new(PartShape.Box, width, height, color, new Vector2(x, y), cornerRadius);
    /// <summary>A capsule of <paramref name="thickness"/> hanging <paramref name="length"/> down from its bone.</summary>
    public static PartData Limb(float thickness, float length, Color color, float x = 0, float y = 0) => new(PartShape.Limb, thickness, length, color, new Vector2(x, y));
    public static PartData FromSprite(Sprite sprite, float width, float height, float x = 0, float y = 0) => new(PartShape.Sprite, width, height, Color.White, new Vector2(x, y), Sprite: sprite);
}

public sealed record BoneData(string Name, int Parent, Vector2 Position, float Rotation, Vector2 Scale);

public sealed record SlotData(string Name, int Bone, PartData? Part, Color Tint);

/// <summary>A skin: replacement parts and colours by slot name. The first skin of a skeleton is its default look.</summary>
public sealed class SkinData
{
    internal readonly Dictionary<string, PartData?> Parts = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);

    public SkinData(string name) => Name = name;
    public string Name { get; }

    public SkinData Color(string slot, Color color) { Colors[slot] = color; return this; }
    public SkinData Attach(string slot, PartData part) { Parts[slot] = part; return this; }
    public SkinData Hide(string slot) { Parts[slot] = null; return this; }
}

public enum BoneProperty { Rotate, X, Y, ScaleX, ScaleY }

/// <summary>A named animation: bone offsets (rotation in degrees, position, scale factors) and slot colours over its duration.</summary>
public sealed class SkeletonClip
{
    internal readonly List<(int Bone, BoneProperty Property, KeyTrack Track)> BoneTracks = new();
    internal readonly List<(int Slot, ColorTrack Track)> SlotColors = new();

    internal SkeletonClip(string name, float duration)
    {
        Name = name;
        Duration = MathF.Max(0.0001f, duration);
    }

    public string Name { get; }
    public float Duration { get; }
}

/// <summary>A skeleton's bones, slots (in draw order), skins and animations. Built once and shared by every skeleton using it.</summary>
public sealed class SkeletonData
{
    internal readonly List<BoneData> Bones = new();
    internal readonly List<SlotData> Slots = new();
    internal readonly List<SkinData> SkinList = new();
    internal readonly Dictionary<string, SkeletonClip> Clips = new(StringComparer.Ordinal);

    internal SkeletonData(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SkinData> Skins => SkinList;
    public IEnumerable<string> AnimationNames => Clips.Keys;
    public IReadOnlyList<SlotData> SlotList => Slots;
    public IReadOnlyList<BoneData> BoneList => Bones;

    public SkeletonClip? FindAnimation(string name) => Clips.GetValueOrDefault(name);
    public SkinData? FindSkin(string name) => SkinList.Find(s => s.Name == name);
    public int FindBone(string name) => Bones.FindIndex(b => b.Name == name);
    public int FindSlot(string name) => Slots.FindIndex(s => s.Name == name);
}

/// <summary>Builds <see cref="SkeletonData"/> in code: bones parent-first, slots in draw order, then skins and animations.</summary>
public sealed class SkeletonBuilder
{
    private readonly SkeletonData _data;

    public SkeletonBuilder(string name)
    {
        _data = new SkeletonData(name);
        _data.SkinList.Add(new SkinData("default"));
    }

    public SkeletonBuilder Bone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        if (_data.FindBone(name) >= 0) throw new ArgumentException($"Skeleton '{_data.Name}' already has a bone '{name}'.");
        var p = parent is null ? -1 : _data.FindBone(parent);
        if (parent is not null && p < 0) throw new ArgumentException($"Bone '{name}' names a parent '{parent}' that is not defined before it.");
        _data.Bones.Add(new BoneData(name, p, new Vector2(x, y), rotation, new Vector2(scaleX, scaleY)));
        return this;
    }

    public SkeletonBuilder Slot(string name, string bone, PartData? part, Color? tint = null)
    {
        var b = _data.FindBone(bone);
        if (b < 0) throw new ArgumentException($"Slot '{name}' is on an unknown bone '{bone}'.");
        _data.Slots.Add(new SlotData(name, b, part, tint ?? Color.White));
        return this;
    }

    /// <summary>Adds a skin, or changes the default one when named "default".</summary>
    public SkeletonBuilder Skin(string name, Action<SkinData>? build = null)
    {
        var skin = _data.FindSkin(name);
        if (skin is null) { skin = new SkinData(name); _data.SkinList.Add(skin); }
        build?.Invoke(skin);
        return this;
    }

    public SkeletonBuilder Animation(string name, float duration, Action<ClipBuilder> build)
    {
        var clip = new SkeletonClip(name, duration);
        build(new ClipBuilder(_data, clip));
        _data.Clips[name] = clip;
        return this;
    }

    public SkeletonData Build() => _data;

    public sealed class ClipBuilder
    {
        private readonly SkeletonData _data;
        private readonly SkeletonClip _clip;

        internal ClipBuilder(SkeletonData data, SkeletonClip clip)
        {
            _data = data;
            _clip = clip;
        }

        public ClipBuilder Keys(string bone, BoneProperty property, params Key[] keys)
        {
            var b = _data.FindBone(bone);
            if (b < 0) throw new ArgumentException($"Animation '{_clip.Name}' keys an unknown bone '{bone}'.");
            _clip.BoneTracks.Add((b, property, new KeyTrack(keys)));
            return this;
        }

        /// <summary>A smooth back-and-forth: <paramref name="from"/> at the start and end, <paramref name="to"/> halfway (loops cleanly).</summary>
        public ClipBuilder Swing(string bone, BoneProperty property, float from, float to, float phase = 0f)
        {
            var d = _clip.Duration;
            if (phase == 0f) return Keys(bone, property, new Key(0, from), new Key(d / 2, to), new Key(d, from));
            // A shifted swing starts part-way through its cycle.
            var p = ((phase % 1f) + 1f) % 1f;
            float At(float u) { u = (u + p) % 1f; return u < 0.5f ? from + (to - from) * Easing.Evaluate(Ease.InOutSine, u * 2) : to + (from - to) * Easing.Evaluate(Ease.InOutSine, (u - 0.5f) * 2); }
            var keys = new Key[9];
            for (var i = 0; i <= 8; i++) keys[i] = new Key(d * i / 8f, At(i / 8f), Ease.Linear);
            return Keys(bone, property, keys);
        }

        public ClipBuilder SlotColor(string slot, params (float Time, Color Color)[] keys)
        {
            var s = _data.FindSlot(slot);
            if (s < 0) throw new ArgumentException($"Animation '{_clip.Name}' colours an unknown slot '{slot}'.");
            _clip.SlotColors.Add((s, new ColorTrack(keys)));
            return this;
        }
    }
}
