using Quorvil.Desktop.AudioHost;
using Quorvil.Desktop.InputHost;
using Quorvil.Desktop.Ui;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Input;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.UI;

namespace Quorvil.Desktop.Boot;

/// <summary>Installs the engine systems the host feeds: the render registry, input, UI, audio.</summary>
internal static class EngineSystems
{
    /// <param name="script">A replayed input script, or null for the window's mouse and keyboard.</param>
    /// <param name="window">The window's input (the host samples it between frames), or null with a script.</param>
    public static void Install(Engine engine, HostContext context, RaylibAudio audio, ScriptedInputSource? script, WindowInputSource? window)
    {
        RenderRegistry.Install(engine);
        AudioSystem.Install(engine, audio.Backend);
        InputSystem.Install(engine, new PinchingSource(script != null ? script : window ?? new WindowInputSource()));
        engine.SetSystem<ITextMeasurer>(new RaylibTextMeasurer(context.Fonts));
        UiRegistry.For(engine).ScreenSize = new Platform.Vec2(context.Options.Width, context.Options.Height);
        LayoutSystem.Install(engine);
        EventSystem.Install(engine);
    }
}
