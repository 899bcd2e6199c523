namespace Zunda.Server.Relay;

/// <summary>The notice the panic-button script sends; the button's name is also its data entry.</summary>
public static class RelayTexts
{
    public const string PanicTitle = "Botón de pánico";
    public static string PanicBody(string name) => "Se ha activado tu botón de pánico " + name + ".";
    public const string DataKey = "dataString";
}
