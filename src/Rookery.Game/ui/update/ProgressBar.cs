/*
 * Shows a transfer as a filling track with a caption. Build creates the objects and hands them to
 * a new component; after that OnUpdate polls source each frame and passes a new report to Show,
 * which can also be called directly to set a starting state. Without a source the bar keeps what
 * it last showed.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Platform;

namespace Rookery.Game.UI.Update;

// A track, its fill and the transfer's words below it. Shows what a LatestProgress holds, updating
// only when a new report came in.
public sealed class ProgressBar : Component
{
    public static readonly Vector2 TrackSize = new(560f, 22f);
    private static readonly Color TrackColor = new(0.06f, 0.07f, 0.09f, 1f);
    private static readonly Color FillColor = new(0.3f, 0.72f, 0.48f, 1f);

    public RectLayout? fill;
    public Label? caption;
    public LatestProgress? source;
    /// <summary>
    /// Version of the last report shown. It starts at 0, as LatestProgress does, so nothing is
    /// taken before the first report.
    /// </summary>
    private int _seen;

    public float Fraction { get; private set; }

    public static ProgressBar Build(Transform parent, string name, Vector2 offset)
    {
        var root = UIFactory.CreateRect(parent, name);
        // The extra 40 units hold the caption: 22 of track, 8 of gap and 30 of text make 60 of the
        // 62.
        root.Place(UIAnchor.Top, TrackSize.X, TrackSize.Y + 40f, offset.X, offset.Y);
        var track = UIFactory.CreateImage(root.Transform, "Track", TrackColor, TrackSize);
        track.CornerRadius = TrackSize.Y * 0.5f;
        track.Layout!.Place(UIAnchor.Top, TrackSize);
        var fill = UIFactory.CreateImage(track.Transform, "Fill", FillColor, new Vector2(0f, TrackSize.Y));
        fill.CornerRadius = TrackSize.Y * 0.5f;
        fill.Layout!.Place(UIAnchor.Left, 0f, TrackSize.Y);
        // With the pivot on the left edge, a wider fill grows to the right only.
        fill.Layout.Pivot = UIAnchor.Left;
        var caption = UIFactory.CreateLabel(root.Transform, "Caption", "", 20f);
        caption.Layout!.Place(UIAnchor.Top, TrackSize.X, 30f, 0f, TrackSize.Y + 8f);
        var bar = root.SceneObject.AddComponent<ProgressBar>();
        bar.fill = fill.Layout;
        bar.caption = caption;
        return bar;
    }

    public void Show(TransferProgress progress)
    {
        Fraction = progress.Fraction;
        // A fraction of 0.25 makes the fill 140 of the 560 units wide.
        if (fill.IsAlive()) fill!.SizeDelta = new Vector2(TrackSize.X * Fraction, TrackSize.Y);
        if (caption.IsAlive()) caption!.Text = TransferText.Progress(progress);
    }

    protected override void OnUpdate()
    {
        if (source is not null && source.TryTake(ref _seen, out var progress)) Show(progress);
    }
}
