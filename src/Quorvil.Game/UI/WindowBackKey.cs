using Quorvil.Platform.Input;
using Quorvil.Platform.Scene;

namespace Quorvil.UI;

/// <summary>Hands the back key (Escape) to the window host once per press: the topmost window answers it.</summary>
public sealed class WindowBackKey : Component
{
    private WindowHost? _host;
    private InputSystem? _input;

    public void Setup(WindowHost host) => _host = host;

    protected override void Start() => _input = Engine.TryGetSystem<InputSystem>();

    protected override void Update()
    {
        if (_input != null && _input.BackPressed) _host?.Back();
    }
}
