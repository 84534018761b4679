using System.Globalization;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;
using Quorvil.UI.PhotoMode;

namespace Quorvil.UI.Settings;

/// <summary>
/// The settings' save row: restore the newest backup, export a copy of the save, import the newest
/// exported save from the documents folder. Every replacement asks first, checks the file whole
/// before anything is replaced, keeps the replaced save as a backup and loads the game again.
/// </summary>
public sealed class BackupButtons : Component
{
    // Layout data.
    public Button Restore = null!;
    public Button Export = null!;
    public Button Import = null!;

    private SaveBackups? _backups;
    private SaveService? _saves;
    private MessagePopup _popup = null!;
    private ILocalization _localization = null!;
    private SceneLoader? _loader;
    private DataFolder? _data;
    private Task<string>? _documents;

    public void Setup(MessagePopup popup, ILocalization localization, SaveBackups? backups = null, SaveService? saves = null,
        SceneLoader? loader = null, DataFolder? data = null)
    {
        _popup = popup;
        _localization = localization;
        _backups = backups;
        _saves = saves;
        _loader = loader;
        _data = data;
    }

    protected override void Awake()
    {
        Restore.OnClick.AddListener(OnRestore);
        Export.OnClick.AddListener(OnExport);
        Import.OnClick.AddListener(OnImport);
        string fallback = _data?.Path ?? "";
        _documents = Task.Run(() => PicturesFolder.Find("DOCUMENTS", fallback));
    }

    private string DocumentsFolder => _documents is { IsCompletedSuccessfully: true } found ? found.GetAwaiter().GetResult() : _data?.Path ?? "";

    private string T(string key) => _localization.Get(key);

    private void Tell(string titleKey, string message) =>
        _popup.Show(_popup.LocalizeTitle(titleKey), message, nativeAd: false, onAccept: null);

    public void OnRestore()
    {
        if (_backups == null) return;
        var list = _backups.List();
        if (list.Count == 0) { Tell("Backup.Title", T("Backup.None")); return; }
        var newest = list[0];
        _popup.Show(_popup.LocalizeTitle("Backup.RestoreTitle"),
            string.Format(CultureInfo.InvariantCulture, T("Backup.RestoreQuestion"), newest.Taken.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)),
            nativeAd: false, onAccept: () => Replace(newest.Path), acceptText: _popup.LocalizeAccept("Backup.Restore"));
    }

    public void OnExport()
    {
        if (_backups == null) return;
        var path = _backups.Export(DocumentsFolder, out var problem);
        Tell("Backup.Title", path != null ? T("Backup.Exported") + "\n" + path : T("Backup.NotExported") + " " + problem);
    }

    public void OnImport()
    {
        if (_backups == null) return;
        string folder = DocumentsFolder;
        var file = SaveBackups.NewestExport(folder);
        if (file == null) { Tell("Backup.Title", string.Format(CultureInfo.InvariantCulture, T("Backup.NothingToImport"), SaveBackups.ExportPrefix, folder)); return; }
        // Checked before the question, so a damaged or foreign file is refused at once with the reason.
        if (_backups.Check(file) is { } problem) { Tell("Backup.Title", T("Backup.Refused") + " " + problem); return; }
        _popup.Show(_popup.LocalizeTitle("Backup.ImportTitle"), string.Format(CultureInfo.InvariantCulture, T("Backup.ImportQuestion"), file),
            nativeAd: false, onAccept: () => Replace(file), acceptText: _popup.LocalizeAccept("Backup.Import"));
    }

    private System.Collections.IEnumerator TellNextFrame(string message)
    {
        yield return null;
        Tell("Backup.Title", message);
    }

    private void Replace(string path)
    {
        if (_backups == null) return;
        if (_backups.ReplaceSaveWith(path) is { } problem)
        {
            // The question closes right after this; the answer opens on the next frame.
            this.StartRoutine(TellNextFrame(T("Backup.Refused") + " " + problem));
            return;
        }
        _saves?.LoadIntoShared();
        if (_loader != null) _loader.ReloadActive();
    }
}
