using Quorvil.Desktop.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Desktop.TestScenes;

/// <summary>
/// A window-wide button that counts its clicks and a counter of wheel notches, each change logged:
/// the window tests click and scroll it with real X events and read the counts from the log.
/// </summary>
internal sealed class InputScene : IGameBoot
{
    public void Boot(HostContext context)
    {
        var engine = context.Engine;
        SceneKit.DaySky(engine);
        var canvas = UiFactory.CreateCanvas(engine, "Canvas");
        var pad = canvas.GameObject.CreateUiChild("Pad");
        pad.RectTransform().Stretch();
        pad.AddComponent<Image>().Color = Rgba.Hex("#2EB872");
        var button = pad.AddComponent<Button>();
        button.TintTransition = false;
        var counter = pad.AddComponent<InputCounter>();
        button.OnClick.AddListener(counter.Clicked);
    }

    private sealed class InputCounter : Component
    {
        private int _clicks;
        private float _wheel;

        public void Clicked() => Engine.Log.Info($"Input scene: click {++_clicks}");

        protected override void Update()
        {
            float wheel = Engine.GetSystem<InputSystem>().WheelDelta;
            if (wheel == 0) return;
            _wheel += wheel;
            Engine.Log.Info($"Input scene: wheel {_wheel}");
        }
    }
}
