/*
 * Pins down the saved text of a drum setup and how it is read back. KitText and Kit hold the same
 * setup as text and as an object, which fixes member names and order. The round-trip tests write
 * with ToJson, read with FromJson and compare floats by their bits through AssertSameBits. The
 * rest set the limits: FromJson answers null for text it can't accept, while ToJson throws for a
 * coordinate JSON can't hold. DrumPieces.All lets one loop cover the flag and place of each piece.
 */
using System.Numerics;
using Drums.Custom;

namespace Drums.Tests.Custom;

public class DrumSetupJsonTests
{
    /// <summary>
    /// The 29 members are the name, 14 flags and 14 places. Whole numbers are written without a
    /// decimal point, as in 447. A change to this text means that setups already saved may no
    /// longer read the same.
    /// </summary>
    private const string KitText =
        "{\"name\":\"My kit\",\"customKick\":true,\"customExtraKick\":false,\"customSnare\":true,\"customTom1\":false," +
        "\"customTom2\":false,\"customTom3\":false,\"customFloor\":false,\"customHiHatOpen\":false,\"customHiHatClosed\":false," +
        "\"customCrash\":false,\"customRide\":false,\"customBigSplash\":false,\"customCowbell\":false,\"customSticks\":true," +
        "\"m_customKick\":{\"x\":447,\"y\":-375.5,\"z\":0},\"m_customExtraKick\":{\"x\":0,\"y\":0,\"z\":0}," +
        "\"m_customSnare\":{\"x\":0,\"y\":0,\"z\":0},\"m_customTom1\":{\"x\":0,\"y\":0,\"z\":0}," +
        "\"m_customTom2\":{\"x\":0,\"y\":0,\"z\":0},\"m_customTom3\":{\"x\":0,\"y\":0,\"z\":0}," +
        "\"m_customFloor\":{\"x\":0,\"y\":0,\"z\":0},\"m_customHiHatOpen\":{\"x\":0,\"y\":0,\"z\":0}," +
        "\"m_customHiHatClosed\":{\"x\":0,\"y\":0,\"z\":0},\"m_customCrash\":{\"x\":0,\"y\":0,\"z\":0}," +
        "\"m_customRide\":{\"x\":0,\"y\":0,\"z\":0},\"m_customBigSplash\":{\"x\":0,\"y\":0,\"z\":0}," +
        "\"m_customCowbell\":{\"x\":0,\"y\":0,\"z\":0},\"m_customSticks\":{\"x\":0.25,\"y\":1,\"z\":-2}}";

    /// <summary>
    /// Must stay in step with KitText: members not set here appear there as false or as a zero
    /// place.
    /// </summary>
    private static DrumSetup Kit() => new()
    {
        name = "My kit",
        customKick = true,
        customSnare = true,
        customSticks = true,
        m_customKick = new Vector3(447, -375.5f, 0),
        m_customSticks = new Vector3(0.25f, 1, -2),
    };

    [Fact]
    public void The_text_is_one_line_with_the_29_members_in_declaration_order()
    {
        Assert.Equal(KitText, DrumSetupJson.ToJson(Kit()));
    }

    [Fact]
    public void The_expected_text_reads_back_as_the_record()
    {
        var read = DrumSetupJson.FromJson(KitText)!;
        // Comparing the written texts covers all the members at once, without relying on how
        // DrumSetup defines equality.
        Assert.Equal(DrumSetupJson.ToJson(Kit()), DrumSetupJson.ToJson(read));
        Assert.True(read.customSnare);
        Assert.Equal(new Vector3(0.25f, 1, -2), read.m_customSticks);
    }

    /// <summary>
    /// Values where a float writer tends to slip: negative zero, subnormals down to the smallest,
    /// the smallest normal, both extremes, and fractions with no exact binary form. 16777217 lies
    /// just past 2^24, so the float already holds 16777216.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        -0.0f, 0f, float.Epsilon, 3 * float.Epsilon, 5.877472E-39f, 1.17549435E-38f,
        float.MaxValue, float.MinValue, 0.1f, -0.1f, 1f / 3, -375.5f, 16777217f, 1e-7f, 123456.789f,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Every_coordinate_reads_back_bit_for_bit(float value)
    {
        var setup = new DrumSetup { name = "f" };
        // PlaceOf returns a reference into the setup, so the assignment writes the field itself.
        // Negating or halving a finite value stays finite, so ToJson accepts all three
        // coordinates.
        foreach (var piece in DrumPieces.All)
            piece.PlaceOf(setup) = new Vector3(value, -value, value / 2);

        var read = DrumSetupJson.FromJson(DrumSetupJson.ToJson(setup))!;

        foreach (var piece in DrumPieces.All)
            AssertSameBits(piece.PlaceOf(setup), piece.PlaceOf(read));
    }

