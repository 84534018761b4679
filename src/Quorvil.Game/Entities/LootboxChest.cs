using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Scenes;

namespace Quorvil.Entities;

/// <summary>
/// The chest's opening animation: a shake, the lid bursting off, a burst of sparks. Its two key
/// moments call the chest's <see cref="Lootbox.OnBoxOpenedInAnimation"/> (at the burst) and
/// <see cref="Lootbox.OnBoxOpenedDeactiveGUI"/> (just after), once per opening.
/// </summary>
public sealed class ChestAnimator : Component
{
    /// <summary>Seconds of shaking before the lid bursts open.</summary>
    public const float BurstTime = 0.75f;

    /// <summary>Seconds from the start to the moment the label over the chest goes.</summary>
    public const float LabelOffTime = 0.9f;

    // Set by the chest's builder (LootboxChest.Build).
    public Transform Shaker = null!;
    public RectTransform Lid = null!;
    public Image[] LidImages = Array.Empty<Image>();
    public Image Glow = null!;
    public Image[] Sparks = Array.Empty<Image>();

    /// <summary>Played at the burst.</summary>
    public Quorvil.Platform.Audio.AudioClip? OpenSound;

    private Lootbox? _lootbox;
    private Quorvil.Sound.SoundManager? _sounds;
    private Vec2 _lidRest;
    private Vec2[] _sparkDirections = Array.Empty<Vec2>();
    private bool _captured;

    public void Setup(Quorvil.Sound.SoundManager? sounds = null) => _sounds = sounds;

    /// <summary>How many openings this chest has played (each fires both key moments once).</summary>
    public int Openings { get; private set; }

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _lootbox = GetComponent<Lootbox>();
        _lidRest = Lid.AnchoredPosition;
        _sparkDirections = new Vec2[Sparks.Length];
        for (int i = 0; i < Sparks.Length; i++)
        {
            // Evenly round the chest, a little more upward, at two lengths.
            float a = MathF.PI * 2f * i / Sparks.Length;
            float length = i % 2 == 0 ? 420f : 300f;
            _sparkDirections[i] = new Vec2(MathF.Cos(a) * length, MathF.Sin(a) * length * 0.8f + 120f);
        }
    }

    /// <summary>Starts the animation named by <paramref name="trigger"/>; the chest knows only "Open".</summary>
    public void SetTrigger(string trigger)
    {
        if (trigger != Lootbox.OpenTrigger) return;
        Capture();
        ResetPose();
        Openings++;
        var seq = Tweens.Sequence(this).SetLink(this);
        // The shake: quick turns to either side that grow, then the burst.
        float t = 0f;
        for (int i = 0; i < 8; i++)
        {
            float angle = (i % 2 == 0 ? 1f : -1f) * (3f + i * 0.9f);
            seq.Insert(t, Shaker.LocalRotateTo(new Vec3(0, 0, angle), 0.09f).SetEase(Ease.InOutSine));
            t += 0.09f;
        }
        seq.Insert(0f, Shaker.ScaleTo(new Vec3(1.08f, 0.94f, 1f), BurstTime).SetEase(Ease.InQuad));
        seq.InsertCallback(BurstTime, Burst);
        seq.InsertCallback(LabelOffTime, LabelOff);
    }

    private void Burst()
    {
        Shaker.LocalRotation = Quat.Identity;
        Shaker.ScaleTo(Vec3.One, 0.35f).SetEase(Ease.OutBack);
        Lid.AnchorMoveTo(_lidRest + new Vec2(60, 230), 0.45f).SetEase(Ease.OutCubic);
        Lid.LocalRotateTo(new Vec3(0, 0, -28), 0.45f).SetEase(Ease.OutCubic);
        foreach (var image in LidImages) image.FadeTo(0f, 0.5f).SetDelay(0.2f);
        Glow.Transform.LocalScale = Vec3.Zero;
        Glow.Transform.ScaleTo(new Vec3(1.7f, 1.7f, 1f), 0.5f).SetEase(Ease.OutCubic);
        Glow.Color = Glow.Color.WithAlpha(0.9f);
        Glow.FadeTo(0f, 0.7f).SetDelay(0.25f);
        for (int i = 0; i < Sparks.Length; i++)
        {
            var spark = Sparks[i];
            var rect = spark.RectTransform;
            rect.AnchoredPosition = Vec2.Zero;
            rect.LocalScale = Vec3.One;
            rect.AnchorMoveTo(_sparkDirections[i], 0.7f).SetEase(Ease.OutCubic);
            rect.ScaleTo(new Vec3(0.2f, 0.2f, 1f), 0.7f).SetEase(Ease.InQuad);
            spark.Color = spark.Color.WithAlpha(1f);
            spark.FadeTo(0f, 0.4f).SetDelay(0.35f);
        }
        if (_sounds != null && OpenSound != null) _sounds.PlaySound(OpenSound);
        _lootbox?.OnBoxOpenedInAnimation();
    }

    private void LabelOff() => _lootbox?.OnBoxOpenedDeactiveGUI();

    /// <summary>Back to closed and still: the opening's tweens stop without their key moments.</summary>
    public void ResetPose()
    {
        Capture();
        Tweens.Kill(this);
        Tweens.Kill(Shaker);
        Tweens.Kill(Lid);
        Tweens.Kill(Glow.Transform);
        Tweens.Kill(Glow);
        Shaker.LocalRotation = Quat.Identity;
        Shaker.LocalScale = Vec3.One;
        Lid.AnchoredPosition = _lidRest;
        Lid.LocalRotation = Quat.Identity;
        foreach (var image in LidImages)
        {
            Tweens.Kill(image);
            image.Color = image.Color.WithAlpha(1f);
        }
        Glow.Transform.LocalScale = Vec3.Zero;
        Glow.Color = Glow.Color.WithAlpha(0f);
        foreach (var spark in Sparks)
        {
            Tweens.Kill(spark.Transform);
            Tweens.Kill(spark);
            spark.Color = spark.Color.WithAlpha(0f);
        }
    }
}

