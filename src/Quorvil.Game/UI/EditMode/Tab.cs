using Quorvil.Entities;
using Quorvil.Platform.Scene;

namespace Quorvil.UI.EditMode;

/// <summary>One category tab of the edit screen; selecting it shows that category's items.</summary>
public sealed class Tab : Component
{
    public event Action<Tab>? Selected;

    /// <summary>Set by the edit screen's layout: the category the tab lists.</summary>
    public ItemType ItemType;

    /// <summary>Set by the edit screen's layout: the localization key of the tab's caption.</summary>
    public string CaptionKey = "";

    public void OnClick() => Selected?.Invoke(this);
}
