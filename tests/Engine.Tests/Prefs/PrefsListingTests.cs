/*
 * Checks the text listing of the store, one line per entry with key, type and value separated by
 * tabs. Values go in through PlayerPrefs on a host without a data folder and come out through
 * FormatListing, or FormatLine for a single entry. The listing must not depend on the current
 * culture, must stay one line per entry whatever the text holds, and must keep floats exact.
 */
using System.Globalization;
using Engine.Tests.Support;

namespace Engine.Tests.Prefs;

public class PrefsListingTests
{
    [Fact]
    public void ListingIsOneTabSeparatedLinePerKeyInOrdinalOrder()
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture with a decimal comma must not leak into the listing.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The culture belongs to the thread, so it is put back even when an assertion fails, or
        // later tests could run under de-DE.
        try
        {
            using var host = new EngineHost();
            PlayerPrefs.SetInt("b", -12);
            PlayerPrefs.SetFloat("a", 0.1f);
            PlayerPrefs.SetString("C", "two words");
            PlayerPrefs.SetFloat("aa", 3f);
            PlayerPrefs.SetInt("a1", 3);
            PlayerPrefs.SetString("", "");
            PlayerPrefs.SetFloat("big", 1.5e30f);
            PlayerPrefs.SetFloat("tiny", float.Epsilon);
            PlayerPrefs.SetFloat("nan", float.NaN);
            PlayerPrefs.SetFloat("ninf", float.NegativeInfinity);
            PlayerPrefs.SetFloat("nzero", -0f);
            PlayerPrefs.SetFloat("third", 1f / 3f);
            PlayerPrefs.SetString("Ünï", "日本");

            // Ordinal order compares character codes: the empty key comes first, "C" (67) before
            // "a" (97), "a1" before "aa", and "Ünï" after the ASCII keys.
            Assert.Equal(
            [
                "\tstring\t",
                "C\tstring\ttwo words",
                "a\tfloat\t0.1",
                "a1\tint\t3",
                "aa\tfloat\t3",
                "b\tint\t-12",
                "big\tfloat\t1.5E+30",
                "nan\tfloat\tNaN",
                "ninf\tfloat\t-Infinity",
                "nzero\tfloat\t-0",
                "third\tfloat\t0.33333334",
                "tiny\tfloat\t1E-45",
                "Ünï\tstring\t日本",
            ], host.Runtime.Prefs.FormatListing());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The backslash is doubled as well, so a real tab, shown as \t, can't be confused with a
    /// backslash followed by a t. Quotes and accented letters don't break a line and stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("two\nlines\r\n", @"two\nlines\r\n")]
    [InlineData(@"C:\dir", @"C:\\dir")]
    [InlineData("nul\0bell\u0007del\u007f", @"nul\u0000bell\u0007del\u007F")]
    [InlineData("sep\u2028x", @"sep\u2028x")]
    [InlineData("plain \"quoted\" é", "plain \"quoted\" é")]
    public void KeysAndTextThatWouldBreakALineAreEscaped(string raw, string shown)
    {
        using var host = new EngineHost();
        PlayerPrefs.SetString(raw, raw);
        string line = Assert.Single(host.Runtime.Prefs.FormatListing());
        Assert.Equal($"{shown}\tstring\t{shown}", line);
        // Three columns mean that the only tabs left are the two separators.
        Assert.Equal(3, line.Split('\t').Length);
    }

    [Fact]
    public void FloatTextReadsBackToTheSameBits()
    {
        using var host = new EngineHost();
        var random = new Random(99);
        // Random.Next never returns a negative number, so these patterns all have the sign bit
        // clear. The fixed seed keeps them the same on each run.
        for (int i = 0; i < 200; i++) PlayerPrefs.SetFloat("f" + i.ToString("D3", CultureInfo.InvariantCulture), BitConverter.Int32BitsToSingle(random.Next()));
        foreach (var e in host.Runtime.Prefs.Entries())
        {
            // The keys hold no tabs, so the third column is the value's text.
            string text = e.FormatLine().Split('\t')[2];
            Assert.Equal(PrefsAssert.Bits(e.FloatValue), PrefsAssert.Bits(float.Parse(text, CultureInfo.InvariantCulture)));
        }
    }
}
