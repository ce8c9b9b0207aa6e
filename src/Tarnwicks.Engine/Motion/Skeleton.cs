using System.Numerics;

namespace Tarnwicks.Engine;

/// <summary>What plays on one track of a skeleton.</summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonClip Clip = null!;
    public string Animation => Clip.Name;
    public bool Loop { get; internal set; }
    public float Time { get; internal set; }
    public float Duration => Clip.Duration;
    public float TimeScale { get; set; } = 1f;
    public bool IsComplete { get; internal set; }
    // Started by Skeleton.Switch: no caller holds it, so the skeleton makes it again once it has left its track.
    internal bool Owned;
    /// <summary>Runs at the end of each loop (or once at the end of a one-shot animation).</summary>
    public event Action<SkeletonTrackEntry>? Completed;
    internal void ClearCompleted() => Completed = null;

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, $"Skeleton animation '{Animation}' completion"); }
    }
}

/// <summary>A 2D skeleton drawn as a composition of simple parts (a body built from round shapes and limbs):
/// named skins, named animations played on tracks (looping or once) with a short mix between them, a time scale,
/// the setup pose and slot tints by name.</summary>
public sealed class Skeleton : Renderer
{
    private SkeletonData? _data;
    private SkinData? _skin;
    private Pose[] _pose = Array.Empty<Pose>();
    private Matrix3x2[] _world = Array.Empty<Matrix3x2>();
    private Color[] _slotTint = Array.Empty<Color>();
    private Color[] _slotAnimColor = Array.Empty<Color>();
    private readonly List<Track> _tracks = new();
    private readonly Stack<SkeletonTrackEntry> _spareEntries = new();

    private struct Pose
    {
        public float Rotate, X, Y, ScaleX, ScaleY;
        public static readonly Pose Identity = new() { ScaleX = 1, ScaleY = 1 };
    }