    [Fact]
    public void Random_finite_bit_patterns_read_back_bit_for_bit_with_all_flags()
    {
        // The fixed seed repeats the same values on each run of a given runtime, so a failure can
        // be reproduced. 200 rounds of 14 pieces with three coordinates cover 8400 floats.
        var random = new Random(1234);
        for (var round = 0; round < 200; round++)
        {
            var setup = new DrumSetup { name = $"r{round}" };
            foreach (var piece in DrumPieces.All)
            {
                piece.FlagOf(setup) = random.Next(2) == 1;
                piece.PlaceOf(setup) = new Vector3(RandomFinite(random), RandomFinite(random), RandomFinite(random));
            }

            var read = DrumSetupJson.FromJson(DrumSetupJson.ToJson(setup))!;

            Assert.Equal(setup.name, read.name);
            foreach (var piece in DrumPieces.All)
            {
                Assert.Equal(piece.FlagOf(setup), piece.FlagOf(read));
                AssertSameBits(piece.PlaceOf(setup), piece.PlaceOf(read));
            }
        }
    }

    [Theory]
    [InlineData("447")]
    [InlineData("447.0")]
    [InlineData("4.47e2")]
    [InlineData("4.47E+2")]
    [InlineData("4470e-1")]
    [InlineData("447.00000000000000000001")]
    public void Any_json_number_is_accepted(string number)
    {
        // The same spelling is also tried with a minus sign. The last case has more digits than a
        // float holds and must round to exactly 447.
        var read = DrumSetupJson.FromJson($"{{\"m_customTom2\":{{\"x\":{number},\"y\":-{number},\"z\":0}}}}")!;
        Assert.Equal(new Vector3(447, -447, 0), read.m_customTom2);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("Setup 0")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash \\u0041 \\\"")]
    [InlineData("Kit für Jürgen, 日本の太鼓")]
    [InlineData("emoji 🥁🎶 and 👩‍👩‍👧")]
    [InlineData("tab\there\nnew line\u0001")]
    [InlineData("</script><b>&amp;")]
    public void Names_read_back_unchanged_and_the_text_stays_on_one_line(string name)
    {
        var text = DrumSetupJson.ToJson(new DrumSetup { name = name });

        Assert.DoesNotContain('\n', text);
        Assert.Equal(name, DrumSetupJson.FromJson(text)!.name);
    }

    [Fact]
    public void A_name_of_thousands_of_characters_reads_back_unchanged()
    {
        // Each copy is 17 UTF-16 units, 13,600 in all, with quotes, a backslash and a surrogate
        // pair spread throughout, so that escapes fall at many offsets.
        var name = string.Concat(Enumerable.Repeat("Grand kit \"🥁\" \\ ", 800));
        Assert.Equal(name, DrumSetupJson.FromJson(DrumSetupJson.ToJson(new DrumSetup { name = name }))!.name);
    }

    [Fact]
    public void An_absent_name_is_written_as_null_and_reads_back_absent()
    {
        var text = DrumSetupJson.ToJson(new DrumSetup());
        // An unset name is null and stays distinct from an empty one, which reads back as an empty
        // string.
        Assert.StartsWith("{\"name\":null,\"customKick\":false,", text);
        Assert.Null(DrumSetupJson.FromJson(text)!.name);
    }

    /// <summary>
    /// In order: no object at all, cut or continued text, wrong member types, numbers out of range,
    /// and syntax outside strict JSON. A null flag or place is refused although a null name is
    /// allowed. 1e39 is valid JSON but exceeds the largest float, about 3.4e38, so it is refused
    /// and not turned into infinity.
    /// </summary>
    public static TheoryData<string?> NotASetup => new()
    {
        null,
        "",
        "null",
        "[]",
        "42",
        "\"text\"",
        "true",
        "{",
        KitText[..(KitText.Length / 2)],
        KitText[..^1],
        KitText + "x",
        KitText + "{}",
        "{'name':'single quotes'}",
        "{\"name\":5}",
        "{\"customKick\":\"yes\"}",
        "{\"customKick\":1}",
        "{\"customKick\":null}",
        "{\"m_customKick\":[1,2,3]}",
        "{\"m_customKick\":null}",
        "{\"m_customKick\":5}",
        "{\"m_customKick\":{\"x\":\"1\"}}",
        "{\"m_customKick\":{\"x\":true}}",
        "{\"m_customKick\":{\"x\":1e39}}",
        "{\"m_customKick\":{\"y\":-1e300}}",
        "{\"m_customKick\":{\"x\":NaN}}",
        "{\"m_customKick\":{\"x\":\"NaN\"}}",
        "{\"name\":\"a\" /* note */}",
        "{\"name\":\"a\",}",
        "{\"name\":\"\\ud83d\"}",
    };

    [Theory]
    [MemberData(nameof(NotASetup))]
    public void A_text_that_is_not_a_setup_gives_no_record(string? text)
    {
        Assert.Null(DrumSetupJson.FromJson(text));
    }

    [Fact]
    public void A_text_with_half_a_surrogate_pair_gives_no_record()
    {
        // Built here, not as theory data, which would replace the broken pair on the way in.
        Assert.Null(DrumSetupJson.FromJson("{\"name\":\"" + '\ud800' + "\"}"));
        // Here the broken half sits in the name of an unknown member. Such members are normally
        // skipped, yet this one still makes the whole text unreadable.
        Assert.Null(DrumSetupJson.FromJson("{\"customKick\":true,\"na" + '\udc00' + "me\":1}"));
    }

    [Fact]
    public void Missing_members_keep_the_new_records_values_and_other_members_are_ignored()
    {
        // The place lists z before x, leaves out y and adds w, so it must read as (1, 0, 3): order
        // is free, a missing coordinate stays zero and an extra one is dropped.
        var read = DrumSetupJson.FromJson("{\"extra\":[1,{\"a\":null}],\"customSnare\":true,\"m_customRide\":{\"z\":3,\"x\":1,\"w\":9}}")!;

        Assert.Null(read.name);
        // Checking each piece, and not only the snare, also catches a value that landed in the
        // wrong member.
        foreach (var piece in DrumPieces.All)
            Assert.Equal(piece == DrumPieces.Snare, piece.FlagOf(read));
        foreach (var piece in DrumPieces.All)
            Assert.Equal(piece == DrumPieces.Ride ? new Vector3(1, 0, 3) : Vector3.Zero, piece.PlaceOf(read));
    }

    [Fact]
    public void Each_reading_makes_a_new_record()
    {
        // Callers may change the setup they get without altering one read earlier from the same
        // text.
        Assert.NotSame(DrumSetupJson.FromJson(KitText), DrumSetupJson.FromJson(KitText));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, float.NegativeInfinity)]
    public void A_place_that_json_cannot_hold_is_refused_by_name(float x, float y, float z)
    {
        var setup = Kit();
        // One coordinate that is not finite is enough, whichever axis it is on; the other members
        // are valid, so the message must name this one.
        setup.m_customCowbell = new Vector3(x, y, z);

        var e = Assert.Throws<ArgumentException>(() => DrumSetupJson.ToJson(setup));
        Assert.Contains("m_customCowbell", e.Message);
    }

    private static float RandomFinite(Random random)
    {
        while (true)
        {
            // Next() fills the lower 31 bits and never sets the sign, so a second draw supplies
            // bit 31. This spreads over bit patterns, not over values, and so reaches subnormals
            // and huge numbers alike.
            var f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            // An exponent of all ones means infinity or NaN, which ToJson refuses. That is about
            // one pattern in 256, so the loop seldom repeats.
            if (float.IsFinite(f))
                return f;
        }
    }

    /// <summary>
    /// Compares bits because 0 and -0 are equal as floats, and a lost minus sign would otherwise
    /// pass unnoticed.
    /// </summary>
    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }
}
