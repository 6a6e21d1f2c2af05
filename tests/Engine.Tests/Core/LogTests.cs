/*
 * Checks that a log line kept as a label and a number behaves like the finished text, and that
 * unprintable characters are escaped when a line is written. Both tests use a log with a fixed
 * clock, so the time of a line is known.
 */
using System.Globalization;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

/// <summary>A line written every frame as a label and a number reads back as the text it stands for.</summary>
public class LogTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.999999f)]
    [InlineData(1.2345678e-7f)]
    public void A_numbered_line_reads_formats_and_compares_as_its_text(float x)
    {
        var log = new Log(() => 1.5f);
        log.Info("X1 :", x);
        var line = Assert.Single(log.Lines);
        var text = "X1 :" + x.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(text, line.Text);
        Assert.Equal(text, log.Texts.Single());
        Assert.Equal(1.5f, line.Time);
        Assert.False(line.IsError);
        Span<char> into = stackalloc char[64];
        Assert.True(line.TryFormat(into, out int n));
        Assert.Equal(text, into[..n].ToString());
        // Three characters cannot hold even the label, so formatting must report failure instead
        // of cutting the text short.
        Assert.False(line.TryFormat(into[..3], out _));
        Assert.True(line.StartsWith("X1 :"));
        Assert.True(line.StartsWith(text));
        // The match must also cover the end of the number: a line ending in 0.25 does not start
        // with the same text ending in 0.255.
        Assert.False(line.StartsWith(text + "5"));
        Assert.False(line.StartsWith("X2"));
        // A line built from plain text equals one built from label and number when time, error
        // flag and text agree.
        Assert.Equal(new LogLine(1.5f, false, text), line);
    }

    [Theory]
    [InlineData("plain text, ünïcode and 🙂 stay", "plain text, ünïcode and 🙂 stay")]
    [InlineData("bad \u0000\u0007\u001b[2J bytes", "bad \\x00\\x07\\x1B[2J bytes")]
    [InlineData("two\nlines\r", "two\\nlines\\r")]
    [InlineData("turned \u202Earound", "turned \\u202Earound")]
    public void A_line_quoting_a_damaged_file_stays_one_printable_line(string written, string reads)
    {
        var log = new Log(() => 0);
        log.Error(written);
        log.Info(written);
        Assert.All(log.Lines, l => Assert.Equal(reads, l.Text));
    }
}
