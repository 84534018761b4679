using Quorvil.Platform.Scene;

namespace Quorvil.Misc;

/// <summary>Turns its object to face a target every frame.</summary>
public sealed class LookAt : Component
{
    public Transform? _target;

    protected override void Update()
    {
        if (_target != null && _target.GameObject.IsAlive) Transform.LookAt(_target.Position);
    }
}
