using System.Collections;
using System.Globalization;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.UI;

namespace Quorvil.Misc;

/// <summary>The loading screen: loads a scene asynchronously behind a progress bar and a percentage.</summary>
public sealed class AsyncSceneLoader : Component, ISceneLoadStarter
{
    public const string LoadingKey = "Login.Loading";

    // Set by the start scene's builder.
    public Image _progressBar = null!;
    public Label _loadingText = null!;
    public Label _version = null!;

    private ILocalization _localization = null!;
    private SceneLoader _sceneLoader = null!;
    private int _shownPercent = -1;
    private string _shownLanguage = "";

    public void Setup(ILocalization localization, SceneLoader sceneLoader)
    {
        _localization = localization;
        _sceneLoader = sceneLoader;
    }

    protected override void Start() => _version.Text = "V" + DeviceInfo.ApplicationVersion;

    /// <summary>Starts <see cref="AsyncLoadScene"/>; called by the game manager and from the UI.</summary>
    public void StartSceneLoad(string sceneName) => this.StartRoutine(AsyncLoadScene(sceneName));

    /// <summary>Loads the scene, showing its progress every frame until the load reports done.</summary>
    public IEnumerator AsyncLoadScene(string sceneName)
    {
        var operation = _sceneLoader.LoadAsync(sceneName);
        while (!operation.IsDone)
        {
            ShowProgress(operation.Progress);
            yield return null;
        }
    }

    /// <summary>The percentage as shown: progress × 100 with no decimals, halves away from zero.</summary>
    public static int Percent(float progress) => (int)Math.Round(progress * 100.0, MidpointRounding.AwayFromZero);

    private void ShowProgress(float progress)
    {
        _progressBar.FillAmount = progress;
        int percent = Percent(progress);
        string language = _localization.CurrentLanguage;
        // perf: the label text is rebuilt only when the shown number or the language changes.
        if (percent != _shownPercent || language != _shownLanguage)
        {
            _shownPercent = percent;
            _shownLanguage = language;
            _loadingText.Text = _localization.Get(LoadingKey) + percent.ToString("0", CultureInfo.InvariantCulture) + "%";
            _loadingText.FontName = _localization.FontFor(language);
        }
    }
}
