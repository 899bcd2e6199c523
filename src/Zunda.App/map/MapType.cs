namespace Zunda.App.Map;

/// <summary>Picture type asked of the static map service; the member names go into the request as written.</summary>
public enum mapType
{
    roadmap = 0,
    satellite = 1,
    hybrid = 2,
    terrain = 3,
}
