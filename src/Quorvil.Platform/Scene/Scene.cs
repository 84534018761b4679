namespace Quorvil.Platform.Scene;

/// <summary>A loaded scene: its root objects. New root objects go into the engine's active scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    public Scene(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => RootList;
    /// <summary>Free for the scene loader: the per-scene dependency container, the scene's own state.</summary>
    public object? Context { get; set; }

    /// <summary>Every matching component in the scene, in hierarchy order.</summary>
    public void GetComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < RootList.Count; i++)
            if (RootList[i].IsAlive) RootList[i].GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => Name;
}
