namespace Zunda.App.Devices;

/// <summary>An alarm-box entry; its object name is the box's name (its node at the root of the main database).</summary>
public sealed class ZBox : AppComponent
{
    public void Bt()
    {
        Master.currentzundabox = Object.Name;
        Stage.FindWithTag(Master.MapTag)?.Get<SentinelWindow>()?.OpenZundaBox();
    }
}
