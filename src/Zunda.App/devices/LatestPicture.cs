using Zunda.Toolkit;

namespace Zunda.App.Devices;

/// <summary>
/// Decodes camera pictures for one view off the main loop, so no picture holds the screen (decoding on the loop
/// costs a frame about a millisecond per 640 × 480 picture). Only the newest picture handed in is shown: an older
/// one that finishes later is dropped, and one that cannot be decoded leaves the shown picture as it is.
/// </summary>
public sealed class LatestPicture
{
    private long issued;

    /// <summary>Pictures handed in so far; the last one is the only one that may still be shown.</summary>
    public long Issued => issued;

    /// <summary>
    /// Starts decoding <paramref name="text"/>; <paramref name="done"/> runs on the main loop with the result,
    /// unless a newer picture came in meanwhile or <paramref name="owner"/> is gone.
    /// </summary>
    public Task Show(Stage stage, ScreenObject owner, string text, Action<CamPictureResult> done)
    {
        var mine = ++issued;
        return stage.StartTask(async () =>
        {
            var result = await Task.Run(() => CamPicture.Decode(text)).ConfigureAwait(true);
            if (mine != issued) return;
            done(result);
        }, owner);
    }
}
