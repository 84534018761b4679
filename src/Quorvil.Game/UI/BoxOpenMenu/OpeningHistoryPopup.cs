/*
 * Turns the opening history held by an OpeningGuard into list rows. Setup hands over the guard and
 * the localization, and the layout supplies Rows, Empty and the row factory. Show runs Fill before
 * the base window opens, so each showing reads the history afresh. HistoryRow only carries the
 * labels that Fill writes.
 */
using System.Globalization;
using System.Text;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>The last openings, newest first: the box, when, the price, and each item kept or sold.</summary>
public sealed class OpeningHistoryPopup : BaseWindow
{
    // Set by the layout.
    public GameObject Rows = null!;
    public Label Empty = null!;
    public Func<GameObject, HistoryRow>? RowTemplate;

    /// <summary>
    /// A pool that only grows: row i shows record i, and rows are reused by later fills.
    /// </summary>
    private readonly List<HistoryRow> _rows = new();
    private OpeningGuard? _guard;
    private ILocalization? _localization;

    public void Setup(OpeningGuard? guard = null, ILocalization? localization = null)
    {
        _guard = guard;
        _localization = localization;
    }

    public IReadOnlyList<HistoryRow> ShownRows => _rows;

    public override void Show(Action? onComplete)
    {
        Fill();
        base.Show(onComplete);
    }

    /// <summary>
    /// Without a localization, or when it returns null, the key itself is shown.
    /// </summary>
    private string Text(string key) => _localization?.Get(key) ?? key;

    /// <summary>One row per remembered opening.</summary>
    public void Fill()
    {
        var history = _guard?.History ?? Array.Empty<OpeningRecord>();
        string font = _localization?.FontFor(_localization.CurrentLanguage) ?? "";
        for (int i = 0; i < history.Count; i++)
        {
            if (i >= _rows.Count)
            {
                // With no factory the loop stops at the first record that lacks a row; rows made
                // earlier are already filled.
                if (RowTemplate == null) break;
                _rows.Add(RowTemplate(Rows));
            }
            var row = _rows[i];
            var record = history[i];
            row.GameObject.SetActive(true);
            row.Title.FontName = font;
            row.Title.Text = Text("Boxes." + record.Category);
            // The invariant culture keeps the date and the colon the same whatever the device's
            // culture.
            row.When.Text = record.Time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            row.Price.FontName = font;
            // A zero price reads as free even when the record is not flagged so; a currency other
            // than Hard is labelled as coins.
            row.Price.Text = record.Free || record.Price == 0 ? Text("Ad.Free")
                : Currency.Format(record.Price) + " " + Text(record.Currency == Currency.Hardness.Hard ? "Boxes.Gems" : "Boxes.Coins");
            var items = new StringBuilder();
            foreach (var item in record.Items)
            {
                if (items.Length > 0) items.Append(", ");
                items.Append(ItemNames.Of(item.Id, item.Name, _localization));
                if (item.Outcome.Length > 0) items.Append(" (").Append(Text("Boxes." + item.Outcome)).Append(')');
            }
            row.Items.FontName = font;
            // A record without items shows the price-back text instead of a blank line.
            row.Items.Text = items.Length > 0 ? items.ToString() : Text("Boxes.PriceBack");
        }
        // With five rows and three records, rows 3 and 4 are hidden; SetActive(true) above brings
        // them back once the history grows.
        for (int i = history.Count; i < _rows.Count; i++) _rows[i].GameObject.SetActive(false);
        Empty.GameObject.SetActive(history.Count == 0);
    }
}

/// <summary>One row of the opening history.</summary>
public sealed class HistoryRow : Component
{
    public Label Title = null!;
    public Label When = null!;
    public Label Price = null!;
    public Label Items = null!;
}
