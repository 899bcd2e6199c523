using Zunda.App.Platform;
using Zunda.Toolkit;

namespace Zunda.App.Community;

/// <summary>A file dropped onto the window while this window is up (and the picker is not) becomes its pick.</summary>
public sealed class PictureDropTarget : Component
{
    public Func<PictureSelection?>? Selection;

    protected override void Update()
    {
        if (Stage.DroppedFile is not { } path || !Object.ActiveInHierarchy) return;
        if (Stage.FindWithTag(PictureSelection.PickerTag)?.Get<GalleryPicker>() is { IsOpen: true }) return;
        Selection?.Invoke()?.Picked(path);
    }
}