/// <summary>
/// The chest's model: a wooden body and lid, two tapes in the box's colour over both, a gold lock,
/// a shadow, the category label over it and the burst effect. Built under a holder, which
/// <see cref="Lootbox.Dispose"/> switches off.
/// </summary>
public static class LootboxChest
{
    public static readonly Rgba Wood = Rgba.Hex("#B9814F"), WoodDark = Rgba.Hex("#8A5A33"), Trim = Rgba.Hex("#5E3B22"), Gold = Rgba.Hex("#F2C14E");

    /// <summary>Builds a chest centred at <paramref name="position"/> of <paramref name="parent"/>; returns its <see cref="Lootbox"/>.</summary>
    public static Lootbox Build(GameObject parent, string name, Vec2 position, float scale = 1f)
    {
        var holder = parent.CreateUiChild(name, Vec2.Half, Vec2.Half, position, new Vec2(520, 520));
        holder.Transform.LocalScale = new Vec3(scale, scale, 1);
        var chest = holder.CreateUiChild("Chest", Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(520, 520));

        var shadow = UiBuild.Box(chest, "Shadow", Vec2.Half, new Vec2(0, -165), new Vec2(400, 44), new Rgba(0.1f, 0.08f, 0.12f, 0.18f), 0, "circle");
        shadow.RaycastTarget = false;

        var glow = UiBuild.Box(chest, "Glow", Vec2.Half, new Vec2(0, 10), new Vec2(520, 520), new Rgba(1f, 0.93f, 0.6f, 0f), 0, "particle");
        glow.RaycastTarget = false;
        glow.Transform.LocalScale = Vec3.Zero;

        // The shaker turns about the chest's bottom, so it rocks on the floor.
        var shaker = chest.CreateUiChild("Shaker", Vec2.Half, Vec2.Half, new Vec2(0, -150), new Vec2(420, 300), new Vec2(0.5f, 0f));
        var body = UiBuild.Box(shaker, "Body", new Vec2(0.5f, 0f), new Vec2(0, 115), new Vec2(400, 230), Wood, 26);
        body.RaycastTarget = false;
        Part(body.GameObject, "Plank Line 1", new Vec2(0, 20), new Vec2(380, 8), WoodDark, 4);
        Part(body.GameObject, "Plank Line 2", new Vec2(0, -45), new Vec2(380, 8), WoodDark, 4);
        Part(body.GameObject, "Foot Trim", new Vec2(0, -103), new Vec2(400, 24), Trim, 12);
        var tape1 = Part(body.GameObject, "Tape 1", new Vec2(-112, 0), new Vec2(46, 230), Rgba.White, 6);
        var tape2 = Part(body.GameObject, "Tape 2", new Vec2(112, 0), new Vec2(46, 230), Rgba.White, 6);

        // The lid hinges at the body's top back edge.
        var lid = shaker.CreateUiChild("Lid", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0, 222), new Vec2(420, 130), new Vec2(0.5f, 0f));
        var lidBody = UiBuild.Box(lid, "Lid Body", Vec2.Half, Vec2.Zero, new Vec2(420, 130), Wood, 44);
        lidBody.RaycastTarget = false;
        var lidTrim = Part(lid, "Lid Trim", new Vec2(0, -52), new Vec2(420, 26), Trim, 12);
        var lidTape1 = Part(lid, "Lid Tape 1", new Vec2(-112, 0), new Vec2(46, 130), Rgba.White, 6);
        var lidTape2 = Part(lid, "Lid Tape 2", new Vec2(112, 0), new Vec2(46, 130), Rgba.White, 6);
        var lockPlate = Part(lid, "Lock", new Vec2(0, -56), new Vec2(74, 86), Gold, 16);
        var keyhole = Part(lockPlate.GameObject, "Keyhole", new Vec2(0, -6), new Vec2(16, 30), Trim, 8);

