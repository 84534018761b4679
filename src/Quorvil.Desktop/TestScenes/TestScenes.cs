using Quorvil.Desktop.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Desktop.TestScenes;

/// <summary>
/// The window tests' scene: the day sky at the top, a lit red cube on a floor in the middle, and a
/// UI panel at the bottom. The colours are chosen so a screenshot can be checked region by region.
/// </summary>
internal sealed class BasicScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.DaySky(engine);
        SceneKit.HouseCamera(engine, size: 4f);
        SceneKit.Sun(engine, 0.8f);
        var floor = new MeshBuilder().AddBox(new Vec3(0, -0.05f, 0), new Vec3(4, 0.1f, 4), Rgba.Hex("#C8A882")).Build("Floor");
        SceneKit.MeshObject(engine, "Floor", floor, new Material("Floor"), Vec3.Zero);
        var cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("Cube");
        var red = new Material("Red") { Color = Rgba.Hex("#E03C31") };
        SceneKit.MeshObject(engine, "Cube", cube, red, new Vec3(0, 0.5f, 0));
        // The cube's picture, rendered like an item's, shown in the top-left corner.
        context.ModelPictures.Enqueue("model_cube", cube, red);

        const string Title = "Quorvil <color=#FFE27A>Homes</color>";
        context.Fonts.Load(context.Language, [Title]);
        var canvas = UiFactory.CreateCanvas(engine, "Canvas");
        // A green panel along the bottom: 1000 × 320 canvas units, 40 above the bottom edge.
        var panel = canvas.GameObject.CreateUiChild("Panel", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(1000, 320), new Vec2(0.5f, 0));
        var image = panel.AddComponent<Image>();
        image.Color = Rgba.Hex("#2EB872");
        image.Type = ImageType.Sliced;
        image.CornerRadius = 40;
        // Pressing the panel turns it orange (the input-script test taps it).
        var button = panel.AddComponent<Button>();
        button.TintTransition = false;
        button.OnClick.AddListener(() => image.Color = Rgba.Hex("#F5A623"));
        var coin = panel.CreateUiChild("Coin", new Vec2(1, 0.5f), new Vec2(1, 0.5f), new Vec2(-110, 0), new Vec2(160, 160));
        coin.AddComponent<Image>().Sprite = "coin";
        var title = panel.CreateUiChild("Title", new Vec2(0, 0), new Vec2(1, 1), Vec2.Zero, Vec2.Zero);
        title.RectTransform().SetLayout(new Vec2(0, 0), new Vec2(1, 1), Vec2.Half, new Vec2(-60, 0), new Vec2(-200, 0));
        var picture = canvas.GameObject.CreateUiChild("Cube picture", new Vec2(0, 1), new Vec2(0, 1), new Vec2(40, -40), new Vec2(200, 200), new Vec2(0, 1));
        picture.AddComponent<Image>().Sprite = "model_cube";
        var label = title.AddComponent<Label>();
        label.Text = Title;
        label.FontSize = 80;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Rgba.White;
    }
}

/// <summary>
/// Text in one language on white: four single letters in cells along the top (each letter differs, so
/// boxes for missing glyphs would all look alike) and a wrapped sentence with a colour run below.
/// </summary>
internal sealed class TextScene : IGameBoot
{
    /// <summary>The letters of the cells and the sentence, per language.</summary>
    public static (string[] Letters, string Sentence) Sample(string language) => language switch
    {
        "Korean" => (["가", "나", "다", "라"], "안녕하세요, <color=#E03C31>빨간</color> 집에 오신 것을 환영합니다"),
        "Japanese" => (["あ", "い", "家", "猫"], "こんにちは、<color=#E03C31>赤い</color>家へようこそ"),
        "Russian" => (["Ж", "Ф", "Щ", "Я"], "Добро пожаловать в <color=#E03C31>красный</color> дом"),
        _ => (["A", "W", "g", "Q"], "Welcome to the <color=#E03C31>red</color> house, make yourself at home"),
    };

    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        string language = context.Options.Language ?? "English";
        context.Language = language;
        var (letters, sentence) = Sample(language);
        context.Fonts.Load(language, [.. letters, sentence]);

        var canvas = UiFactory.CreateCanvas(engine, "Canvas");
        var back = canvas.GameObject.CreateUiChild("Background");
        back.RectTransform().Stretch();
        back.AddComponent<Image>().Color = Rgba.White;
        for (int i = 0; i < letters.Length; i++)
        {
            // Cells of 200 × 200 canvas units from (60 + 240 i, 100) below the top-left corner.
            var cell = canvas.GameObject.CreateUiChild($"Cell{i}", new Vec2(0, 1), new Vec2(0, 1), new Vec2(60 + 240 * i, -100), new Vec2(200, 200), new Vec2(0, 1));
            var l = cell.AddComponent<Label>();
            l.Text = letters[i];
            l.FontSize = 140;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Rgba.Black;
        }
        var text = canvas.GameObject.CreateUiChild("Sentence", new Vec2(0, 1), new Vec2(0, 1), new Vec2(60, -400), new Vec2(960, 600), new Vec2(0, 1));
        var label = text.AddComponent<Label>();
        label.Text = sentence;
        label.FontSize = 80;
        label.Color = Rgba.Black;

        // Below the text: a red picture larger than the masked box it sits in (only the box shows),
        // a black box in a half-transparent group (shows grey), and two filled bars.
        var box = canvas.GameObject.CreateUiChild("Masked box", new Vec2(0, 1), new Vec2(0, 1), new Vec2(60, -1100), new Vec2(400, 300), new Vec2(0, 1));
        box.AddComponent<RectMask>();
        var inner = box.CreateUiChild("Overflowing picture", Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(800, 600));
        inner.AddComponent<Image>().Color = Rgba.Hex("#E03C31");
        var group = canvas.GameObject.CreateUiChild("Faded group", new Vec2(0, 1), new Vec2(0, 1), new Vec2(600, -1100), new Vec2(400, 300), new Vec2(0, 1));
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var faded = group.CreateUiChild("Black box");
        faded.RectTransform().Stretch();
        faded.AddComponent<Image>().Color = Rgba.Black;
        var bar = canvas.GameObject.CreateUiChild("Half bar", new Vec2(0, 1), new Vec2(0, 1), new Vec2(60, -1500), new Vec2(960, 60), new Vec2(0, 1));
        var fill = bar.AddComponent<Image>();
        fill.Color = Rgba.Hex("#2EB872");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        var dial = canvas.GameObject.CreateUiChild("Quarter dial", new Vec2(0, 1), new Vec2(0, 1), new Vec2(60, -1620), new Vec2(240, 240), new Vec2(0, 1));
        var radial = dial.AddComponent<Image>();
        radial.Sprite = "circle";
        radial.Color = Rgba.Hex("#3D8BEA");
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        radial.FillAmount = 0.25f;
    }
}
/// <summary>A looping 440 Hz tone on an audio source and a one-shot on top: what the sound test records.</summary>
internal sealed class AudioScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.DaySky(engine);
        var go = new GameObject(engine, "Speaker");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tone("tone", 440f, 1f, 0.5f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Tone("blip", 880f, 0.2f, 0.3f));
    }

    /// <summary>A mono sine clip.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float amplitude, int rate = 44100)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, rate, 1, samples);
    }
}