    private sealed class Track
    {
        public SkeletonTrackEntry? Current;
        public SkeletonTrackEntry? Previous;
        public float Mix;
        public readonly Queue<(SkeletonTrackEntry Entry, float Delay)> Queue = new();
    }

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _tracks.Clear();
            var bones = value?.Bones.Count ?? 0;
            var slots = value?.Slots.Count ?? 0;
            _pose = new Pose[bones];
            _world = new Matrix3x2[bones];
            _slotTint = new Color[slots];
            _slotAnimColor = new Color[slots];
            _skin = value?.SkinList[0];
            SetToSetupPose();
        }
    }

    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds over which a newly set animation blends in from the last one.</summary>
    public float MixDuration { get; set; } = 0.12f;
    public bool FlipX { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Unscaled { get; set; }
    /// <summary>Drawn in shades of grey (a locked or unavailable figure).</summary>
    public bool Grayscale { get; set; }
    /// <summary>0..1: how far every part is filled with <see cref="FlashColor"/> (a hit or tap flash; tween it).</summary>
    public float FlashAmount { get; set; }
    public Color FlashColor { get; set; } = Color.White;

    public string SkinName => _skin?.Name ?? string.Empty;
    public IReadOnlyList<string> SkinNames => _data?.SkinList.Select(s => s.Name).ToArray() ?? Array.Empty<string>();

    /// <summary>Name of the animation on track 0, or empty.</summary>
    public string CurrentAnimation => GetCurrent(0)?.Animation ?? string.Empty;

    public SkeletonTrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track].Current : null;

    public bool HasAnimation(string name) => _data?.FindAnimation(name) is not null;

    /// <summary>Duration in seconds of a named animation, or 0 when it does not exist.</summary>
    public float GetAnimationDuration(string name) => _data?.FindAnimation(name)?.Duration ?? 0f;

    /// <summary>Switches the look; an unknown name is logged and the look kept.</summary>
    public bool SetSkin(string name)
    {
        var skin = _data?.FindSkin(name);
        if (skin is null)
        {
            EngineLog.Warning($"Skeleton '{_data?.Name}' has no skin '{name}'.");
            return false;
        }
        _skin = skin;
        return true;
    }

    /// <summary>Bones back to their setup pose and slots to their own colours.</summary>
    public void SetToSetupPose()
    {
        if (_data is null) return;
        for (var i = 0; i < _pose.Length; i++) _pose[i] = Pose.Identity;
        for (var i = 0; i < _slotTint.Length; i++)
        {
            _slotTint[i] = _data.Slots[i].Tint;
            _slotAnimColor[i] = Color.White;
        }
    }

    /// <summary>Plays an animation on a track now, replacing what plays there. Unknown names are logged and ignored.</summary>
    public SkeletonTrackEntry? Play(string animation, bool loop = true, int track = 0)
    {
        var entry = MakeEntry(animation, loop);
        if (entry is null) return null;
        var t = TrackAt(track);
        t.Queue.Clear();
        Begin(t, entry);
        return entry;
    }

    /// <summary>Plays an animation on a track now, replacing what plays there, as <see cref="Play"/> does, for a caller
    /// that keeps no hold of what plays: the skeleton makes the entry again once it has left the track, so a figure
    /// switching between its walk and its work allocates nothing per switch. Unknown names are logged and ignored.</summary>
    public void Switch(string animation, bool loop = true, int track = 0)
    {
        var clip = Clip(animation);
        if (clip is null) return;
        var entry = _spareEntries.Count > 0 ? _spareEntries.Pop() : new SkeletonTrackEntry { Owned = true };
        entry.Clip = clip;
        entry.Loop = loop;
        var t = TrackAt(track);
        t.Queue.Clear();
        Begin(t, entry);
    }

    /// <summary>Plays an animation after the current one on the track completes (plus a delay).</summary>
    public SkeletonTrackEntry? Queue(string animation, bool loop = true, float delay = 0f, int track = 0)
    {
        var entry = MakeEntry(animation, loop);
        if (entry is null) return null;
        var t = TrackAt(track);
        if (t.Current is null) Begin(t, entry);
        else t.Queue.Enqueue((entry, MathF.Max(0, delay)));
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _tracks.Count) return;
        _tracks[track].Current = null;
        _tracks[track].Previous = null;
        _tracks[track].Queue.Clear();
    }

    public void ClearTracks()
    {
        _tracks.Clear();
    }

    /// <summary>Tints one slot (multiplied with its part's colour).</summary>
    public void SetSlotColor(string slot, Color tint)
    {
        var i = _data?.FindSlot(slot) ?? -1;
        if (i < 0) { EngineLog.Warning($"Skeleton '{_data?.Name}' has no slot '{slot}'."); return; }
        _slotTint[i] = tint;
    }

    /// <summary>Tints every slot whose name contains <paramref name="nameContains"/>; returns how many.</summary>
    public int TintSlots(string nameContains, Color tint)
    {
        if (_data is null) return 0;
        var n = 0;
        for (var i = 0; i < _data.Slots.Count; i++)
        {
            if (!_data.Slots[i].Name.Contains(nameContains, StringComparison.Ordinal)) continue;
            _slotTint[i] = tint;
            n++;
        }
        return n;
    }

    public Color GetSlotColor(string slot)
    {
        var i = _data?.FindSlot(slot) ?? -1;
        return i < 0 ? Color.White : _slotTint[i];
    }

    /// <summary>World position of a bone (where effects attach).</summary>
    public Vector2 GetBoneWorldPosition(string bone)
    {
        var i = _data?.FindBone(bone) ?? -1;
        if (i < 0) return new Vector2(Transform.Position.X, Transform.Position.Y);
        ComputeWorld();
        return _world[i].Translation;
    }

    private SkeletonTrackEntry? MakeEntry(string animation, bool loop) =>
        Clip(animation) is { } clip ? new SkeletonTrackEntry { Clip = clip, Loop = loop } : null;

    private SkeletonClip? Clip(string animation)
    {
        var clip = _data?.FindAnimation(animation);
        if (clip is null) EngineLog.Warning($"Skeleton '{_data?.Name}' has no animation '{animation}'.");
        return clip;
    }

    // An entry of Switch that has left its track is made again by the next Switch.
    private void Leave(SkeletonTrackEntry? entry)
    {
        if (entry is not { Owned: true } || _spareEntries.Count >= 4) return;
        entry.Time = 0;
        entry.TimeScale = 1f;
        entry.IsComplete = false;
        entry.ClearCompleted();
        _spareEntries.Push(entry);
    }

    private Track TrackAt(int index)
    {
        index = Math.Clamp(index, 0, 15);
        while (_tracks.Count <= index) _tracks.Add(new Track());
        return _tracks[index];
    }

    private void Begin(Track t, SkeletonTrackEntry entry)
    {
        Leave(t.Previous);
        t.Previous = t.Current;
        t.Mix = 0f;
        t.Current = entry;
    }

    protected override void Update()
    {
        var time = GameEngine.Require().Time;
        Advance((Unscaled ? time.UnscaledDeltaTime : time.DeltaTime) * TimeScale);
    }

    /// <summary>Advances every track by <paramref name="dt"/> seconds (already scaled) and poses the bones.</summary>
    public void Advance(float dt)
    {
        if (_data is null) return;
        foreach (var t in _tracks)
        {
            if (t.Previous is not null)
            {
                t.Mix += dt;
                t.Previous.Time += dt * t.Previous.TimeScale;
                if (t.Mix >= MixDuration)
                {
                    Leave(t.Previous);
                    t.Previous = null;
                }
            }
            var e = t.Current;
            if (e is null) continue;
            var before = e.Time;
            e.Time += dt * e.TimeScale;
            if (e.Loop)
            {
                if (e.Time >= e.Duration)
                {
                    e.Time %= e.Duration;
                    e.RaiseCompleted();
                    if (t.Queue.Count > 0) BeginQueued(t);
                }
            }
            else if (e.Time >= e.Duration)
            {
                e.Time = e.Duration;
                if (!e.IsComplete)
                {
                    e.IsComplete = true;
                    e.RaiseCompleted();
                }
                if (t.Queue.Count > 0)
                {
                    var (_, delay) = t.Queue.Peek();
                    if (before + dt * e.TimeScale >= e.Duration + delay) BeginQueued(t);
                }
            }
        }
        ApplyPose();
    }

    private void BeginQueued(Track t)
    {
        var (entry, _) = t.Queue.Dequeue();
        Begin(t, entry);
    }

    private void ApplyPose()
    {
        for (var i = 0; i < _pose.Length; i++) _pose[i] = Pose.Identity;
        for (var i = 0; i < _slotAnimColor.Length; i++) _slotAnimColor[i] = Color.White;
        foreach (var t in _tracks)
        {
            var a = t.Previous is null || MixDuration <= 0 ? 1f : Math.Clamp(t.Mix / MixDuration, 0f, 1f);
            if (t.Previous is { } p && a < 1f) ApplyClip(p, 1f - a);
            if (t.Current is { } c) ApplyClip(c, a);
        }
    }

    private void ApplyClip(SkeletonTrackEntry e, float alpha)
    {
        var clip = e.Clip;
        var time = e.Time;
        foreach (var (bone, prop, track) in clip.BoneTracks)
        {
            var v = track.Evaluate(time);
            ref var p = ref _pose[bone];
            switch (prop)
            {
                case BoneProperty.Rotate: p.Rotate += (v - p.Rotate) * alpha; break;
                case BoneProperty.X: p.X += (v - p.X) * alpha; break;
                case BoneProperty.Y: p.Y += (v - p.Y) * alpha; break;
                case BoneProperty.ScaleX: p.ScaleX += (v - p.ScaleX) * alpha; break;
                case BoneProperty.ScaleY: p.ScaleY += (v - p.ScaleY) * alpha; break;
            }
        }
        foreach (var (slot, track) in clip.SlotColors)
            _slotAnimColor[slot] = Color.Lerp(_slotAnimColor[slot], track.Evaluate(time), alpha);
    }

    private void ComputeWorld()
    {
        var data = _data!;
        var root = Transform.WorldMatrix;
        if (FlipX) root = Matrix3x2.CreateScale(-1f, 1f) * root;
        for (var i = 0; i < data.Bones.Count; i++)
        {
            var b = data.Bones[i];
            var p = _pose[i];
            var local = Matrix3x2.CreateScale(b.Scale.X * p.ScaleX, b.Scale.Y * p.ScaleY) *
                        Matrix3x2.CreateRotation((b.Rotation + p.Rotate) * (MathF.PI / 180f)) *
                        Matrix3x2.CreateTranslation(b.Position.X + p.X, b.Position.Y + p.Y);
            _world[i] = b.Parent >= 0 ? local * _world[b.Parent] : local * root;
        }
    }

    public override void Draw(RenderContext ctx)
    {
        var cam = ctx.Camera;
        if (cam is null || _data is null) return;
        ComputeWorld();
        var ppu = cam.PixelsPerUnit;
        var data = _data;
        for (var i = 0; i < data.Slots.Count; i++)
        {
            var slot = data.Slots[i];
            var part = slot.Part;
            var partColor = part?.Color ?? Color.White;
            if (_skin is not null)
            {
                if (_skin.Parts.TryGetValue(slot.Name, out var replaced)) { part = replaced; partColor = part?.Color ?? Color.White; }
                if (_skin.Colors.TryGetValue(slot.Name, out var skinColor)) partColor = skinColor;
            }
            if (part is null) continue;
            var color = Color.Multiply(partColor).Multiply(_slotTint[i]).Multiply(_slotAnimColor[i]);
            if (color.A == 0) continue;
            if (Grayscale) color = color.Grayscale();
            if (FlashAmount > 0f) color = Color.Lerp(color, FlashColor with { A = color.A }, FlashAmount);
            DrawPart(ctx, cam, ppu, _world[slot.Bone], part, color);
        }
    }

    private static void DrawPart(RenderContext ctx, Camera cam, float ppu, in Matrix3x2 m, PartData part, Color color)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var origin = Vector2.Transform(part.Offset, m);
        var c = cam.WorldToReference(origin);
        switch (part.Shape)
        {
            case PartShape.Circle:
                ctx.FillCircle(c, part.Width * 0.5f * (sx + sy) * 0.5f * ppu, color);
                break;
            case PartShape.Box:
            {
                var w = part.Width * sx * ppu;
                var h = part.Height * sy * ppu;
                ctx.FillRoundedRect(new RectF(c.X - w / 2, c.Y - h / 2, w, h), part.CornerRadius * ppu * MathF.Min(sx, sy), color);
                break;
            }
            case PartShape.Limb:
            {
                var end = Vector2.Transform(part.Offset + new Vector2(0, -part.Height), m);
                var e = cam.WorldToReference(end);
                var thick = part.Width * sx * ppu;
                ctx.DrawLine(c, e, thick, color);
                ctx.FillCircle(c, thick / 2, color);
                ctx.FillCircle(e, thick / 2, color);
                break;
            }
            case PartShape.Sprite when part.Sprite is { } sprite:
            {
                var w = part.Width * sx * ppu;
                var h = part.Height * sy * ppu;
                var deg = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
                var src = sprite.Region;
                if (m.M11 * m.M22 - m.M12 * m.M21 < 0) src = src with { Width = -src.Width };
                ctx.DrawTexture(sprite.Texture, src, new RectF(c.X - w / 2, c.Y - h / 2, w, h), new Vector2(w / 2, h / 2), -deg, color);
                break;
            }
        }
    }
}
