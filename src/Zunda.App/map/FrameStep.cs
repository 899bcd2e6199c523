namespace Zunda.App.Map;

/// <summary>The main screen's per-frame steps, in the order they run.</summary>
public enum FrameStep
{
    ActiveAlertIndicator = 1,
    ContactStrip,
    ZoomFactor,
    MarkerCount,
    RadiusEdges,
    QuickAlertGauge,
    Slides,
    PositionMarker,
    Keys,
    Drag,
    ShownTiles,
    AlertGroups,
    GridLabels,
    MapNotes,
    EdgeArrows,
}
