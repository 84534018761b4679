using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.PhotoMode;

/// <summary>On the settings' "Photo mode" button: closes the window it sits in, then opens photo mode.</summary>
public sealed class PhotoModeButton : Component
{
    private PhotoModeWindow? _photo;

    public void Setup(PhotoModeWindow? photo = null) => _photo = photo;

    protected override void Awake()
    {
        var window = GetComponentInParent<BaseWindow>(includeInactive: true);
        GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (_photo is not { } photo) return;
            // Once the window is out, so its exit settings (banner, camera) come before photo mode's.
            if (window != null) window.Hide(photo.Open);
            else photo.Open();
        });
    }
}