        var label = UiBuild.Text(chest, "Type Text", "", Vec2.Half, new Vec2(0, 215), new Vec2(520, 70), 48, Palette.Ink);

        var effect = chest.CreateUiChild("Open Effect", Vec2.Half, Vec2.Half, new Vec2(0, 40), new Vec2(10, 10));
        var sparks = new Image[14];
        for (int i = 0; i < sparks.Length; i++)
        {
            var spark = UiBuild.Box(effect, "Spark " + i, Vec2.Half, Vec2.Zero, i % 2 == 0 ? new Vec2(34, 34) : new Vec2(22, 22),
                (i % 3 == 0 ? Gold : i % 3 == 1 ? Rgba.White : Rgba.Hex("#FFE9A8")).WithAlpha(0f), 0, "circle");
            spark.RaycastTarget = false;
            sparks[i] = spark;
        }
        effect.SetActive(false);

        var lootbox = chest.AddComponent<Lootbox>();
        lootbox._typeText = label;
        lootbox._openEffect = effect;
        lootbox._animationOrigin = body.Transform;
        lootbox._tape1 = tape1;
        lootbox._tape2 = tape2;
        lootbox.TapeParts.Add(lidTape1);
        lootbox.TapeParts.Add(lidTape2);

        var animator = chest.AddComponent<ChestAnimator>();
        animator.Shaker = shaker.Transform;
        animator.Lid = (RectTransform)lid.Transform;
        animator.LidImages = new[] { lidBody, lidTrim, lidTape1, lidTape2, lockPlate, keyhole };
        animator.Glow = glow;
        animator.Sparks = sparks;
        holder.SetActive(false);
        return lootbox;
    }

    /// <summary>The pieces of a still chest picture (the box cards show it while choosing).</summary>
    public readonly record struct Picture(Image Body, List<Image> All, List<Image> Tapes);

    /// <summary>A closed chest drawn like the real one, without its animation: the box's picture on its card.</summary>
    public static Picture BuildPicture(GameObject parent)
    {
        var all = new List<Image>();
        var tapes = new List<Image>();
        var shaker = parent.CreateUiChild("Body Root", Vec2.Half, Vec2.Half, new Vec2(0, -150), new Vec2(420, 300), new Vec2(0.5f, 0f));
        var body = UiBuild.Box(shaker, "Body", new Vec2(0.5f, 0f), new Vec2(0, 115), new Vec2(400, 230), Wood, 26);
        body.RaycastTarget = false;
        all.Add(Part(body.GameObject, "Plank Line 1", new Vec2(0, 20), new Vec2(380, 8), WoodDark, 4));
        all.Add(Part(body.GameObject, "Plank Line 2", new Vec2(0, -45), new Vec2(380, 8), WoodDark, 4));
        all.Add(Part(body.GameObject, "Foot Trim", new Vec2(0, -103), new Vec2(400, 24), Trim, 12));
        tapes.Add(Part(body.GameObject, "Tape 1", new Vec2(-112, 0), new Vec2(46, 230), Rgba.White, 6));
        tapes.Add(Part(body.GameObject, "Tape 2", new Vec2(112, 0), new Vec2(46, 230), Rgba.White, 6));
        var lid = shaker.CreateUiChild("Lid", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0, 222), new Vec2(420, 130), new Vec2(0.5f, 0f));
        all.Add(Part(lid, "Lid Body", Vec2.Zero, new Vec2(420, 130), Wood, 44));
        all.Add(Part(lid, "Lid Trim", new Vec2(0, -52), new Vec2(420, 26), Trim, 12));
        tapes.Add(Part(lid, "Lid Tape 1", new Vec2(-112, 0), new Vec2(46, 130), Rgba.White, 6));
        tapes.Add(Part(lid, "Lid Tape 2", new Vec2(112, 0), new Vec2(46, 130), Rgba.White, 6));
        var lockPlate = Part(lid, "Lock", new Vec2(0, -56), new Vec2(74, 86), Gold, 16);
        all.Add(lockPlate);
        all.Add(Part(lockPlate.GameObject, "Keyhole", new Vec2(0, -6), new Vec2(16, 30), Trim, 8));
        all.AddRange(tapes);
        return new Picture(body, all, tapes);
    }

    private static Image Part(GameObject parent, string name, Vec2 position, Vec2 size, Rgba colour, float radius)
    {
        var image = UiBuild.Box(parent, name, Vec2.Half, position, size, colour, radius);
        image.RaycastTarget = false;
        return image;
    }
}
