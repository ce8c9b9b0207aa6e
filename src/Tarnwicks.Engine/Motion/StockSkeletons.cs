/*
 * Builds two stock characters, a person and a bird, entirely in code: simple shapes hung on a
 * small bone tree and coloured from the caller's choices. Person and Bird take the same path
 * through SkeletonBuilder: parent bones first, slots from back to front, skins for the person,
 * then animations that end where they begin, and last Build. Names tie the steps together, so a
 * bone must exist before a slot or an animation uses it, or the builder throws. Each call builds a
 * fresh SkeletonData, so a caller showing many figures should keep one result and share it.
 */
namespace Tarnwicks.Engine;

/// <summary>Colours of a stock figure. A tie or cap colour (a manager's rarity) adds that piece.</summary>
public sealed record FigureLook(Color Body, Color Skin, Color Legs, Color? Tie = null, Color? Cap = null)
{
    /// <summary>
    /// Person falls back to this when no look is given. It sets no tie or cap, so those slots stay
    /// empty.
    /// </summary>
    public static readonly FigureLook Worker = new(Color.FromHex("#3A8EE6"), Color.FromHex("#F2C7A0"), Color.FromHex("#4A3F36"));
}

/// <summary>Ready-made skeletons in the house style: a rounded body, a round head with eyes, arms and legs.
/// People have "Idle" (bob and breathe), "Work" (arms swing), "Walk" and "Carry"; the bird has "Idle", "Walk" and "Fly".
/// Slots whose names contain "outline" sit behind the body, clear until tinted (boost glow).</summary>
public static class StockSkeletons
{
    private static readonly Color Ink = Color.FromHex("#3B2F2A");

    /// <summary>Body colours of the extra skins; skin 0 ("default") uses the look's own body colour.</summary>
    public static readonly (string Name, Color Body)[] PersonSkins =
    {
        ("blue", Color.FromHex("#3A8EE6")), ("green", Color.FromHex("#35B24A")), ("orange", Color.FromHex("#FF9A1F")),
        ("red", Color.FromHex("#E5484D")), ("purple", Color.FromHex("#8B4DE8")),
    };

