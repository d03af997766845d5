/*
 * Checks how the engine's Json turns records into text and back, so that saved text keeps its
 * form. The constructor registers TestJson's build-time descriptions with the _json that most
 * tests share; the one about separate runtimes uses two EngineFixtures instead. The expected
 * strings spell out field order, enum numbers and integer digits, so changing ScoreRecord or
 * PlayMode changes what they must say.
 */
using System.Text.Json;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class JsonTests
{
    // The records reach the serialiser as the game's do: described at build time, reflection being off.
    private readonly Json _json = new();

    /// <summary>
    /// Types must be registered before the first call that needs them. xUnit builds a new instance
    /// for each test case, so no registration carries over through _json.
    /// </summary>
    public JsonTests() => _json.AddTypes(TestJson.Default);

    [Fact]
    public void The_record_types_one_runtime_was_told_of_are_unknown_to_another()
    {
        using var told = new EngineFixture();
        using var other = new EngineFixture();
        told.Runtime.Json.AddTypes(TestJson.Default);

        // Both runtimes live at once and get the same text, so only a registration kept per
        // runtime, not in shared static state, passes both this line and the next.
        Assert.Equal(1234, told.Runtime.Json.Deserialize<ScoreRecord>("{\"Score\":1234}")!.Score);
        NotSupportedException e = Assert.Throws<NotSupportedException>(() => other.Runtime.Json.Deserialize<ScoreRecord>("{\"Score\":1234}"));
        Assert.Contains(nameof(ScoreRecord), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_is_written_on_one_line_with_its_fields_in_declaration_order_and_enums_as_numbers()
    {
        // PreScore is left unset on purpose: the expected text still holds it as 0, so default
        // values are written, not omitted.
        var record = new ScoreRecord { Score = 1234, Rank = 7, Mode = PlayMode.Bubble };

        Assert.Equal("""{"Score":1234,"PreScore":0,"Rank":7,"Mode":1}""", _json.Serialize(record));
    }

    [Theory]
    [InlineData(4_294_967_296L)]
    [InlineData(9_007_199_254_740_993L)] // not exact as a double: must stay plain decimal digits
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_score_beyond_32_bits_survives_writing_and_reading(long score)
    {
        string text = _json.Serialize(new ScoreRecord { Score = score, PreScore = score });

        // Reading back alone would not notice a quoted number or an exponent; this pins the bare
        // digits, as in {"Score":4294967296, for the first case.
        Assert.StartsWith($"{{\"Score\":{score},", text, StringComparison.Ordinal);
        ScoreRecord? back = _json.Deserialize<ScoreRecord>(text);
        Assert.NotNull(back);
        Assert.Equal(score, back.Score);
        Assert.Equal(score, back.PreScore);
    }

    [Theory]
    [InlineData("""{"Score":5,"PreScore":0,"Mode":1}""", 5, 0, PlayMode.Bubble)] // no Rank: it stays 0
    [InlineData("""{"Score":5}""", 5, 0, PlayMode.Normal)]
    [InlineData("{}", 0, 0, PlayMode.Normal)]
    [InlineData("""{"Score":5,"Rank":3,"Extra":"x","Nested":{"a":[1,2]},"Mode":0}""", 5, 3, PlayMode.Normal)] // unknown members ignored
    [InlineData(""" { "Mode" : 1 , "Rank" : 2 } """, 0, 2, PlayMode.Bubble)] // order and whitespace do not matter when reading
    public void Absent_members_keep_their_defaults_and_unknown_ones_are_ignored(string text, long score, int rank, PlayMode mode)
    {
        ScoreRecord? back = _json.Deserialize<ScoreRecord>(text);

        Assert.NotNull(back);
        Assert.Equal(score, back.Score);
        Assert.Equal(rank, back.Rank);
        Assert.Equal(mode, back.Mode);
    }

    /// <summary>
    /// The cases cover broken syntax, valid JSON of the wrong shape, a string or fraction where an
    /// integer belongs, a number above long.MaxValue, and text after a complete object. ThrowsAny
    /// also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"Score":"12"}""")]
    [InlineData("""{"Score":1.5}""")]
    [InlineData("""{"Score":99999999999999999999}""")]
    [InlineData("""{"Rank":1} trailing""")]
    public void Text_that_is_not_a_valid_record_raises_JsonException(string text)
    {
        Assert.ThrowsAny<JsonException>(() => _json.Deserialize<ScoreRecord>(text));
    }

    /// <summary>
    /// The numbers are what gets written, so renumbering changes the meaning of stored text, while
    /// renaming does not.
    /// </summary>
    public enum PlayMode
    {
        Normal = 0,
        Bubble = 1,
    }

    /// <summary>A record of the game state's shape.</summary>
    public sealed class ScoreRecord
    {
        /// <summary>
        /// These are fields, not properties, so they are serialised only because TestJson sets
        /// IncludeFields; their order here is the order in the text.
        /// </summary>
        public long Score;
        public long PreScore;
        public int Rank;
        public PlayMode Mode;
    }
}

/// <summary>The test records, described at build time with the options the serialiser expects of every context.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(JsonTests.ScoreRecord))]
internal sealed partial class TestJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
