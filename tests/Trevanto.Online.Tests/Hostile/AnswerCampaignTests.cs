using Xunit.Abstractions;

namespace Trevanto.Online.Tests.Hostile;

public class AnswerCampaignTests(ITestOutputHelper output)
{
    /// <summary>A few thousand hostile answers over every reader; bench/Trevanto.Online.Bench "campaign" runs many more.</summary>
    [Fact]
    public async Task EveryReaderSurvivesGeneratedAnswers()
    {
        AnswerCampaign c = await AnswerCampaign.RunAsync(3000, seed: 14);
        output.WriteLine(c.summary());
        foreach (string f in c.findings)
            output.WriteLine(f);
        Assert.Empty(c.findings);
        Assert.All(AnswerCampaign.Readers, r => Assert.True(c.counts[r] > 300, r + " ran " + c.counts[r]));
    }
}
