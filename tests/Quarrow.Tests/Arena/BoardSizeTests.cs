using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Match;
using Quarrow.Tools;

namespace Quarrow.Tests.Arena;

/// <summary>A board size is a scene setting: the rules refuse what they cannot play, and play all they accept.</summary>
public class BoardSizeTests
{
    static SimulatedMatch Create(int width, int height, ulong seed = 1) =>
        new(new PcgRandom(seed), 50, registerScenes: e => MatchFixture.RegisterSizedLevel(e, width, height));

    // Each side must outlast the 17 cells the arena takes; one removal must fit the no-animation list.
    public static TheoryData<int, int> Refused() => new()
    {
        { 0, 0 }, { 1, 1 }, { 3, 1 }, { 1, 6 }, { 2, 5 }, { 24, 1 }, { 1000, 2 }, { -5, 32 },
        { 17, 32 }, { 32, 17 }, { 17, 17 }, { 417, 417 }, { 18, 816 }, { int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_size_the_rules_cannot_play_is_refused_at_creation_with_a_clear_error(int width, int height)
    {
        var e = await Task.Run(() => Assert.Throws<InvalidOperationException>(() => Create(width, height)))
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains($"{width} × {height}", e.Message);
        Assert.Contains("at least 18", e.Message);
        Assert.Contains("at most 833", e.Message);
    }

    public static TheoryData<int, int> Accepted() => new()
    {
        { 18, 18 }, { 18, 815 }, { 815, 18 }, { 20, 26 }, { 32, 32 }, { 100, 100 }, { 416, 417 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void An_accepted_size_plays_a_seeded_match_to_its_end(int width, int height)
    {
        var match = Create(width, height, seed: (ulong)(width * 1000 + height));
        var gs = match.Global;
        // The last removal comes 90 s into play; after it only the fill can change the board.
        bool filled = match.PlayUntilFill(95);

        if (!filled)
        {
            Assert.Equal(9, gs.currentStep);
            Assert.Equal((width - 17, height - 17), (gs.mapWidth - gs.mapLeft, gs.mapHeight - gs.mapBot));
        }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                // The fill paints every cell in the winner's colour; before it the removed cells are exactly the outside.
                if (filled) Assert.True(gs.map[x][y] == gs.globalColor * 1000, $"cell ({x}, {y}) after the fill");
                else
                {
                    bool inside = x >= gs.mapLeft && x < gs.mapWidth && y >= gs.mapBot && y < gs.mapHeight;
                    Assert.True(inside == (gs.map[x][y] != GlobalScript.forbiddenMap), $"cell ({x}, {y})");
                }
            }
        // Played on: the match keeps running its frames at the end without a fault.
        for (int i = 0; i < 60; i++) match.Step();
    }
}
