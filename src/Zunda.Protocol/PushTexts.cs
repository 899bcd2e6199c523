namespace Zunda.Protocol;

/// <summary>Texts of the notices that devices and the relay send, and the data entry they carry.</summary>
public static class PushTexts
{
    public const string MotionTitle = "Movimiento detectado";
    public const string MotionBody = "Tu dispositivo Zunda ha detectado movimiento";

    public const string PanicTitle = "Botón de pánico";
    public static string PanicBody(string name) => "Se ha activado tu botón de pánico " + name + ".";

    /// <summary>The data entry of a notice (the panic button's name).</summary>
    public const string DataKey = "dataString";

    /// <summary>The data entry of an alert notice: the alert's number, when its sender gave it.</summary>
    public const string AlertKey = "alerta";

    /// <summary>The longest alert number a notice carries.</summary>
    public const int MaxAlertDigits = 9;
}
