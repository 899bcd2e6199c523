using Zunda.Protocol;
namespace Zunda.Server.Relay;

/// <summary>The notice the panic-button script sends; the button's name is also its data entry.</summary>
public static class RelayTexts
{
    public const string PanicTitle = PushTexts.PanicTitle;
    public static string PanicBody(string name) => PushTexts.PanicBody(name);
    public const string DataKey = PushTexts.DataKey;
}
