/*
 * Builds the small scene in which the balance effect is tested and gives tests control over its
 * time and randomness. The constructor creates the engine, camera, canvas, balance labels and
 * effect; tests then move time on only through Tick or RunUntil. ScriptedRandom can replace the
 * seeded generator when a test needs to know the exact curve.
 */
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Game.Tests.Effects;

using Camera = Quorvil.Platform.Rendering.Camera;

/// <summary>Random numbers from a script (then 0), to pin the coin's curve.</summary>
internal sealed class ScriptedRandom : IRandom
{
    public readonly Queue<float> Floats = new();
    public readonly Queue<int> Ints = new();
    public readonly List<(string Kind, float Min, float Max)> Calls = new();

    /// <summary>
    /// The upper bound is recorded but not applied to scripted values. An empty queue gives min,
    /// unlike the float version, which gives 0.
    /// </summary>
    public int Range(int min, int maxExclusive)
    {
        Calls.Add(("int", min, maxExclusive));
        return Ints.Count > 0 ? Ints.Dequeue() : min;
    }

    public float Range(float min, float maxInclusive)
    {
        Calls.Add(("float", min, maxInclusive));
        return Floats.Count > 0 ? Floats.Dequeue() : 0f;
    }

    /// <summary>
    /// Goes through Range, so it uses up a scripted float and appears in Calls.
    /// </summary>
    public float Value => Range(0f, 1f);
}

/// <summary>
/// A headless menu-like scene on a 540 × 960 window: the main camera, a canvas (scale 0.5) with the
/// two balance labels at the top, and the balance effect built as a scene builder builds it.
/// </summary>
internal sealed class EffectFixture
{
    public const float Frame = 0.01f;

    public readonly Engine Engine;
    public readonly CaptureLog Log = new();
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly RectTransform CoinBalance;
    public readonly RectTransform GemBalance;
    public readonly ChangeBalanceEffect Effect;
    /// <summary>
    /// Sum of the frames ticked since construction.
    /// </summary>
    public float Now;

    public EffectFixture(IRandom? random = null, Action<ChangeBalanceEffect>? configure = null)
    {
        Engine = StandardEngine.Create(Log);
        UiRegistry.For(Engine).ScreenSize = new Vec2(540, 960);
        var container = new DiContainer(Engine, "scene");
        // The fixed seed keeps coin curves the same from run to run.
        container.BindInstance(random ?? new SeededRandom(11));

        var cameraObject = new GameObject(Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        // Must match ScreenSize above, so that projected world points and canvas positions share
        // the same pixels.
        Camera.PixelWidth = 540;
        Camera.PixelHeight = 960;
        cameraObject.Transform.Rotation = Quat.Euler(30f, 45f, 0f);
        cameraObject.Transform.Position = new Vec3(-8f, 10f, -8f);

        using (Engine.DeferAwake())
        {
            Canvas = UiFactory.CreateCanvas(Engine, "Canvas");
            var root = Canvas.GameObject;
            CoinBalance = root.CreateUiChild("Coin Balance", new Vec2(0.25f, 1f), new Vec2(0.25f, 1f), new Vec2(0, -80), new Vec2(300, 90)).RectTransform();
            GemBalance = root.CreateUiChild("Gem Balance", new Vec2(0.75f, 1f), new Vec2(0.75f, 1f), new Vec2(0, -80), new Vec2(300, 90)).RectTransform();
            Effect = BalanceEffectLayout.Create(root, Camera, CoinBalance, GemBalance);
            // Runs before injection and inside the deferred scope, so the effect starts up with
            // the test's timings.
            configure?.Invoke(Effect);
            container.InjectGameObject(root);
        }
    }

    public void Tick()
    {
        Engine.Tick(Frame);
        Now += Frame;
    }

    /// <summary>
    /// Takes an absolute time, not a duration; a time already reached runs no frames. The
    /// half-frame margin absorbs float rounding: for 0.3 it stops after 30 ticks even if the sum is
    /// slightly under 0.3.
    /// </summary>
    public void RunUntil(float time, Action? eachFrame = null)
    {
        while (Now < time - Frame / 2)
        {
            Tick();
            eachFrame?.Invoke();
        }
    }

    public static Currency Coins(long v) => new(v, Currency.Hardness.Soft);
    public static Currency Gems(long v) => new(v, Currency.Hardness.Hard);
}
