using System.Globalization;
using Zunda.Realtime;

namespace Zunda.App.Alerts;

/// <summary>The radius drop-down's choices: N means N ÷ 550 degrees, "Sin Limite" means 500 (no limit).</summary>
public static class RadiusChoice
{
    public const string NoLimitText = Master.NoLimitText;
    public const float NoLimit = Master.NoLimitRadius;
    public const float Scale = Master.RadiusChoiceScale;
    /// <summary>Choices above this need a premium account.</summary>
    public const float FreeLimit = 10f;
    public const string PremiumAccount = "1";

    /// <summary>The number a choice stands for ("Sin Limite" counts as 500); false when the text is no number.</summary>
    public static bool TryNumber(string text, out float number)
    {
        if (text == NoLimitText) { number = NoLimit; return true; }
        return ValueText.TryParseFloat(text, out number);
    }

    /// <summary>Whether the account may take the choice: anything up to 10, or anything for a premium account.</summary>
    public static bool Allowed(float number, string tipocuenta) => number <= FreeLimit || tipocuenta == PremiumAccount;

    /// <summary>The radius in degrees of a choice, in single precision.</summary>
    public static float Radius(float number) => number == NoLimit ? NoLimit : number / Scale;

    /// <summary>How a choice reads on screen: its radius on the ground ("2 km", "200 m"), or "Sin límite".</summary>
    public static string Reads(string option) => TryNumber(option, out var number) ? Master.RadiusReads(Radius(number)) : option;

    /// <summary>How the selected choice reads for a radius: radius × 550 to 7 digits, or "Sin Limite".</summary>
    public static string Caption(float radius) =>
        radius < NoLimit ? (radius * Scale).ToString("G7", CultureInfo.InvariantCulture) : NoLimitText;
}
