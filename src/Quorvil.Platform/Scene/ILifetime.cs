namespace Quorvil.Platform.Scene;

/// <summary>Something that can own delayed work: timers, routines and tweens bound to it stop when it is no longer alive.</summary>
public interface ILifetime
{
    bool IsAlive { get; }
}
