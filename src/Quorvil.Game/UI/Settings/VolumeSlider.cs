using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Sound;

namespace Quorvil.UI.Settings;

/// <summary>Which volume a slider sets.</summary>
public enum VolumeChannel
{
    Effects = 0,
    Music = 1,
}

/// <summary>On a settings slider: shows and sets one volume; heard while dragging, written when let go.</summary>
public sealed class VolumeSlider : Component, IPointerUpHandler
{
    /// <summary>Layout data.</summary>
    public VolumeChannel Channel;

    private VolumeSettings? _volumes;
    private Slider? _slider;

    public void Setup(VolumeSettings volumes) => _volumes = volumes;

    public Slider Slider => _slider ??= GetComponent<Slider>()
        ?? throw new InvalidOperationException($"{nameof(VolumeSlider)} on '{Name}' needs a {nameof(Platform.UI.Slider)} on the same object");

    protected override void Awake()
    {
        if (_volumes == null) return;
        Slider.SetValueWithoutNotify(Channel == VolumeChannel.Music ? _volumes.Music : _volumes.Effects);
        Slider.OnValueChanged.AddListener(OnValue);
    }

    private void OnValue(float value)
    {
        if (_volumes == null) return;
        if (Channel == VolumeChannel.Music) _volumes.Music = value;
        else _volumes.Effects = value;
    }

    public void OnPointerUp(PointerEventData e) => _volumes?.Persist();

    // The window may close under a drag.
    protected override void OnDisable() => _volumes?.Persist();
}
