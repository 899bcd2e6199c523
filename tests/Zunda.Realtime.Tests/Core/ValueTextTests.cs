/*
 * Pins the exact text of numbers and dates and the rules for reading numbers back. Writing and
 * parsing are independent of the current culture, which two tests prove by switching the thread to
 * a culture with other separators and restoring it in a finally block. The TryParse methods report
 * failure by returning false and leave 0 in the result; FloatOrZero returns that 0 directly.
 */
using Xunit;
using System.Globalization;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class ValueTextTests
{
    /// <summary>
    /// Each row holds a float, its own shortest text, and the text of the same value widened to
    /// double with up to 15 significant digits. Widening shows digits the short form hides: 1E-05
    /// becomes 9.99999974737875E-06.
    /// </summary>
    public static TheoryData<float, string, string> Singles => new()
    {
        { -100.4521f, "-100.4521", "-100.452102661133" },
        { 20.54668f, "20.54668", "20.5466804504395" },
        { 0.01818182f, "0.01818182", "0.0181818194687366" },
        { 5f / 550f, "0.009090909", "0.00909090880304575" },
        { -99.1331f, "-99.1331", "-99.1331024169922" },
        { 500f, "500", "500" },
        { 1e-5f, "1E-05", "9.99999974737875E-06" },
        { -0f, "-0", "-0" },
    };

    [Theory]
    [MemberData(nameof(Singles))]
    public void Decimal_texts(float value, string single, string widened)
    {
        Assert.Equal(single, ValueText.Single(value));
        Assert.Equal(widened, ValueText.WidenedDouble(value));
        Assert.True(ValueText.TryParseFloat(single, out var back));
        Assert.Equal(value, back);
        // The longer text must also narrow to the same float, so either form can be stored without
        // loss.
        Assert.True(ValueText.TryParseFloat(widened, out var narrowed));
        Assert.Equal(value, narrowed);
    }

    // A desktop locale with decimal comma and other date separators (only the invariant culture ships here).
    private static CultureInfo CommaCulture()
    {
        // The invariant culture is read-only; only a clone accepts other separators.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.DateTimeFormat.DateSeparator = "-";
        c.DateTimeFormat.TimeSeparator = ".";
        return c;
    }

    [Fact]
    public void Texts_ignore_the_desktop_locale()
    {
        // The culture belongs to the running thread, so it is put back even after a failed
        // assertion, or later tests could run with the decimal comma.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CommaCulture();
            Assert.Equal("20.54668", ValueText.Single(20.54668f));
            Assert.Equal("0.1", ValueText.Double(0.1));
            Assert.Equal(1.5f, ValueText.FloatOrZero("1.5"));
            // The comma is accepted neither as a decimal nor as a group separator, so this gives 0
            // and not 1.5 or 15.
            Assert.Equal(0f, ValueText.FloatOrZero("1,5"));
            Assert.Equal("-100.452102661133", ValueText.WidenedDouble(-100.4521f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Surrounding blanks are allowed. 1e40 is beyond the largest float, about 3.4e38, and is
    /// refused instead of becoming infinity, in line with "Infinity" and "NaN".
    /// </summary>
    [Theory]
    [InlineData(" 1.5 ", true, 1.5f)]
    [InlineData("1E-05", true, 1e-5f)]
    [InlineData("-0", true, -0f)]
    [InlineData("1,5", false, 0f)]
    [InlineData("1,000", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("1e40", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData(null, false, 0f)]
    [InlineData("abc", false, 0f)]
    public void Float_parsing(string? text, bool ok, float expected)
    {
        Assert.Equal(ok, ValueText.TryParseFloat(text, out var v));
        Assert.Equal(expected, v);
        Assert.Equal(expected, ValueText.FloatOrZero(text));
    }

    /// <summary>
    /// Whole values written with a point or an exponent are refused as well, and 2147483648 is one
    /// more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1)]
    [InlineData(" -42 ", true, -42)]
    [InlineData("1.0", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("", false, 0)]
    public void Int_parsing(string text, bool ok, int expected)
    {
        Assert.Equal(ok, ValueText.TryParseInt(text, out var v));
        Assert.Equal(expected, v);
    }

    [Fact]
    public void Double_text_has_at_most_15_significant_digits()
    {
        Assert.Equal("0.1", ValueText.Double(0.1));
        // Digits after the fifteenth are cut, so this text does not lead back to the exact third;
        // -99.1331 below is short enough to return unchanged.
        Assert.Equal("0.333333333333333", ValueText.Double(1.0 / 3));
        Assert.True(ValueText.TryParseDouble(ValueText.Double(-99.1331), out var d));
        Assert.Equal(-99.1331, d);
    }

    [Fact]
    public void Date_time_text_is_fixed_and_invariant()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CommaCulture();
            // The day comes first and the 123 milliseconds are dropped. In a date format "/" and
            // ":" stand for the culture's separators, so formatting with the current culture would
            // give 05-03-2024 07.08.09 here.
            Assert.Equal("05/03/2024 07:08:09", ValueText.DateTime(new DateTime(2024, 3, 5, 7, 8, 9, 123)));
            Assert.Equal("31/12/1999 23:59:59", ValueText.DateTime(new DateTime(1999, 12, 31, 23, 59, 59)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
