/*
 * Runs a text-level repair of JSON escapes over small inputs and checks both the rewritten text
 * and the number of replacements.
 */
using Ramparto.Platform.Device;

namespace Ramparto.Platform.Tests.Device;

public sealed class JsonEscapesTests
{
    [Theory]
    [InlineData("""{"a":"\udc00"}""", """{"a":"\uFFFD"}""", 1)]
    [InlineData("""{"a":"\uD800x"}""", """{"a":"\uFFFDx"}""", 1)]
    [InlineData("""{"\ud800":"\ud800\ud800\udc00"}""", """{"\uFFFD":"\uFFFD\ud800\udc00"}""", 2)]
    [InlineData("""{"a":"\ude00\ud83d"}""", """{"a":"\uFFFD\uFFFD"}""", 2)]
    [InlineData("""{"a":"\ud83d\ude00 \u00e9"}""", """{"a":"\ud83d\ude00 \u00e9"}""", 0)]
    [InlineData("""{"a":"\\udc00"}""", """{"a":"\\udc00"}""", 0)]
    [InlineData("""{"a":"\\\udc00"}""", """{"a":"\\\uFFFD"}""", 1)]
    [InlineData("""{"a":"\ud800""", """{"a":"\uFFFD""", 1)]
    [InlineData("""{"a":"\u12"}""", """{"a":"\u12"}""", 0)]
    public void Escapes_of_unpaired_surrogates_become_the_replacement_character_and_nothing_else_changes(string json, string expected, int count)
    {
        Assert.Equal(expected, JsonEscapes.ReplaceUnpairedSurrogates(json, out var replaced));
        Assert.Equal(count, replaced);
    }
}
