namespace Zunda.Toolkit;

/// <summary>
/// How an object follows its parent when the parent's size changes along one axis (the canvas taking the window's
/// shape). <see cref="Auto"/> decides once from where the object sits: one that spans most of the parent stretches,
/// one near an edge keeps its distance to it, one in between keeps its centre at the same share of the parent (so a
/// row of buttons spreads evenly). <see cref="Share"/> keeps both its place and its length at the same share of the
/// parent, for a row of equal cells that must still fit side by side in a narrower parent.
/// </summary>
public enum FitMode : byte { Auto, Start, Centre, End, Stretch, Proportional, Share }