    /// <summary>
    /// Bone positions are relative to the parent: the hips sit 0.5 above the root and the head 0.98
    /// above the body, which puts the head at 1.48 at rest.
    /// </summary>
    public static SkeletonData Person(FigureLook? look = null, string name = "person")
    {
        look ??= FigureLook.Worker;
        var clear = new Color(255, 255, 255, 0);
        // Slot order sets the depth: the left arm comes before the body and the right arm last, so
        // one passes behind and one in front. The outlines are 0.78 thick against 0.64, which
        // leaves a rim of 0.07 on each side. The tie and cap slots are added even when their part
        // is null, so slot indexes are the same for every look and a skin can attach a part later.
        var b = new SkeletonBuilder(name)
            .Bone("root")
            .Bone("hips", "root", 0, 0.5f)
            .Bone("body", "hips")
            .Bone("head", "body", 0, 0.98f)
            .Bone("legL", "hips", -0.15f, 0.06f)
            .Bone("legR", "hips", 0.15f, 0.06f)
            .Bone("armL", "body", -0.34f, 0.62f)
            .Bone("armR", "body", 0.34f, 0.62f)
            .Slot("body-outline", "body", PartData.Limb(0.78f, 0.36f, Color.White, 0, 0.56f), clear)
            .Slot("legL", "legL", PartData.Limb(0.18f, 0.42f, look.Legs))
            .Slot("legR", "legR", PartData.Limb(0.18f, 0.42f, look.Legs))
            .Slot("armL", "armL", PartData.Limb(0.16f, 0.4f, look.Body.Darken(0.15f)))
            .Slot("handL", "armL", PartData.Circle(0.2f, look.Skin, 0, -0.42f))
            .Slot("body", "body", PartData.Limb(0.64f, 0.36f, look.Body, 0, 0.56f))
            .Slot("belly", "body", PartData.Box(0.34f, 0.2f, look.Body.Darken(0.12f), 0, 0.34f, 0.08f))
            .Slot("tie", "body", look.Tie is { } tie ? PartData.Limb(0.1f, 0.26f, tie, 0, 0.74f) : null)
            .Slot("head-outline", "head", PartData.Circle(0.78f, Color.White), clear)
            .Slot("head", "head", PartData.Circle(0.64f, look.Skin))
            .Slot("eyeL", "head", PartData.Circle(0.12f, Ink, -0.12f, 0.04f))
            .Slot("eyeR", "head", PartData.Circle(0.12f, Ink, 0.12f, 0.04f))
            .Slot("shineL", "head", PartData.Circle(0.04f, Color.White, -0.1f, 0.07f))
            .Slot("shineR", "head", PartData.Circle(0.04f, Color.White, 0.14f, 0.07f))
            .Slot("cheeks", "head", PartData.Box(0.1f, 0.03f, Ink.WithAlpha(0.6f), 0, -0.13f, 0.015f))
            .Slot("cap", "head", look.Cap is { } cap ? PartData.Box(0.62f, 0.2f, cap, 0, 0.26f, 0.09f) : null)
            .Slot("capBrim", "head", look.Cap is { } brim ? PartData.Box(0.44f, 0.07f, brim.Darken(0.2f), 0.2f, 0.17f, 0.03f) : null)
            .Slot("armR", "armR", PartData.Limb(0.16f, 0.4f, look.Body.Darken(0.15f)))
            .Slot("handR", "armR", PartData.Circle(0.2f, look.Skin, 0, -0.42f));
        // Repeats the darkening used in the slots above (0.15 for arms, 0.12 for the belly), so
        // change both together. SkinData stores slot names unchecked: after a slot is renamed, a
        // stale name here raises no error. The builder has already added "default" as skin 0, so
        // "blue" becomes skin 1.
        foreach (var (skin, body) in PersonSkins)
            b.Skin(skin, s => s.Color("body", body).Color("armL", body.Darken(0.15f)).Color("armR", body.Darken(0.15f)).Color("belly", body.Darken(0.12f)));

        // Swing reaches its second value halfway: the hips are up 0.05 at 0.8 s and back at 1.6 s.
        // Scales are factors, so they rest at 1 while offsets rest at 0.
        b.Animation("Idle", 1.6f, a => a
            .Swing("hips", BoneProperty.Y, 0f, 0.05f)
            .Swing("body", BoneProperty.ScaleY, 1f, 1.04f)
            .Swing("head", BoneProperty.Y, 0f, -0.02f)
            .Swing("armL", BoneProperty.Rotate, -4f, -9f)
            .Swing("armR", BoneProperty.Rotate, 4f, 9f));
        // Phase 0.5 starts the left arm half a cycle in, at 85 degrees while the right is at 20;
        // at 0.3 s they are at 0 and 105, so the arms work in turn.
        b.Animation("Work", 0.6f, a => a
            .Swing("armR", BoneProperty.Rotate, 20f, 105f)
            .Swing("armL", BoneProperty.Rotate, 0f, 85f, phase: 0.5f)
            .Swing("body", BoneProperty.Rotate, -3f, 3f)
            .Swing("hips", BoneProperty.Y, 0f, 0.04f)
            .Swing("head", BoneProperty.Rotate, 4f, -4f));
        // Each arm swings against the leg on its side. The hips rise twice per cycle, midway
        // between the stride's extremes at 0, 0.35 and 0.7 s; these key times are fixed numbers,
        // so a new duration needs new keys. The body swing has equal ends and so holds a steady
        // tilt of -3 degrees.
        b.Animation("Walk", 0.7f, a => a
            .Swing("legL", BoneProperty.Rotate, -28f, 28f)
            .Swing("legR", BoneProperty.Rotate, 28f, -28f)
            .Swing("armL", BoneProperty.Rotate, 24f, -24f)
            .Swing("armR", BoneProperty.Rotate, -24f, 24f)
            .Keys("hips", BoneProperty.Y, new Key(0, 0), new Key(0.175f, 0.06f), new Key(0.35f, 0), new Key(0.525f, 0.06f), new Key(0.7f, 0))
            .Swing("body", BoneProperty.Rotate, -3f, -3f));
        b.Animation("Carry", 0.7f, a => a
            .Swing("legL", BoneProperty.Rotate, -24f, 24f)
            .Swing("legR", BoneProperty.Rotate, 24f, -24f)
            .Swing("armL", BoneProperty.Rotate, -70f, -78f)
            .Swing("armR", BoneProperty.Rotate, 70f, 78f)
            .Keys("hips", BoneProperty.Y, new Key(0, 0), new Key(0.175f, 0.05f), new Key(0.35f, 0), new Key(0.525f, 0.05f), new Key(0.7f, 0)));
        return b.Build();
    }

