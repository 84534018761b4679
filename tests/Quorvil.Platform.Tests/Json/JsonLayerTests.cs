/*
 * Pins down the JSON that JsonOptionsFactory produces and accepts, for saves and for content. The
 * tests serialize small values and the Sample class with shared save options, compare the exact
 * text, and read it back. TagConverter stands for a converter supplied by the caller: it turns a
 * value into text that serves both as a JSON string and as a dictionary key.
 */
using System.Text;
using System.Text.Json;
using Quorvil.Platform.Json;
using Xunit;

namespace Quorvil.Platform.Tests.Json;

public class JsonLayerTests
{
    private enum Shade { Light = 0, Dark = 7 }

    /// <summary>
    /// Tag defines no equality of its own. A struct compares by its fields, which is why a new
    /// Tag(3) finds the entry that was read back from JSON.
    /// </summary>
    private readonly struct Tag(int n)
    {
        public int N { get; } = n;
    }

    private sealed class TagConverter : TextValueConverter<Tag>
    {
        protected override string Format(Tag value) => "t" + value.N;
        /// <summary>
        /// The FormatException for a missing t must reach the caller as a JsonException that
        /// carries the path.
        /// </summary>
        protected override Tag Parse(string text) =>
            text.StartsWith('t') ? new Tag(int.Parse(text.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture)) : throw new FormatException("no leading t");
    }

    /// <summary>
    /// B stands before A so that sorting by name would show up in the output. Dark is 7 so that the
    /// written number can't be mistaken for its position in the enum.
    /// </summary>
    private sealed class Sample
    {
        public float B = 1f;
        public int A = 2;
        public Shade Shade = Shade.Dark;
        public Dictionary<Tag, float> Map = new() { [new Tag(3)] = 0.5f };
        public Tag One = new(9);
        public string Text = "Дом";
    }

    private static readonly JsonSerializerOptions Options = JsonOptionsFactory.ForSaves(new TagConverter());

    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(-3f, "-3.0")]
    [InlineData(255f, "255.0")]
    [InlineData(256f, "256.0")]
    [InlineData(-64f, "-64.0")]
    [InlineData(-65f, "-65.0")]
    [InlineData(16777215f, "16777215.0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.70710677f, "0.70710677")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_shortest_with_point_zero(float value, string expected)
    {
        Assert.Equal(expected, JsonSerializer.Serialize(value, Options));
        // Format returns the bare text; the quotes around NaN and the infinities exist only in the
        // JSON, where those values are not valid numbers.
        Assert.Equal(expected.Trim('"'), ShortestFloatConverter.Format(value));
        float back = JsonSerializer.Deserialize<float>(expected, Options);
        // Comparing bits tells -0 from 0, which compare as equal, and lets NaN match itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// Draws 20,000 random bit patterns from a fixed seed, so a failure can be repeated. NaN and
    /// the infinities are skipped here, as they have their own cases or are written as strings. The
    /// doubles range over exponents from -30 to 29, since the upper bound of Next is exclusive.
    /// </summary>
    [Fact]
    public void Every_float_pattern_reads_back_to_the_same_bits()
    {
        var random = new Random(1234);
        for (int i = 0; i < 20_000; i++)
        {
            float v = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            if (!float.IsFinite(v)) continue;
            string text = JsonSerializer.Serialize(v, Options);
            Assert.Equal(v, JsonSerializer.Deserialize<float>(text, Options));
            double d = random.NextDouble() * System.Math.Pow(10, random.Next(-30, 30));
            Assert.Equal(d, JsonSerializer.Deserialize<double>(JsonSerializer.Serialize(d, Options), Options));
        }
    }

    [Theory]
    [InlineData("1", 1f)]
    [InlineData("2.5e1", 25f)]
    [InlineData("-7E-1", -0.7f)]
    public void Any_json_number_reads_as_a_float(string json, float expected) =>
        Assert.Equal(expected, JsonSerializer.Deserialize<float>(json, Options));

    [Fact]
    public void Fields_in_declaration_order_enums_as_integers_text_values_and_keys()
    {
        string json = JsonSerializer.Serialize(new Sample(), Options);
        Assert.Equal("{\"B\":1.0,\"A\":2,\"Shade\":7,\"Map\":{\"t3\":0.5},\"One\":\"t9\",\"Text\":\"Дом\"}", json);
        var back = JsonSerializer.Deserialize<Sample>(json, Options)!;
        Assert.Equal(9, back.One.N);
        Assert.Equal(0.5f, back.Map[new Tag(3)]);
    }

    [Theory]
    [InlineData("{\"One\":\"x9\"}", "$.One")]
    [InlineData("{\"Map\":{\"q\":1}}", "$.Map")]
    [InlineData("{\"One\":5}", "$.One")]
    public void A_bad_text_value_fails_with_its_path(string json, string path)
    {
        var e = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Sample>(json, Options));
        Assert.Contains(path, e.Path ?? "", StringComparison.Ordinal);
        Assert.Contains("line 1", JsonLocation.Describe(e), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stream_gets_utf8_without_byte_order_mark()
    {
        using var stream = new MemoryStream();
        JsonSerializer.Serialize(stream, new Sample(), Options);
        byte[] bytes = stream.ToArray();
        // A byte order mark would put 0xEF first instead of the brace.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Contains("Дом", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void Content_options_skip_comments_but_refuse_trailing_commas()
    {
        var content = JsonOptionsFactory.ForContent(new TagConverter());
        // The line break ends the comment; without it the rest of the object would be part of the
        // comment.
        Assert.Equal(2, JsonSerializer.Deserialize<Sample>("{ // a note\n\"A\": 2 }", content)!.A);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Sample>("{\"A\": 2,}", content));
    }
}
