using System.Collections;
using Quorvil.Platform;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Web;
using Quorvil.Platform.Tweening;

namespace Quorvil.Misc;

/// <summary>Where the connection watcher sends its requests; an empty address switches the watcher off.</summary>
public sealed class ConnectivitySettings
{
    public string Address { get; init; } = "";
}

/// <summary>Watches the internet connection and covers the screen with a spinning indicator while it is missing.</summary>
public sealed class ConnectionChecker : Component
{
    // Set by the start scene's builder.
    public GameObject _loadingContainer = null!;
    public Transform _loadingAnimatedIndicator = null!;

    private bool _connected = true;
    private IWebRequests _web = null!;
    private ConnectivitySettings _settings = null!;

    public bool Connected => _connected;

    public void Setup(IWebRequests web, ConnectivitySettings settings)
    {
        _web = web;
        _settings = settings;
    }

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(_settings.Address)) return;
        this.StartRoutine(Watch());
    }

    private IEnumerator Watch()
    {
        var oneSecond = Wait.Seconds(1f);
        while (true)
        {
            var request = _web.Get(_settings.Address);
            while (!request.IsDone) yield return null;
            if (!request.Succeeded)
            {
                _connected = false;
                if (!_loadingContainer.ActiveSelf) SetIndicatorActive(true);
            }
            else
            {
                if (!_connected) SetIndicatorActive(false);
                _connected = true;
            }
            yield return oneSecond;
        }
    }

    /// <summary>Shows the overlay with a continuous spin, or hides it and stops the spin.</summary>
    public void SetIndicatorActive(bool enable)
    {
        _loadingContainer.SetActive(enable);
        if (enable)
        {
            _loadingAnimatedIndicator.RotateBy(new Vec3(0, 0, -180f), 1.5f)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Incremental);
        }
        else
        {
            Tweens.Kill(_loadingAnimatedIndicator);
        }
    }
}
