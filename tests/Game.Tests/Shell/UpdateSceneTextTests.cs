using Duvenor.Runtime.Shell;

namespace Game.Tests.Shell;

/// <summary>The loading screen's texts and bar rules that need no screen.</summary>
public sealed class UpdateSceneTextTests
{
    private static Dictionary<string, string> Table(string text)
    {
        var table = new Dictionary<string, string>();
        UpdateSceneTexts.ReadTable(text, table);
        return table;
    }

    [Theory]
    [InlineData(0L, 0f)]
    [InlineData(1048576L, 1f)]
    [InlineData(1572864L, 1.5f)]
    // Just below 1.005 MiB rounds down, just above rounds up.
    [InlineData(1053818L, 1f)]
    [InlineData(1053819L, 1.01f)]
    // 1.125 MiB is an exact half at the third decimal: to even gives 1.12, not 1.13.
    [InlineData(1179648L, 1.12f)]
    // 1.375 MiB: the even neighbour is 1.38.
    [InlineData(1441792L, 1.38f)]
    [InlineData(3407872L, 3.25f)]
    public void SizesAreMiBRoundedToTwoDecimalsHalvesToEven(long bytes, float mib)
    {
        Assert.Equal(mib, UpdateSceneTexts.ToMiB(bytes));
    }

    [Fact]
    public void DownloadTipFormatsBothSizesAndAppendsTheReminder()
    {
        var table = Table("context_12|Downloading {0} MB / {1} MB\ncontext_10|Please keep the game open.");
        Assert.Equal("Downloading 1.12 MB / 3.25 MB Please keep the game open.",
            UpdateSceneTexts.DownloadTip(table, 1179648L, 3407872L));
    }

    [Fact]
    public void DownloadTipTurnsDoubledBracesIntoSingleOnes()
    {
        // The joined text is formatted once more: the reminder may carry literal braces written doubled.
        var table = Table("context_12|{0}/{1} MB\ncontext_10|{{keep open}}");
        Assert.Equal("1/2 MB {keep open}", UpdateSceneTexts.DownloadTip(table, 1048576L, 2097152L));
    }

    [Fact]
    public void ATipThatDoesNotFormatIsShownAsItStands()
    {
        var table = Table("context_12|broken {0 text\ncontext_10|tail");
        Assert.Equal("broken {0 text tail", UpdateSceneTexts.DownloadTip(table, 1, 2));
    }

    [Fact]
    public void TableRowsAreKeyAndValueAndALaterRowWins()
    {
        var table = Table("# header\ncontext_1 | first \n\n// note\ncontext_2|OK\ncontext_1|second\n|no key\n");
        Assert.Equal("second", table["context_1"]);
        Assert.Equal("OK", table["context_2"]);
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void AMissingKeyShowsTheKeyItself()
    {
        Assert.Equal("context_17", UpdateSceneTexts.Get(new Dictionary<string, string>(), "context_17"));
        Assert.Equal("context_17", UpdateSceneTexts.Get(null, "context_17"));
    }

    [Theory]
    [InlineData("localize-en", "cn", "en")]
    [InlineData("localize-jp", "cn", "jp")]
    [InlineData("localize", "cn", "cn")]
    [InlineData("", "en", "en")]
    public void VariantIsTheSecondPartOfThePackName(string pack, string fallback, string variant)
    {
        Assert.Equal(variant, UpdateSceneTexts.VariantOf(pack, fallback));
    }

    [Theory]
    [InlineData(0L, -1L, 0f)]
    [InlineData(5L, 0L, 1f)]
    [InlineData(25L, 100L, 0.25f)]
    [InlineData(150L, 100L, 1f)]
    public void DownloadFraction(long down, long total, float fraction)
    {
        Assert.Equal(fraction, UpdateSceneTexts.DownloadFraction(down, total));
    }

    [Fact]
    public void TheBarCreepsInsideItsBandAndJumpsToTheNextBandsStart()
    {
        var bar = new UpdateProgressBar();
        bar.SetBand(0, 20);
        for (int i = 0; i < 100; i++) bar.Creep();
        Assert.Equal(0.2f, bar.Fill, 4);

        bar.SetBand(20, 40);
        Assert.Equal(0.2f, bar.Fill, 4);
        bar.Creep();
        Assert.Equal(0.21f, bar.Fill, 4);

        // A later band's start is a jump forward, also from the middle of a band.
        bar.SetBand(60, 80);
        Assert.Equal(0.6f, bar.Fill, 4);
        Assert.Equal(0.8f, bar.MaxFillAmount, 4);

        // A start above the band's end is held at the end.
        bar.SetBand(90, 80);
        Assert.Equal(0.8f, bar.Fill, 4);
    }

    [Fact]
    public void OutsideTheBandsTheBarStaysWithinZeroAndOne()
    {
        var bar = new UpdateProgressBar();
        bar.Set(0.98f);
        bar.Add(0.1f);
        Assert.Equal(1f, bar.Fill);
        bar.Set(-2f);
        Assert.Equal(0f, bar.Fill);
        bar.Set(float.NaN);
        Assert.Equal(0f, bar.Fill);
    }
}
