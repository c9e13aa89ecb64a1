/*
 * Checks that ReadoutTexts gives the text that invariant formatting would, and that a repeated
 * request gets the same string instance back. Expected texts come from direct formatting, so the
 * tests follow the platform's rounding and sign rules. Two tests also read the thread's allocation
 * counter around a run of requests and demand a difference of zero bytes. Each test builds its own
 * instance, so no kept text carries over from another test.
 */
using System.Globalization;

namespace Huedrop.Game.Tests.Core;

public class ReadoutTextsTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("88")]
    [InlineData("999")]
    [InlineData("1000")]
    [InlineData("-0")]
    [InlineData("3/13")]
    [InlineData("12.3")]
    [InlineData("+4")]
    [InlineData("Win")]
    public void A_text_comes_back_as_the_same_string_each_time(string text)
    {
        var texts = new ReadoutTexts();
        var first = texts.Of(text.AsSpan());
        Assert.Equal(text, first);
        // ToCharArray makes a new buffer, so the match has to come from the characters and not
        // from the identity of the input.
        Assert.Same(first, texts.Of(text.ToCharArray()));
    }

    [Theory]
    [InlineData(87.5f, "F0")]
    [InlineData(-0.4f, "F0")]
    [InlineData(12.96f, "0.#")]
    [InlineData(3.04f, "0.#")]
    public void Numbers_read_as_the_invariant_format_gives_them(float value, string format)
    {
        // With "0.#" the value 12.96 rounds to "13" and 3.04 to "3": the decimal disappears when
        // it rounds to zero.
        var texts = new ReadoutTexts();
        Assert.Equal(value.ToString(format, CultureInfo.InvariantCulture), texts.Of(value, format));
        Assert.Equal((-12).ToString(CultureInfo.InvariantCulture), texts.Of(-12));
    }

    [Fact]
    public void Showing_the_clock_scores_and_speeds_of_a_game_makes_no_string_once_made()
    {
        var texts = new ReadoutTexts();
        // Run before the counter is read, so what the constructor and this first formatted call
        // allocate stays out of the measurement.
        _ = texts.Of(1f, "F0");
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 88; s >= 0; s--) _ = texts.Of(s, "F0");
        for (var rpm = 0f; rpm < 60; rpm += 0.1f) _ = texts.Of(rpm, "0.#");
        for (var score = 0; score < 500; score += 5) _ = texts.Of(score);
        _ = texts.Of("7/27".AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    [Fact]
    public void Texts_made_from_formats_read_as_the_formatting_gives_them()
    {
        var texts = new ReadoutTexts();
        const string points = ArenaLevelScores.PointsFormat;
        Assert.Same(texts.Of(495, points), texts.Of(495, points));
        Assert.Same(texts.Format("TOTAL {0}", 495), texts.Format("TOTAL {0}", 495));
        Assert.Equal("LEVEL 2: RED LEADS", texts.Format("LEVEL {0}: {1} LEADS", 2, "RED"));
        // Once made, a level's end asks for them again without making anything.
        var start = GC.GetAllocatedBytesForCurrentThread();
        // An int boxed on the heap to pass it as an argument would count too.
        _ = texts.Format("LEVEL {0}: {1} LEADS", 2, "RED");
        _ = texts.Format("TOTAL {0}", 495);
        _ = texts.Of(495, points);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);

        // Beyond both ends, between the steps and on them: the kept texts must be the very ones the formatting makes.
        for (var v = -1100; v <= 1100; v++)
        {
            Assert.Equal(ArenaLevelScores.PointsText(v), texts.Of(v, points));
            Assert.Equal("TOTAL " + v.ToString(CultureInfo.InvariantCulture), texts.Format("TOTAL {0}", v));
        }
        Assert.Equal("+15", texts.Of(15, points));
        Assert.Equal("-10", texts.Of(-10, points));
        Assert.Equal("0", texts.Of(0, points));
        Assert.Equal(ArenaLevelScores.PointsText(int.MinValue), texts.Of(int.MinValue, points));
        Assert.Equal(ArenaLevelScores.PointsText(int.MaxValue), texts.Of(int.MaxValue, points));
    }
}
