namespace Quorvil.Misc;

/// <summary>Starts the asynchronous load of a scene behind the loading screen (the game manager hands over to it).</summary>
public interface ISceneLoadStarter
{
    void StartSceneLoad(string sceneName);
}