    public static SkeletonData Bird(Color? body = null, string name = "bird")
    {
        var grey = body ?? Color.FromHex("#9AA5B1");
        // The wing rests at 80 degrees, and animation angles are offsets from that.
        var b = new SkeletonBuilder(name)
            .Bone("root")
            .Bone("body", "root", 0, 0.42f)
            .Bone("head", "body", 0.28f, 0.3f)
            .Bone("legL", "body", -0.06f, -0.12f)
            .Bone("legR", "body", 0.08f, -0.12f)
            .Bone("wing", "body", -0.05f, 0.12f, rotation: 80f)
            .Slot("body-outline", "body", PartData.Circle(0.78f, Color.White), new Color(255, 255, 255, 0))
            .Slot("legL", "legL", PartData.Limb(0.06f, 0.24f, Color.FromHex("#FF9A1F")))
            .Slot("legR", "legR", PartData.Limb(0.06f, 0.24f, Color.FromHex("#FF9A1F")))
            .Slot("tail", "body", PartData.Limb(0.2f, 0.3f, grey.Darken(0.25f), -0.3f, 0.05f))
            .Slot("body", "body", PartData.Circle(0.64f, grey))
            .Slot("wing", "wing", PartData.Limb(0.2f, 0.36f, grey.Darken(0.2f)))
            .Slot("head", "head", PartData.Circle(0.36f, grey.Darken(0.08f)))
            .Slot("beak", "head", PartData.Box(0.14f, 0.07f, Color.FromHex("#FF9A1F"), 0.2f, -0.02f, 0.03f))
            .Slot("eye", "head", PartData.Circle(0.08f, Ink, 0.07f, 0.05f));
        // The head dips forward by 0.3 s and is back at 0.6 s; the repeated zero at 1.2 s keeps it
        // still for the second half.
        b.Animation("Idle", 1.2f, a => a
            .Keys("head", BoneProperty.X, new Key(0, 0), new Key(0.3f, 0.06f), new Key(0.6f, 0), new Key(1.2f, 0))
            .Keys("head", BoneProperty.Rotate, new Key(0, 0), new Key(0.3f, -12f), new Key(0.6f, 0), new Key(1.2f, 0))
            .Swing("body", BoneProperty.ScaleY, 1f, 1.04f));
        b.Animation("Walk", 0.5f, a => a
            .Swing("legL", BoneProperty.Rotate, -25f, 25f)
            .Swing("legR", BoneProperty.Rotate, 25f, -25f)
            .Swing("head", BoneProperty.X, 0f, 0.08f));
        // Added to the resting 80 degrees, the wing beats between 60 and 150, and the body is
        // highest at 0.15 s, when the wing reaches 150.
        b.Animation("Fly", 0.3f, a => a
            .Swing("wing", BoneProperty.Rotate, -20f, 70f)
            .Swing("body", BoneProperty.Y, 0f, 0.08f));
        return b.Build();
    }
}
