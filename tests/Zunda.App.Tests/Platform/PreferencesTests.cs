/*
 * Checks that Preferences keeps ints, floats and strings in one file inside a folder and never
 * fails on a file it cannot use. The disk tests write through one instance, or plant a file by
 * hand, then build another on the same folder, so what they read must have come from disk. Loading
 * happens in the constructor, which moves an unusable file aside and starts with defaults.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_floats_come_back_bit_for_bit()
    {
        using var dir = new TempFolder();
        // Negative zero compares equal to zero and NaN is unequal to itself under ==, so the check
        // further down compares raw bits, which tell -0f from 0f.
        float[] floats = [0.01818182f, 20.54668f, -100.4521f, 1f / 3f, float.Epsilon, float.MaxValue, -0f, float.NaN, float.NegativeInfinity, 500f];
        var prefs = new Preferences(dir.Path);
        prefs.SetInt("User", 1);
        prefs.SetInt("Clave", -2147483648);
        prefs.SetString("Username", "Peña \"ñandú\" ¿sí?\n😀");
        prefs.SetString("F1Name", "");
        for (int i = 0; i < floats.Length; i++) prefs.SetFloat("f" + i, floats[i]);

        var again = new Preferences(dir.Path);
        Assert.Equal(1, again.GetInt("User"));
        Assert.Equal(int.MinValue, again.GetInt("Clave"));
        Assert.Equal("Peña \"ñandú\" ¿sí?\n😀", again.GetString("Username"));
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
        // A completed write must leave no temporary file in the folder.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Keys_never_written_or_of_another_type_read_as_defaults()
    {
        var prefs = Preferences.InMemory();
        Assert.Equal(0, prefs.GetInt("User"));
        Assert.Equal(0f, prefs.GetFloat("Radius"));
        Assert.Equal("", prefs.GetString("Dispositivo"));

        // Writing a string under a key that held an int replaces the int: after both writes "k"
        // reads 0 as int, 0 as float and "siete" as string.
        prefs.SetInt("k", 7);
        prefs.SetString("k", "siete");
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal(0f, prefs.GetFloat("k"));
        Assert.Equal("siete", prefs.GetString("k"));
    }

    /// <summary>
    /// The cases run from text that is not JSON, through valid JSON of the wrong shape or version,
    /// to a single entry of the wrong type, such as the float "1,5" with a decimal comma. One bad
    /// entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"User\":1}")]
    [InlineData("{\"format\":\"zunda-preferences\",\"version\":2,\"ints\":{}}")]
    [InlineData("{\"format\":\"zunda-preferences\",\"version\":1,\"ints\":{\"User\":\"uno\"}}")]
    [InlineData("{\"format\":\"zunda-preferences\",\"version\":1,\"floats\":{\"Radius\":\"1,5\"}}")]
    [InlineData("{\"format\":\"zunda-preferences\",\"version\":1,\"strings\":[]}")]
    public void Damaged_or_unknown_file_is_kept_aside_and_the_app_starts_with_defaults(string content)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, Preferences.FileName);
        File.WriteAllText(file, content);
        var errors = new List<string>();
        var log = Log.Silent();
        // The handler must be attached before the constructor runs, because the error is logged
        // during loading.
        log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };

        var prefs = new Preferences(dir.Path, log);
        Assert.Equal(0, prefs.GetInt("User"));
        Assert.Equal(0f, prefs.GetFloat("Radius"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(errors));
        Assert.False(File.Exists(file));

        // The next write makes a sound file again.
        prefs.SetInt("User", 1);
        Assert.Equal(1, new Preferences(dir.Path, log).GetInt("User"));
        // The reload found a sound file, so the count of errors stays at one.
        Assert.Single(errors);
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, Preferences.FileName);
        File.WriteAllText(file, "first");
        _ = new Preferences(dir.Path);
        File.WriteAllText(file, "second");
        _ = new Preferences(dir.Path);
        // The order of GetFiles is not guaranteed, so the contents are sorted before the
        // comparison.
        var kept = Directory.GetFiles(dir.Path, Preferences.FileName + ".damaged-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(["first", "second"], kept);
    }
}
