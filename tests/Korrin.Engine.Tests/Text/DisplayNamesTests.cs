using Korrin.Engine.Text;

namespace Korrin.Engine.Tests.Text;

public sealed class DisplayNamesTests
{
    [Theory]
    [InlineData("Ann")]
    [InlineData("Zoë and Zoe\u0301")]
    [InlineData("Nguye\u0302\u0303n")]             // two marks on one letter, as Vietnamese writes
    [InlineData("\u0639\u0644\u064A")]             // right-to-left text on its own is fine
    [InlineData("\u092A\u094D\u0930\u093F\u092F\u093E")] // a Devanagari name with its vowel signs
    [InlineData("a\u200Db")]                       // a joiner between visible letters
    public void Names_ThatReadAsWritten_AreTaken(string name) => Assert.Null(DisplayNames.Problem(name));

    [Theory]
    [InlineData("\u202Eexe.txt", "direction")]     // right-to-left override
    [InlineData("abc\u2066def", "direction")]      // isolate
    [InlineData("x\u200F", "direction")]           // right-to-left mark
    [InlineData("\u200B", "no visible")]
    [InlineData(" \u200C\u2060\uFEFF ", "no visible")]
    [InlineData("\u3164\u115F", "no visible")]     // fillers that draw blank
    [InlineData("", "no visible")]
    [InlineData("\u0301\u0301", "no visible")]     // marks on nothing
    [InlineData("Z\u0301\u0302\u0303\u0304\u0305alg", "combining")]
    public void Names_ThatMislead_AreRefusedWithTheReason(string name, string reason) =>
        Assert.Contains(reason, DisplayNames.Problem(name), StringComparison.Ordinal);
}
