using Zunda.App.Platform;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// The profile picture panel: one storage object per user, replaced by each new upload, and its address in
/// Users/&lt;user&gt;/ImPerfil, where every row of that user finds it.
/// </summary>
public sealed class SubirFotoPerfil : AppComponent
{
    public IRealtimeDatabase? reference;
    public StorageClient? storage_ref;
    public PictureView? previewim;
    public BusyPanel? loading;
    public CommunityNotice? notice;
    /// <summary>The user, read once when the panel is made.</summary>
    public string yo = "";
    public PictureSelection? selection;

    public string impath => selection?.impath ?? "";

    /// <summary>The storage name of a user's profile picture.</summary>
    public static string StorageName(string user) => "perfil/" + user + ".jpg";

    protected override void Create()
    {
        reference = App.Database;
        storage_ref = App.Storage;
        yo = Prefs.GetString(PreferenceKeys.Username);
        selection = new PictureSelection(Object, Log) { previewim = previewim, Refused = text => notice?.Show(text) };
    }

    public void Open()
    {
        Object.Show();
        Object.BringToFront();
    }

    public void Close() => Object.Hide();

    public void GetImagen() => PickImage(1);

    public void PickImage(int maxSize) => selection?.PickImage(maxSize);

    public void PostForoImagen()
    {
        if (selection == null || storage_ref == null || reference == null) return;
        if (selection.impath.Length == 0) { notice?.Show(CommunityTexts.NoPicturePicked); return; }
        DbPath target;
        try { target = UserPaths.Field(yo, UserPaths.ProfilePicture); }
        catch (InvalidKeyException) { return; }
        Log.Info(CommunityTexts.ClickLine);
        loading?.Show(CommunityTexts.Uploading);
        var database = reference;
        StartTask(async () =>
        {
            if (await selection.UploadOrSayWhy(storage_ref, StorageName(yo), loading, notice) is not { } address) return;
            selection.imurl = address;
            database.Set(target, Node.Leaf(address));
            IDisposable? ready = null;
            ready = database.ListenValue(target, snapshot =>
            {
                if (GetReadyIm(snapshot, address)) ready?.Dispose();
            });
            selection.imurl = "";
        });
    }

    /// <summary>The completion listener: the busy panel goes once this upload's address is in the record.</summary>
    public bool GetReadyIm(Snapshot snapshot, string address)
    {
        if (!snapshot.Exists || snapshot.Text != address) return false;
        loading?.Hide();
        return true;
    }
}
